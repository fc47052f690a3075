/*
 * Accepts TCP connections on IP endpoints through Kestrel's socket transport, asking a connection
 * gate about each one before Kestrel sees it. CanBind claims an endpoint, BindAsync turns it into
 * a listening socket, and the Listener made there hands out connections from its AcceptAsync loop.
 * An admitted connection that carries a lease is wrapped in a LeasedConnection, which forwards to
 * Kestrel's connection and releases the lease after disposal. The listeners share the factory's
 * options, gate and connection factory, so the factory has to outlive them.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace SocketIo.Server.Listeners;

/// <summary>
/// Kestrel's socket transport for the TCP endpoints the event loops do not serve, with our own
/// accept loop in front of it: the connection limits (<see cref="ConnectionGate"/>) and a pause
/// when the process is out of handles. The connections themselves are Kestrel's.
/// </summary>
internal sealed class GatedSocketTransportFactory : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    private readonly SocketTransportOptions _options;
    /// <summary>
    /// CanBind turns down every endpoint when the event loops are both supported and enabled; if
    /// either is false, IP endpoints are taken here. Other kinds, such as Unix sockets, never are.
    /// </summary>
    private readonly EventLoopTransportOptions _loops;
    private readonly ConnectionGate _gate;
    private readonly ILogger _log;
    private readonly SocketConnectionContextFactory _connections;

    public GatedSocketTransportFactory(IOptions<SocketTransportOptions> options, IOptions<EventLoopTransportOptions> loops, ConnectionGate gate,
        ILoggerFactory? logs = null)
    {
        logs ??= Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        _options = options.Value;
        _loops = loops.Value;
        _gate = gate;
        _log = logs.CreateLogger("SocketIo.Server.Listeners.Sockets");
        // These settings are copied once, here, whereas Backlog is read at each bind and NoDelay
        // at each accept.
        _connections = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions
        {
            IOQueueCount = _options.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = _options.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = _options.MaxReadBufferSize,
            MaxWriteBufferSize = _options.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = _options.UnsafePreferInlineScheduling,
        }, logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
    }

    /// <summary>TCP endpoints the event loops leave to Kestrel's sockets.</summary>
    public bool CanBind(EndPoint endpoint)
        => endpoint is IPEndPoint && !(EventLoopTransportFactory.IsSupported && _loops.Enabled);

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        Socket socket;
        try
        {
            socket = _options.CreateBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Kestrel recognises this type, not a bare SocketException, as an address already
            // taken. Other bind errors pass through unchanged.
            throw new AddressInUseException(e.Message, e);
        }
        try
        {
            socket.Listen(_options.Backlog);
        }
        catch
        {
            // No Listener owns the socket yet, so nothing else would close it and free the port.
            socket.Dispose();
            throw;
        }
        return new(new Listener(this, socket));
    }

    public void Dispose() => _connections.Dispose();

    private sealed class Listener(GatedSocketTransportFactory factory, Socket listen) : IConnectionListener
    {
        /// <summary>
        /// Read once while the socket is open, so it still answers after UnbindAsync. Bound to port
        /// 0, it shows the port the system picked.
        /// </summary>
        public EndPoint EndPoint { get; } = listen.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                // Null ends the loop, and passing it on tells Kestrel that this listener has no
                // more connections.
                if (await Acceptor.AcceptAsync(listen, factory._log, cancellationToken) is not { } accepted) return null;
                // Declared outside the try so that the catch can release it.
                ConnectionLease? lease = null;
                try
                {
                    if (!factory._gate.TryAdmit(accepted, accepted.RemoteEndPoint, out lease)) continue;
                    accepted.NoDelay = factory._options.NoDelay;
                    var c = factory._connections.Create(accepted);
                    // Admitted without a lease: there is nothing to give back, so Kestrel's
                    // connection goes out unwrapped.
                    if (lease is null) return c;
                    var leased = new LeasedConnection(c, lease);
                    // The lease gets the wrapper, the same object Kestrel will hold, so the
                    // wrapper must exist first.
                    lease.Watch(leased);
                    return leased;
                }
                catch (SocketException)
                {
                    // A peer that has already left can make these socket calls throw. That costs
                    // only this connection, and the loop accepts the next. The lease is still null
                    // if reading the remote address failed.
                    lease?.Release();
                    accepted.Dispose();
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            // Closes only the listening socket; connections already accepted have sockets of their
            // own.
            listen.Dispose();
            return default;
        }

        public ValueTask DisposeAsync()
        {
            // Harmless after UnbindAsync, as a socket can be disposed twice.
            listen.Dispose();
            return default;
        }
    }
}

/// <summary>A connection of Kestrel's socket transport that gives its lease back once disposed (its socket is closed by then).</summary>
internal sealed class LeasedConnection : ConnectionContext
{
    private readonly ConnectionContext _inner;
    private readonly ConnectionLease _lease;

    public LeasedConnection(ConnectionContext inner, ConnectionLease lease)
    {
        _inner = inner;
        _lease = lease;
        // Features forwards to this same collection, so code holding either object can look the
        // lease up by its type.
        inner.Features.Set(lease);
    }

    public override string ConnectionId
    {
        get => _inner.ConnectionId;
        set => _inner.ConnectionId = value;
    }

    public override IFeatureCollection Features => _inner.Features;

    public override IDictionary<object, object?> Items
    {
        get => _inner.Items;
        set => _inner.Items = value;
    }

    public override System.IO.Pipelines.IDuplexPipe Transport
    {
        get => _inner.Transport;
        set => _inner.Transport = value;
    }

    public override EndPoint? LocalEndPoint
    {
        get => _inner.LocalEndPoint;
        set => _inner.LocalEndPoint = value;
    }

    public override EndPoint? RemoteEndPoint
    {
        get => _inner.RemoteEndPoint;
        set => _inner.RemoteEndPoint = value;
    }

    public override CancellationToken ConnectionClosed
    {
        get => _inner.ConnectionClosed;
        set => _inner.ConnectionClosed = value;
    }

    /// <summary>
    /// Neither Abort releases the lease here; that waits for DisposeAsync.
    /// </summary>
    public override void Abort() => _inner.Abort();

    public override void Abort(ConnectionAbortedException abortReason) => _inner.Abort(abortReason);

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await _inner.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // Runs even if the inner disposal throws, otherwise the lease would stay taken.
            // Releasing before the await could admit a new connection while this socket is still
            // open.
            _lease.Release();
        }
    }
}
