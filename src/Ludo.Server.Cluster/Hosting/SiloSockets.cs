using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using SocketIo.Server.Listeners;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// Orleans' connections between silos on the node's own event loops, the ones that carry the
/// players' connections: a message from another node is read and handed to Orleans on the loop
/// thread, instead of waking the runtime's socket engine and then a pool thread first.
/// </summary>
public static class SiloSockets
{
    // Orleans finds its silo listener and connection factory as keyed services, by keys it keeps internal.
    public static object ListenerKey { get; } = Key("Orleans.Runtime.Messaging.SiloConnectionListener");

    public static object FactoryKey { get; } = Key("Orleans.Runtime.Messaging.SiloConnectionFactory");

    /// <param name="unixDirectory">Where the node's Unix socket for peers on the same host goes; empty: TCP only.</param>
    internal static void Use(ISiloBuilder silo, bool sendOnWriter, string unixDirectory)
    {
        silo.Services.AddSingleton(sp =>
        {
            // The read limit holds Orleans' largest message, which it checks itself.
            var m = sp.GetRequiredService<IOptions<SiloMessagingOptions>>().Value;
            var sockets = EventLoopSockets.Create(sp, (long)m.MaxMessageHeaderSize + m.MaxMessageBodySize, sendOnWriter: sendOnWriter);
            return new SiloLinks(sockets, unixDirectory, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Cluster"));
        });
        silo.Services.AddKeyedSingleton<IConnectionListenerFactory>(ListenerKey, (sp, _) => sp.GetRequiredService<SiloLinks>());
        silo.Services.AddKeyedSingleton<IConnectionFactory>(FactoryKey, (sp, _) => sp.GetRequiredService<SiloLinks>());
    }

    private static object Key(string type)
        => typeof(Orleans.Runtime.Silo).Assembly.GetType(type)?.GetField("ServicesKey", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null)
            ?? throw new InvalidOperationException($"This Orleans has no {type}.ServicesKey; set Cluster:SiloEventLoop=false.");
}

/// <summary>
/// The silo's links: TCP as Orleans asks for them, and for a peer on the same host its Unix
/// socket when it has one, which costs the kernel less per message than loopback TCP. A node
/// listens on both; the socket's name is its silo's address and port, so a port that is ours
/// means the file of that name is ours too (a killed node's is replaced). A peer whose file is
/// missing, stale or another user's is reached over TCP.
/// </summary>
public sealed class SiloLinks : IConnectionListenerFactory, IConnectionFactory
{
    private readonly EventLoopSockets _sockets;
    private readonly string? _directory;
    private readonly ILogger _log;
    private readonly HashSet<IPAddress> _localAddresses;

    private const int MaxPath = 107; // a Unix socket address holds 108 bytes with the ending zero

    private long _unixLinks, _tcpLinks;

    public SiloLinks(EventLoopSockets sockets, string directory, ILogger log)
    {
        _sockets = sockets;
        _log = log;
        _directory = directory == "" ? null : Prepare(directory, log);
        _localAddresses = _directory is null ? [] : LocalAddresses();
        if (_directory is not null) log.LogInformation("silo links to peers on this host over Unix sockets in {Directory}", _directory);
    }

    /// <summary>Whether links to peers on this host go over Unix sockets.</summary>
    public bool UsesUnixSockets => _directory is not null;

    /// <summary>Links this node opened over a peer's Unix socket, and over TCP.</summary>
    public (long Unix, long Tcp) Opened => (Interlocked.Read(ref _unixLinks), Interlocked.Read(ref _tcpLinks));

    /// <summary>The Unix socket of the silo at <paramref name="silo"/> in <paramref name="directory"/>.</summary>
    public static string PathFor(string directory, IPEndPoint silo) => Path.Combine(directory, $"silo-{silo.Address}-{silo.Port}.sock");

    /// <summary>The default place: the user's runtime directory, else one of the user's own under the temporary one.</summary>
    public static string DefaultDirectory()
    {
        if (!OperatingSystem.IsLinux()) return "";
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is { Length: > 0 } && Path.IsPathRooted(runtime)
            ? Path.Combine(runtime, "ludo-silo")
            : Path.Combine(Path.GetTempPath(), "ludo-silo-" + Environment.UserName);
    }

    /// <summary>
    /// The directory, made if missing, when only its user may enter it; null (TCP only) otherwise,
    /// since anyone who may write there could stand in for a peer.
    /// </summary>
    private static string? Prepare(string directory, ILogger log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            directory = Path.GetFullPath(directory);
            const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            var info = new DirectoryInfo(directory);
            if (!info.Exists) info = Directory.CreateDirectory(directory, Owner);
            var mode = File.GetUnixFileMode(directory);
            if (info.LinkTarget is not null || (mode & ~(Owner | UnixFileMode.StickyBit)) != 0 || (mode & Owner) != Owner)
            {
                log.LogWarning("silo links over TCP only: {Directory} is a link or others may use it ({Mode})", directory, mode);
                return null;
            }
            return directory;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogWarning("silo links over TCP only: {Directory} cannot hold their Unix sockets ({Error})", directory, e.Message);
            return null;
        }
    }

    private static HashSet<IPAddress> LocalAddresses()
    {
        var set = new HashSet<IPAddress> { IPAddress.Loopback, IPAddress.IPv6Loopback };
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses) set.Add(a.Address);
        }
        catch (NetworkInformationException)
        {
            // Loopback alone then.
        }
        return set;
    }

    private bool IsLocal(IPAddress a) => IPAddress.IsLoopback(a) || _localAddresses.Contains(a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var tcp = await _sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        if (_directory is null || tcp.EndPoint is not IPEndPoint bound || bound.Address.Equals(IPAddress.Any) || bound.Address.Equals(IPAddress.IPv6Any))
            return tcp;
        var path = PathFor(_directory, bound);
        try
        {
            // The TCP port is ours, so a file of its name is left from a node that was killed.
            File.Delete(path);
            var unix = await _sockets.BindAsync(new UnixDomainSocketEndPoint(path), cancellationToken).ConfigureAwait(false);
            return new BothListeners(tcp, unix, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentException)
        {
            // ArgumentException: a path too long for a Unix socket's address.
            _log.LogWarning("silo links over TCP only: no Unix socket at {Path} ({Error})", path, e.Message);
            return tcp;
        }
    }

    public async ValueTask<ConnectionContext> ConnectAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (_directory is not null && endpoint is IPEndPoint ip && IsLocal(ip.Address))
        {
            var path = PathFor(_directory, ip);
            if (path.Length <= MaxPath && File.Exists(path))
            {
                try
                {
                    var c = await _sockets.ConnectAsync(new UnixDomainSocketEndPoint(path), cancellationToken).ConfigureAwait(false);
                    // Orleans knows its peers by their silo endpoints.
                    c.RemoteEndPoint = ip;
                    Interlocked.Increment(ref _unixLinks);
                    return c;
                }
                catch (Exception e) when (e is ConnectionResetException or ArgumentException)
                {
                    // Nobody listens there any more, or not this user: the peer's TCP port says which.
                }
            }
        }
        var tcp = await _sockets.ConnectAsync(endpoint, cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref _tcpLinks);
        return tcp;
    }

    /// <summary>The silo's TCP listener and its Unix socket as one: connections from either, in the order they come.</summary>
    private sealed class BothListeners(IConnectionListener tcp, IConnectionListener unix, string path) : IConnectionListener
    {
        private Task<ConnectionContext?>? _tcpAccept;
        private Task<ConnectionContext?>? _unixAccept;
        private bool _tcpDone, _unixDone;
        private int _disposed;

        public EndPoint EndPoint => tcp.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (!(_tcpDone && _unixDone))
            {
                // An accept under way is kept for the next call when this one is cancelled.
                if (!_tcpDone) _tcpAccept ??= tcp.AcceptAsync().AsTask();
                if (!_unixDone) _unixAccept ??= unix.AcceptAsync().AsTask();
                var first = await Task.WhenAny(new[] { _tcpAccept, _unixAccept }.OfType<Task<ConnectionContext?>>()).WaitAsync(cancellationToken).ConfigureAwait(false);
                var c = await first.ConfigureAwait(false);
                if (first == _tcpAccept)
                {
                    _tcpAccept = null;
                    _tcpDone = c is null;
                }
                else
                {
                    _unixAccept = null;
                    _unixDone = c is null;
                }
                if (c is not null) return c;
            }
            return null;
        }

        // The file goes while the port is still ours, so it cannot be the next node's on that port.
        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await unix.UnbindAsync(cancellationToken).ConfigureAwait(false);
            Forget();
            await tcp.UnbindAsync(cancellationToken).ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            await unix.DisposeAsync().ConfigureAwait(false);
            Forget();
            await tcp.DisposeAsync().ConfigureAwait(false);
        }

        private void Forget()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file left behind is replaced by the next node on the port.
            }
        }
    }
}
