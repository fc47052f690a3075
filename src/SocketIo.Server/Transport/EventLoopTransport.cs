using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace SocketIo.Server.Transport;

/// <summary>Settings of the event-loop transport.</summary>
public sealed class EventLoopTransportOptions
{
    /// <summary>
    /// Serve TCP endpoints with the event loops (Linux only); off leaves them to Kestrel's socket
    /// transport. The environment variable SOCKETIO_EVENT_LOOP=0 turns it off for a host that
    /// has no setting of its own for it.
    /// </summary>
    public bool Enabled { get; set; } = Environment.GetEnvironmentVariable("SOCKETIO_EVENT_LOOP") != "0";

    /// <summary>Threads with an event loop each; one for each CPU the process may use by default.</summary>
    public int LoopCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Connections waiting to be accepted.</summary>
    public int Backlog { get; set; } = 512;

    /// <summary>Bytes read but not yet handled before a connection stops being read.</summary>
    public long MaxReadBufferSize { get; set; } = 1024 * 1024;

    /// <summary>Bytes waiting to be sent before a writer to the connection is held back.</summary>
    public long MaxWriteBufferSize { get; set; } = 64 * 1024;
}

/// <summary>
/// A Kestrel transport for TCP on Linux: connections accepted here are served by a few event
/// loops (<see cref="EventLoop"/>), one thread each, instead of the runtime's sockets and the
/// thread pool. Other endpoints (Unix sockets, named pipes) are left to Kestrel's own transport.
/// </summary>
internal sealed class EventLoopTransportFactory(IOptions<EventLoopTransportOptions> options, ILoggerFactory? logs = null)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    internal ILogger? Log { get; } = logs?.CreateLogger("SocketIo.Server.Transport.EventLoop");

    private readonly EventLoopTransportOptions _options = options.Value;
    private readonly Lock _lock = new();
    private EventLoop[]? _loops;

    /// <summary>The blocks of every connection's pipes.</summary>
    internal BlockPool Pool { get; } = new(retain: 4096);
    private int _next;

    public static bool IsSupported => LinuxNative.Supported;

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint && IsSupported && _options.Enabled;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException(endpoint.GetType().Name + " is not supported.");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (ip.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
        try
        {
            socket.Bind(ip);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        socket.Listen(_options.Backlog);
        return new ValueTask<IConnectionListener>(new EventLoopListener(this, socket, _options));
    }

    /// <summary>The loops, started with the first listener; connections go to them in turn.</summary>
    internal EventLoop NextLoop()
    {
        var loops = _loops;
        if (loops is null)
        {
            lock (_lock)
            {
                loops = _loops ??= Enumerable.Range(0, Math.Max(1, _options.LoopCount)).Select(i => new EventLoop(i)).ToArray();
            }
        }
        return loops[(int)((uint)Interlocked.Increment(ref _next) % (uint)loops.Length)];
    }

    public void Dispose()
    {
        EventLoop[]? loops;
        lock (_lock)
        {
            loops = _loops;
            _loops = null;
        }
        if (loops is null) return;
        foreach (var l in loops) l.Dispose();
    }
}

internal sealed class EventLoopListener : IConnectionListener
{
    private readonly EventLoopTransportFactory _factory;
    private readonly Socket _listen;
    private readonly PipeOptions _inputOptions;
    private readonly PipeOptions _outputOptions;

    public EventLoopListener(EventLoopTransportFactory factory, Socket listen, EventLoopTransportOptions options)
    {
        _factory = factory;
        _listen = listen;
        EndPoint = listen.LocalEndPoint!;
        // Inline both ways: the reader of a flush runs on the thread that flushed, the loop's.
        _inputOptions = new PipeOptions(factory.Pool, PipeScheduler.Inline, PipeScheduler.Inline,
            options.MaxReadBufferSize, options.MaxReadBufferSize / 2, BlockPool.BlockSize, useSynchronizationContext: false);
        _outputOptions = new PipeOptions(factory.Pool, PipeScheduler.Inline, PipeScheduler.Inline,
            options.MaxWriteBufferSize, options.MaxWriteBufferSize / 2, BlockPool.BlockSize, useSynchronizationContext: false);
    }

    public EndPoint EndPoint { get; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Socket accepted;
            try
            {
                accepted = await _listen.AcceptAsync(cancellationToken);
            }
            catch (ObjectDisposedException)
            {
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
            {
                return null;
            }
            catch (SocketException)
            {
                // The peer gave up before it was accepted; take the next.
                continue;
            }
            try
            {
                accepted.NoDelay = true;
                accepted.Blocking = false;
                var c = new LoopConnection(_factory.NextLoop(), accepted, _inputOptions, _outputOptions, _factory.Log);
                c.Start();
                return c;
            }
            catch (SocketException)
            {
                accepted.Dispose();
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _listen.Dispose();
        return default;
    }

    public ValueTask DisposeAsync()
    {
        _listen.Dispose();
        return default;
    }
}
