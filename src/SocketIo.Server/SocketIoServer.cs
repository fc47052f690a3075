using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIo.Server.Engine;
using SocketIo.Server.Protocol;

namespace SocketIo.Server;

/// <summary>
/// A Socket.IO v4 server (Engine.IO protocol 4, Socket.IO protocol 5). Register it with
/// <c>services.AddSocketIo()</c> and serve it with <c>app.MapSocketIo()</c>.
/// </summary>
public sealed class SocketIoServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, SocketIoNamespace> _namespaces = new(StringComparer.Ordinal);
    private readonly EngineServer _engine;

    public SocketIoServer(SocketIoOptions? options = null, ILoggerFactory? loggerFactory = null)
    {
        Options = options ?? new SocketIoOptions();
        Options.Validate();
        Logger = (ILogger?)loggerFactory?.CreateLogger<SocketIoServer>() ?? NullLogger.Instance;
        Json = PacketEncoder.Prepare(Options.Json);
        Budget = new EventBudgetLog(Logger, Options.TimeProvider);
        _engine = new EngineServer(Options, Logger, (session, ctx) => new SioConnection(this, session, new EngineContext(ctx)));
        Main = Of("/");
    }

    public SocketIoOptions Options { get; }

    /// <summary>
    /// Whether a request names no web origin or an allowed one (<see cref="SocketIoOptions.AllowedOrigins"/>),
    /// for a host's other endpoints that should keep foreign pages out as this server does.
    /// </summary>
    public bool AllowsOrigin(HttpRequest request) => _engine.AllowsOrigin(request);

    internal ILogger Logger { get; }

    internal JsonSerializerOptions Json { get; }

    /// <summary>The main namespace "/".</summary>
    public SocketIoNamespace Main { get; }

    /// <summary>Open Engine.IO sessions (each client connection counts once).</summary>
    public int SessionCount => _engine.SessionCount;

    internal EngineServer Engine => _engine;

    internal EventBudgetLog Budget { get; }

    /// <summary>Packets dropped because their connection was over its event budget (<see cref="ConnectionLimits.EventsPerSecond"/>).</summary>
    public long DroppedEvents => Budget.DroppedTotal;

    /// <summary>Connections closed because they stayed over their event budget.</summary>
    public long ClosedOverBudget => Budget.ClosedTotal;

    /// <summary>The namespace of that name, made on first use. Names start with "/".</summary>
    public SocketIoNamespace Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name[0] != '/') name = "/" + name;
        return _namespaces.GetOrAdd(name, n => new SocketIoNamespace(this, n));
    }

    internal bool TryGetNamespace(string name, [NotNullWhen(true)] out SocketIoNamespace? ns)
        => _namespaces.TryGetValue(name, out ns);

    public void OnConnection(Action<SocketIoSocket> handler) => Main.OnConnection(handler);

    public void OnConnection(Func<SocketIoSocket, Task> handler) => Main.OnConnection(handler);

    public void Use(Func<SocketIoSocket, Task> middleware) => Main.Use(middleware);

    public void Emit(string ev, params object?[] args) => Main.Emit(ev, args);

    public BroadcastOperator To(string room) => Main.To(room);

    public BroadcastOperator In(string room) => Main.To(room);

    public BroadcastOperator Except(string room) => Main.Except(room);

    /// <summary>Serves one HTTP request on the Socket.IO path.</summary>
    public Task HandleRequestAsync(HttpContext context) => _engine.HandleAsync(context);

    /// <summary>Disconnects everyone ("server shutting down") and refuses new sessions.</summary>
    public void Close()
    {
        foreach (var ns in _namespaces.Values)
        {
            foreach (var kv in ns.Sockets) kv.Value.OnCloseFromServer(DisconnectReason.ServerShuttingDown);
        }
        _engine.CloseAll(DisconnectReason.ServerShuttingDown);
        foreach (var ns in _namespaces.Values) ns.Recovery?.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Close();
        return ValueTask.CompletedTask;
    }
}
