using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace SocketIo.Server.Listeners;

/// <summary>
/// Admits accepted TCP connections under <see cref="ConnectionLimits"/>: the caps per address and
/// in all, and the deadline for the first request head. Shared by both transports. A refused
/// connection is reset at once, before anything is read from it; refusals are logged as a count
/// per interval, not a line each.
/// </summary>
internal sealed class ConnectionGate
{
    private static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly Dictionary<UInt128, int> _perAddress = new();
    private readonly int _perAddressCap;
    private readonly ILogger? _log;
    private int _open;
    private long _refusedPerAddress, _refusedTotal, _reportedAt;

    public ConnectionGate(IOptions<SocketIoOptions> options, ILoggerFactory? logs = null)
        : this(options.Value.Limits, options.Value.TimeProvider, logs?.CreateLogger("SocketIo.Server.Listeners.Limits"))
    {
    }

    internal ConnectionGate(ConnectionLimits limits, TimeProvider time, ILogger? log, long? fileLimit = null)
    {
        limits.Validate();
        Time = time;
        _log = log;
        _perAddressCap = limits.MaxConnectionsPerAddress;
        HandshakeTimeout = limits.HandshakeTimeout;
        long cap = limits.MaxConnections > 0 ? limits.MaxConnections : long.MaxValue;
        if (limits.FileHandleReserve > 0 && (fileLimit ?? LinuxNative.OpenFileLimit()) is long files)
            cap = Math.Min(cap, Math.Max(1, files - limits.FileHandleReserve));
        MaxOpen = cap == long.MaxValue ? 0 : (int)Math.Min(cap, int.MaxValue);
        Active = limits.Active;
        _reportedAt = time.GetTimestamp();
    }

    /// <summary>Whether any connection has something to keep; when not, none gets a lease.</summary>
    public bool Active { get; }

    /// <summary>The cap in all, the file limit's included; 0 for none.</summary>
    public int MaxOpen { get; }

    public TimeSpan HandshakeTimeout { get; }

    public TimeProvider Time { get; }

    /// <summary>Connections admitted and not yet closed.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>Connections refused, over the per-address cap and over the cap in all.</summary>
    public (long PerAddress, long Total) Refused => (Interlocked.Read(ref _refusedPerAddress), Interlocked.Read(ref _refusedTotal));

    /// <summary>
    /// Admits a connection from <paramref name="remote"/>, or closes <paramref name="socket"/>
    /// (a reset: no FIN handshake, no TIME_WAIT here) and returns false. The lease is null when
    /// no limit is on.
    /// </summary>
    public bool TryAdmit(Socket socket, EndPoint? remote, out ConnectionLease? lease)
    {
        lease = null;
        if (!Active) return true;
        UInt128? key = _perAddressCap > 0 && remote is IPEndPoint ip ? Key(ip.Address) : null;
        bool overTotal = false, overAddress = false;
        lock (_lock)
        {
            if (MaxOpen > 0 && _open >= MaxOpen) overTotal = true;
            else if (key is { } k)
            {
                ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_perAddress, k, out _);
                if (n >= _perAddressCap) overAddress = true;
                else n++;
            }
            if (!overTotal && !overAddress) _open++;
        }
        if (overTotal || overAddress)
        {
            Interlocked.Increment(ref overTotal ? ref _refusedTotal : ref _refusedPerAddress);
            Refuse(socket);
            Report();
            return false;
        }
        lease = new ConnectionLease(this, key);
        return true;
    }

    internal void Release(UInt128? key)
    {
        lock (_lock)
        {
            _open--;
            if (key is { } k && _perAddress.TryGetValue(k, out int n))
            {
                if (n <= 1) _perAddress.Remove(k);
                else _perAddress[k] = n - 1;
            }
        }
    }

    /// <summary>IPv4 (mapped or not) by its address; IPv6 by its /64, which one host usually has whole.</summary>
    internal static UInt128 Key(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> b = stackalloc byte[16];
        address.TryWriteBytes(b, out int n);
        if (n == 4) return new UInt128(0, 0x1_0000_0000UL | System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b));
        return new UInt128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b), 0);
    }

    private static void Refuse(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException) { }
        socket.Dispose();
    }

    private void Report()
    {
        long now = Time.GetTimestamp(), last = Interlocked.Read(ref _reportedAt);
        if (Time.GetElapsedTime(last, now) < ReportInterval || Interlocked.CompareExchange(ref _reportedAt, now, last) != last) return;
        var (perAddress, total) = Refused;
        _log?.LogWarning("connections refused so far: {PerAddress} over the cap of {Cap} per address, {Total} over the cap of {Max} in all; {Open} open",
            perAddress, _perAddressCap, total, MaxOpen, Open);
    }
}

/// <summary>
/// What an admitted connection holds of the gate: its place in the counts, given back once, and
/// the deadline for its first request head.
/// </summary>
internal sealed class ConnectionLease
{
    private readonly ConnectionGate _gate;
    private readonly UInt128? _key;
    private ITimer? _deadline;
    private int _released;

    internal ConnectionLease(ConnectionGate gate, UInt128? key)
    {
        _gate = gate;
        _key = key;
    }

    /// <summary>Starts the handshake deadline, which aborts <paramref name="connection"/>.</summary>
    public void Watch(ConnectionContext connection)
    {
        if (_gate.HandshakeTimeout <= TimeSpan.Zero) return;
        var timer = _gate.Time.CreateTimer(static s => ((ConnectionContext)s!).Abort(
            new ConnectionAbortedException("No request head within the handshake time-out.")), connection, _gate.HandshakeTimeout, Timeout.InfiniteTimeSpan);
        // Let go at once when the connection ended or its head came while the timer was made.
        if (Interlocked.CompareExchange(ref _deadline, timer, null) is not null || Volatile.Read(ref _released) != 0) timer.Dispose();
    }

    /// <summary>A request head was read: the connection is in Kestrel's hands from here.</summary>
    public void RequestStarted() => EndDeadline();

    /// <summary>The connection is closed: its place is given back.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        EndDeadline();
        _gate.Release(_key);
    }

    private void EndDeadline()
    {
        // A placeholder marks it ended, so that a timer made later is let go at once.
        var t = Interlocked.Exchange(ref _deadline, Ended.Instance);
        if (t != Ended.Instance) t?.Dispose();
    }

    private sealed class Ended : ITimer
    {
        public static readonly Ended Instance = new();
        public bool Change(TimeSpan dueTime, TimeSpan period) => false;
        public void Dispose() { }
        public ValueTask DisposeAsync() => default;
    }
}

/// <summary>The accept loop both transports share: the peer's early give-ups are skipped, a shortage of handles waits.</summary>
internal static class Acceptor
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(10), LongestPause = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The next connection, or null once the listener is closed. Out of file handles (EMFILE,
    /// ENFILE) or kernel memory the listener stays readable, so trying again at once would spin;
    /// it waits instead, 10 ms doubling to 1 s, while the backlog keeps the callers waiting.
    /// </summary>
    public static async ValueTask<Socket?> AcceptAsync(Socket listen, ILogger? log, CancellationToken cancellationToken)
    {
        TimeSpan pause = TimeSpan.Zero;
        while (true)
        {
            try
            {
                var s = await listen.AcceptAsync(cancellationToken).ConfigureAwait(false);
                if (pause > TimeSpan.Zero) log?.LogWarning("accepting connections again on {EndPoint}", listen.LocalEndPoint);
                return s;
            }
            catch (ObjectDisposedException)
            {
                return null;
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
            {
                return null;
            }
            catch (SocketException e) when (IsPeerGone(e.SocketErrorCode))
            {
                // The peer gave up before it was accepted; take the next.
            }
            catch (SocketException e)
            {
                if (pause == TimeSpan.Zero)
                    log?.LogWarning("accept on {EndPoint} failed ({Error}): waiting before the next", SafeEndPoint(listen), e.SocketErrorCode);
                pause = pause == TimeSpan.Zero ? FirstPause : TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
                try
                {
                    await Task.Delay(pause, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
            }
        }
    }

    private static bool IsPeerGone(SocketError e)
        => e is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Interrupted or SocketError.ProtocolType
            or SocketError.NetworkDown or SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.TimedOut;

    private static EndPoint? SafeEndPoint(Socket s)
    {
        try
        {
            return s.LocalEndPoint;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
    }
}
