using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using SocketIo.Server.Adapter;

namespace SocketIo.Server;

/// <summary>Thrown by a middleware to refuse a connection; the client gets CONNECT_ERROR.</summary>
public sealed class ConnectionRejectedException(string message, object? details = null) : Exception(message)
{
    /// <summary>Sent to the client as the error's "data".</summary>
    public object? Details { get; } = details;
}

/// <summary>A namespace: its sockets, rooms, middleware and connection handlers.</summary>
public sealed class SocketIoNamespace
{
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private Delegate[] _onConnection = [];
    private Func<SocketIoSocket, Task>[] _middleware = [];

    internal SocketIoNamespace(SocketIoServer server, string name)
    {
        Server = server;
        Name = name;
        Adapter = server.Options.AdapterFactory?.Invoke(this) ?? new InMemoryAdapter(this);
        if (server.Options.ConnectionStateRecovery is { } r)
            Recovery = new RecoveryStore(r.MaxDisconnectionDuration, server.Options.TimeProvider);
    }

    /// <summary>Kept sessions and packets for clients that come back; null when recovery is off.</summary>
    internal RecoveryStore? Recovery { get; }

    private long _ackIds;

    /// <summary>Acknowledgement ids are unique in the namespace, so one broadcast packet serves every recipient.</summary>
    internal long NextAckId() => Interlocked.Increment(ref _ackIds) - 1;

    public string Name { get; }

    public SocketIoServer Server { get; }

    public ISocketIoAdapter Adapter { get; }

    /// <summary>The connected sockets by id.</summary>
    public IReadOnlyDictionary<string, SocketIoSocket> Sockets => _sockets;

    /// <summary>Called for each socket that connected, after the client got its CONNECT.</summary>
    public void OnConnection(Action<SocketIoSocket> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock) _onConnection = [.. _onConnection, handler];
    }

    /// <summary>An async connection handler; the socket's events wait until it finishes.</summary>
    public void OnConnection(Func<SocketIoSocket, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock) _onConnection = [.. _onConnection, handler];
    }

    /// <summary>Runs before a connection is accepted; throw <see cref="ConnectionRejectedException"/> to refuse.</summary>
    public void Use(Func<SocketIoSocket, Task> middleware)
    {
        ArgumentNullException.ThrowIfNull(middleware);
        lock (_lock) _middleware = [.. _middleware, middleware];
    }

    public void Use(Action<SocketIoSocket> middleware) => Use(s =>
    {
        middleware(s);
        return Task.CompletedTask;
    });

    /// <summary>Emits to every socket of the namespace.</summary>
    public void Emit(string ev, params object?[] args) => All.Emit(ev, args);

    public BroadcastOperator To(string room) => All.To(room);

    public BroadcastOperator In(string room) => All.To(room);

    public BroadcastOperator Except(string room) => All.Except(room);

    public IReadOnlyList<SocketIoSocket> FetchSockets() => All.FetchSockets();

    public void DisconnectSockets(bool close = false) => All.DisconnectSockets(close);

    private BroadcastOperator All => new(this, BroadcastOptions.All);

    internal async Task RunMiddlewareAsync(SocketIoSocket socket)
    {
        foreach (var m in _middleware) await m(socket);
    }

    internal void Add(SocketIoSocket socket) => _sockets[socket.Id] = socket;

    internal void Remove(SocketIoSocket socket) => _sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(socket.Id, socket));

    internal async ValueTask RunConnectionHandlersAsync(SocketIoSocket socket)
    {
        foreach (var d in _onConnection)
        {
            try
            {
                if (d is Action<SocketIoSocket> a) a(socket);
                else await ((Func<SocketIoSocket, Task>)d)(socket);
            }
            catch (Exception e)
            {
                Server.Logger.LogError(e, "connection handler of {Namespace} failed", Name);
            }
        }
    }
}
