/*
 * Checks which way a link between two silos on one host goes, with a real listener and a real
 * client built on the same socket directory. A theory sets up the directory and any left-over
 * socket file for each kind of peer, then binds, connects, reads the client's link counts and
 * passes bytes both ways. A second test ends a link from the server side and checks what remains.
 * Both sides derive the socket path from the directory and the endpoint, so a test can work out
 * the same path.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Server.Cluster.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIo.Server;
using SocketIo.Server.Listeners;

namespace Ludo.Cluster.Tests;

/// <summary>Links between silos on one host over their Unix sockets, and back to TCP where that cannot be.</summary>
public sealed class SiloLinksTests : IAsyncLifetime
{
    private readonly ServiceProvider _services = new ServiceCollection().AddSocketIo().BuildServiceProvider();
    /// <summary>
    /// Kept short because the operating system caps a Unix socket path at roughly a hundred bytes.
    /// The random part keeps tests from sharing socket files.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "lt-" + Guid.NewGuid().ToString("N")[..8]);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        // A test that returns early on an unsupported platform never creates the directory, and
        // deleting a missing one would throw.
        if (Directory.Exists(_directory)) Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// Only null falls back to the test's directory; any other value goes through as given, so
    /// server and client can differ.
    /// </summary>
    private SiloLinks Links(string? directory = null)
        => new(EventLoopSockets.Create(_services, maxReadBufferSize: 0), directory ?? _directory, NullLogger.Instance);

    /// <summary>
    /// Port 0 lets the system choose. The theory needs the number before the server binds, because
    /// the stale file's path is derived from it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A Unix socket file with nobody behind it, as a killed process leaves it.</summary>
    private static void LeaveStaleSocket(string path)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
    }

    public enum Peer
    {
        /// <summary>The peer listens on TCP and on its Unix socket.</summary>
        Listening,
        /// <summary>A killed node left its socket file; a new one took its port.</summary>
        OnAKilledNodesPort,
        /// <summary>The peer has no Unix socket; a file of its name is left over from before.</summary>
        TcpOnlyWithAStaleFile,
        /// <summary>The directory may be used by others, so neither side uses it.</summary>
        InAnOpenDirectory,
    }

    [Theory]
    [InlineData(Peer.Listening, true)]
    [InlineData(Peer.OnAKilledNodesPort, true)]
    [InlineData(Peer.TcpOnlyWithAStaleFile, false)]
    [InlineData(Peer.InAnOpenDirectory, false)]
    public async Task A_link_to_a_peer_on_this_host_goes_over_its_unix_socket_when_it_has_a_live_one(Peer peer, bool overUnix)
    {
        if (!EventLoopSockets.IsSupported || !OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Set separately because the process umask can strip bits from the mode given at creation:
        // 0777 under umask 022 would become 0755.
        if (peer == Peer.InAnOpenDirectory) File.SetUnixFileMode(_directory, (UnixFileMode)0b111_111_111);
        var port = FreePort();
        var at = new IPEndPoint(IPAddress.Loopback, port);
        if (peer is Peer.OnAKilledNodesPort or Peer.TcpOnlyWithAStaleFile) LeaveStaleSocket(SiloLinks.PathFor(_directory, at));

        // Here the server gets another directory than the client, so nothing listens behind the
        // file the client looks for.
        var server = Links(peer == Peer.TcpOnlyWithAStaleFile ? "" : null);
        var client = Links();
        // This depends on the directory, not the peer: it is true even for the stale-file case,
        // whose link ends up on TCP.
        Assert.Equal(peer != Peer.InAnOpenDirectory, client.UsesUnixSockets);
        await using var listener = await server.BindAsync(at);
        Assert.Equal(at, listener.EndPoint);
        var accepting = listener.AcceptAsync().AsTask();
        await using var link = await client.ConnectAsync(at);
        await using var accepted = (await accepting.WaitAsync(TimeSpan.FromSeconds(10)))!;
        // The pair counts Unix links, then TCP links. With a stale file it must be (0, 1): the
        // failed Unix attempt is not counted.
        Assert.Equal(overUnix ? (1L, 0L) : (0L, 1L), client.Opened);
        Assert.Equal(overUnix, accepted.LocalEndPoint is UnixDomainSocketEndPoint);
        // Orleans knows the peer by its silo endpoint whichever way the link goes.
        Assert.Equal(at, link.RemoteEndPoint);

        await Send(link.Transport.Output, "ping");
        Assert.Equal("ping", await Receive(accepted.Transport.Input, 4));
        await Send(accepted.Transport.Output, "pong");
        Assert.Equal("pong", await Receive(link.Transport.Input, 4));
    }

    [Fact]
    public async Task A_peer_that_goes_ends_its_links_and_takes_its_socket_file_with_it()
    {
        if (!EventLoopSockets.IsSupported) return;
        var server = Links();
        var client = Links();
        var listener = await server.BindAsync(new IPEndPoint(IPAddress.Loopback, 0));
        // Bound with port 0, so the real port, and with it the socket path, is known only from the
        // listener.
        var at = (IPEndPoint)listener.EndPoint;
        var path = SiloLinks.PathFor(_directory, at);
        Assert.True(File.Exists(path));
        var accepting = listener.AcceptAsync().AsTask();
        await using var link = await client.ConnectAsync(at);
        var accepted = (await accepting.WaitAsync(TimeSpan.FromSeconds(10)))!;
        Assert.Equal((1L, 0L), client.Opened);

        accepted.Abort();
        var end = await link.Transport.Input.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(end.IsCompleted);
        await listener.UnbindAsync();
        await listener.DisposeAsync();
        Assert.False(File.Exists(path));
        // Nobody there any more, either way.
        await Assert.ThrowsAnyAsync<ConnectionResetException>(() => client.ConnectAsync(at).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
        await accepted.DisposeAsync();
    }

    private static async Task Send(PipeWriter output, string text)
    {
        output.Write(Encoding.UTF8.GetBytes(text));
        await output.FlushAsync();
    }

    private static async Task<string> Receive(PipeReader input, int length)
    {
        while (true)
        {
            var r = await input.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            if (r.Buffer.Length >= length)
            {
                var text = Encoding.UTF8.GetString(r.Buffer.Slice(0, length));
                input.AdvanceTo(r.Buffer.GetPosition(length));
                return text;
            }
            // Checked after the length, so a final read that carries enough bytes still succeeds.
            Assert.False(r.IsCompleted, "the link ended early");
            // Consumes nothing but marks everything examined, so the next read waits for new
            // bytes. If "pi" arrives first, it stays buffered until "ng" completes the four.
            input.AdvanceTo(r.Buffer.Start, r.Buffer.End);
        }
    }
}
