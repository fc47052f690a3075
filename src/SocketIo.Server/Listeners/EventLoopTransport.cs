using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace SocketIo.Server.Listeners;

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
internal sealed class EventLoopTransportFactory(IOptions<EventLoopTransportOptions> options, ILoggerFactory? logs = null,
    ConnectionGate? gate = null)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    internal ILogger? Log { get; } = logs?.CreateLogger("SocketIo.Server.Listeners.EventLoop");

    private readonly EventLoopTransportOptions _options = options.Value;
    private readonly Lock _lock = new();
    private EventLoop[]? _loops;

    /// <summary>The blocks of every connection's pipes.</summary>
    internal BlockPool Pool { get; } = new(retain: 4096);
    private int _next;

    public static bool IsSupported => LinuxNative.Supported;

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint && IsSupported && _options.Enabled;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        => new(Bind(endpoint, EventLoopListener.Pipes(Pool, _options.MaxReadBufferSize), EventLoopListener.Pipes(Pool, _options.MaxWriteBufferSize), sendOnWriter: false, gate));

    /// <summary>A listener; <paramref name="gate"/> keeps the connection limits of the host's Socket.IO endpoints (null: none).</summary>
    internal EventLoopListener Bind(EndPoint endpoint, PipeOptions input, PipeOptions output, bool sendOnWriter, ConnectionGate? gate = null)
    {
        Socket socket = endpoint switch
        {
            IPEndPoint ip => new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp),
            UnixDomainSocketEndPoint => new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified),
            _ => throw new NotSupportedException(endpoint.GetType().Name + " is not supported."),
        };
        if (endpoint is IPEndPoint any && any.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
        try
        {
            socket.Bind(endpoint);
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
        return new EventLoopListener(this, socket, input, output, sendOnWriter, gate);
    }

    /// <summary>
    /// An outbound connection: the socket connects without blocking and without the runtime's
    /// socket engine, and is then served by a loop like an accepted one.
    /// </summary>
    internal async ValueTask<ConnectionContext> ConnectAsync(EndPoint endpoint, PipeOptions input, PipeOptions output, bool sendOnWriter,
        CancellationToken cancellationToken)
    {
        bool unix = endpoint is UnixDomainSocketEndPoint;
        Socket socket = endpoint switch
        {
            IPEndPoint ip => new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true },
            UnixDomainSocketEndPoint => new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified),
            _ => throw new NotSupportedException(endpoint.GetType().Name + " is not supported."),
        };
        LoopConnection c;
        try
        {
            socket.Blocking = false;
            try
            {
                socket.Connect(endpoint);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.InProgress || (!unix && e.SocketErrorCode == SocketError.WouldBlock))
            {
                // Under way; the loop learns of its end. (A Unix socket connects at once or not at
                // all: its would-block means the listener's queue is full.)
            }
            catch (SocketException e) when (unix)
            {
                throw new ConnectionResetException("connect failed: " + e.SocketErrorCode, e);
            }
            // A Unix socket's listener must be this user's: another user's socket file at the path is not the peer asked for.
            if (unix && LinuxNative.PeerUid((int)socket.SafeHandle.DangerousGetHandle()) != LinuxNative.GetEUid())
                throw new ConnectionResetException("connect failed: the listener at " + endpoint + " is another user's");
            c = new LoopConnection(NextLoop(), socket, input, output, Log, sendOnWriter, connecting: true) { RemoteEndPoint = endpoint };
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var connected = c.StartConnecting();
        using (cancellationToken.UnsafeRegister(static s => ((LoopConnection)s!).Abort(new ConnectionAbortedException("The connect was cancelled.")), c))
        {
            return await connected.ConfigureAwait(false);
        }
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
    private readonly bool _sendOnWriter;
    private readonly ConnectionGate? _gate;

    public EventLoopListener(EventLoopTransportFactory factory, Socket listen, PipeOptions input, PipeOptions output, bool sendOnWriter,
        ConnectionGate? gate = null)
    {
        _sendOnWriter = sendOnWriter;
        _gate = gate;
        _factory = factory;
        _listen = listen;
        EndPoint = listen.LocalEndPoint!;
        _inputOptions = input;
        _outputOptions = output;
    }

    /// <summary>
    /// Inline both ways: the reader of a flush runs on the thread that flushed, the loop's.
    /// A limit of 0 never holds the writer back.
    /// </summary>
    internal static PipeOptions Pipes(BlockPool pool, long limit)
        => new(pool, PipeScheduler.Inline, PipeScheduler.Inline, limit, limit / 2, BlockPool.BlockSize, useSynchronizationContext: false);

    public EndPoint EndPoint { get; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            if (await Acceptor.AcceptAsync(_listen, _factory.Log, cancellationToken) is not { } accepted) return null;
            ConnectionLease? lease = null;
            try
            {
                if (accepted.AddressFamily == AddressFamily.Unix)
                {
                    // Only this user's processes may talk to a Unix listener of ours.
                    if (LinuxNative.PeerUid((int)accepted.SafeHandle.DangerousGetHandle()) != LinuxNative.GetEUid())
                    {
                        accepted.Dispose();
                        continue;
                    }
                }
                else
                {
                    if (_gate is not null && !_gate.TryAdmit(accepted, accepted.RemoteEndPoint, out lease)) continue;
                    accepted.NoDelay = true;
                }
                accepted.Blocking = false;
                var c = new LoopConnection(_factory.NextLoop(), accepted, _inputOptions, _outputOptions, _factory.Log, _sendOnWriter)
                {
                    Lease = lease,
                };
                lease?.Watch(c);
                c.Start();
                return c;
            }
            catch (SocketException)
            {
                lease?.Release();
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

/// <summary>
/// TCP and Unix-socket listeners and outbound connections on the event loops of a host that serves Socket.IO
/// (<see cref="SocketIoServiceCollectionExtensions.AddSocketIo"/>), for another protocol in the
/// same process: what arrives is read and handed to its reader on the loop thread, with no hop
/// through the runtime's socket engine, and what is flushed is sent by the loop. A Unix socket
/// talks only to processes of this process's user, both ways (the peer's credentials).
/// </summary>
public sealed class EventLoopSockets : IConnectionListenerFactory, IConnectionFactory
{
    private readonly EventLoopTransportFactory _factory;
    private readonly PipeOptions _input;
    private readonly PipeOptions _output;
    private readonly bool _sendOnWriter;

    private EventLoopSockets(EventLoopTransportFactory factory, long maxReadBufferSize, long maxWriteBufferSize, bool sendOnWriter)
    {
        _factory = factory;
        _sendOnWriter = sendOnWriter;
        _input = EventLoopListener.Pipes(factory.Pool, maxReadBufferSize);
        _output = EventLoopListener.Pipes(factory.Pool, maxWriteBufferSize);
    }

    /// <summary>Whether this platform has the event loops (Linux on x64 or arm64).</summary>
    public static bool IsSupported => EventLoopTransportFactory.IsSupported;

    /// <summary>
    /// The loops of the host's services. <paramref name="maxReadBufferSize"/>: bytes read but not
    /// yet taken by the reader before reading stops; it must hold the protocol's largest message
    /// (0: no limit). <paramref name="maxWriteBufferSize"/>: bytes waiting to be sent before a
    /// writer is held back. <paramref name="sendOnWriter"/>: a flush on another thread than the
    /// loop's is sent right there, as far as the socket takes it, instead of waking the loop to
    /// send it (for a protocol whose writers flush once for a batch of messages).
    /// </summary>
    public static EventLoopSockets Create(IServiceProvider services, long maxReadBufferSize, long maxWriteBufferSize = 64 * 1024,
        bool sendOnWriter = false)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!IsSupported) throw new PlatformNotSupportedException("The event loops run on Linux (x64, arm64) only.");
        var factory = services.GetServices<IConnectionListenerFactory>().OfType<EventLoopTransportFactory>().FirstOrDefault()
            ?? throw new InvalidOperationException("The event loops are registered by AddSocketIo or UseSocketIoEventLoop.");
        return new EventLoopSockets(factory, maxReadBufferSize, maxWriteBufferSize, sendOnWriter);
    }

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        => new(_factory.Bind(endpoint, _input, _output, _sendOnWriter));

    public ValueTask<ConnectionContext> ConnectAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        => _factory.ConnectAsync(endpoint, _input, _output, _sendOnWriter, cancellationToken);
}
