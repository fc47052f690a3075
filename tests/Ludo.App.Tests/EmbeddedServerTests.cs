/*
 * Starts EmbeddedServer against a port in a known state and checks which address the game ends up
 * with. Occupant sets up that state on a loopback port: nothing, a real LudoServerHost, or a bare
 * listener that either sends a web page or stays silent. The tests put its port into GameConfig,
 * let EmbeddedServer decide, and confirm with IsOurServerAsync that a game server answers. The
 * server under test is disposed in a finally block, as it may hold a port itself.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Game;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.App.Tests;

/// <summary>The embedded server's port: ours when free, shared with our own server, never with another program.</summary>
public sealed class EmbeddedServerTests
{
    public enum OnThePort { Nothing, OurServer, WebServer, SilentProgram }

    [Theory]
    [InlineData(OnThePort.Nothing, false, true)]
    [InlineData(OnThePort.OurServer, true, true)]
    [InlineData(OnThePort.WebServer, false, false)]
    [InlineData(OnThePort.SilentProgram, false, false)]
    public async Task The_game_plays_on_its_own_server_unless_our_server_holds_the_port(OnThePort occupant, bool shares, bool onThatPort)
    {
        await using var other = await Occupant.StartAsync(occupant);
        // The occupant runs first, so the game is told to use a port whose state is already
        // settled.
        var config = new GameConfig { ServerUrl = "", EmbeddedPort = other.Port };
        var server = EmbeddedServer.StartIfWanted(new AppOptions(), config, ServerData.Folder)!;
        try
        {
            // Attach puts the chosen address into the config, which is why ServerUrl can be parsed
            // on the next line.
            server.Attach(config, NullLogger.Instance);
            var url = new Uri(config.ServerUrl);
            // With a foreign program on the port the game must move to another one, so the ports
            // differ; with our server or nothing there they are equal.
            Assert.Equal(onThatPort, url.Port == other.Port);
            // Only OurServer sets Host, so for the other occupants the right side is false without
            // comparing addresses.
            Assert.Equal(shares, other.Host != null && config.ServerUrl == other.Host.Address);
            // Whichever it is, a game server answers there.
            Assert.True(await EmbeddedServer.IsOurServerAsync(config.ServerUrl, TimeSpan.FromSeconds(5)), config.ServerUrl);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_server_listens_only_once_the_game_asks_for_it()
    {
        await using var free = await Occupant.StartAsync(OnThePort.Nothing);
        var server = EmbeddedServer.IfWanted(new AppOptions(), new GameConfig { ServerUrl = "", EmbeddedPort = free.Port }, ServerData.Folder)!;
        try
        {
            // A refused connection shows that IfWanted alone opens no port; the first AddressAsync
            // call below starts the server.
            using (var early = new TcpClient())
                await Assert.ThrowsAsync<SocketException>(() => early.ConnectAsync(IPAddress.Loopback, free.Port));
            Assert.False(server.Started);
            var address = await server.AddressAsync(NullLogger.Instance);
            Assert.Equal($"http://127.0.0.1:{free.Port}", address);
            Assert.True(await EmbeddedServer.IsOurServerAsync(address!, TimeSpan.FromSeconds(5)));
            Assert.Equal(address, await server.AddressAsync(NullLogger.Instance)); // the same server, not a second start
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task When_the_other_games_server_has_gone_the_game_starts_its_own_on_that_port()
    {
        // Not bound to the scope with await using, because this server has to go away in the
        // middle of the test.
        var other = await Occupant.StartAsync(OnThePort.OurServer);
        int port = other.Port;
        var server = EmbeddedServer.IfWanted(new AppOptions(), new GameConfig { ServerUrl = "", EmbeddedPort = port }, ServerData.Folder)!;
        try
        {
            var shared = await server.AddressAsync(NullLogger.Instance);
            Assert.Equal(other.Host!.Address, shared);
            await other.DisposeAsync(); // the window that ran it closes
            // The second call must notice that the shared server is gone instead of repeating the
            // earlier answer. An address alone would not prove that anything runs there, so the
            // probe follows.
            var own = await server.AddressAsync(NullLogger.Instance);
            Assert.Equal($"http://127.0.0.1:{port}", own);
            Assert.True(await EmbeddedServer.IsOurServerAsync(own!, TimeSpan.FromSeconds(5)));
            Assert.Equal(own, await server.AddressAsync(NullLogger.Instance)); // ours now: no further start
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(OnThePort.OurServer, true)]
    [InlineData(OnThePort.WebServer, false)]
    [InlineData(OnThePort.SilentProgram, false)]
    public async Task The_probe_tells_our_server_from_other_programs(OnThePort occupant, bool ours)
    {
        await using var other = await Occupant.StartAsync(occupant);
        // SilentProgram lets the connection succeed and sends nothing, so the probe has to give up
        // by itself and report false.
        Assert.Equal(ours, await EmbeddedServer.IsOurServerAsync($"http://127.0.0.1:{other.Port}", EmbeddedServer.ProbeTimeout));
    }

    /// <summary>What holds the port before the game starts.</summary>
    private sealed class Occupant : IAsyncDisposable
    {
        /// <summary>
        /// Set for the web server and the silent program only, like the loop task; both stay null
        /// otherwise and disposal allows for that.
        /// </summary>
        private TcpListener? _listener;
        private readonly CancellationTokenSource _stop = new();
        private Task? _loop;

        public int Port { get; private set; }
        public LudoServerHost? Host { get; private set; }

        public static async Task<Occupant> StartAsync(OnThePort kind)
        {
            var o = new Occupant();
            switch (kind)
            {
                case OnThePort.Nothing:
                    // Port 0 lets the system pick a free port. The listener is stopped as soon as
                    // the number is known, so that nothing listens there when the test begins.
                    var probe = new TcpListener(IPAddress.Loopback, 0);
                    probe.Start();
                    o.Port = ((IPEndPoint)probe.LocalEndpoint).Port;
                    probe.Stop();
                    break;
                case OnThePort.OurServer:
                    o.Host = LudoServerHost.ForLoopback();
                    await o.Host.StartAsync();
                    o.Port = o.Host.Port;
                    break;
                default:
                    o._listener = new TcpListener(IPAddress.Loopback, 0);
                    o._listener.Start();
                    o.Port = ((IPEndPoint)o._listener.LocalEndpoint).Port;
                    // Not awaited here, as it serves until disposal; the task is kept so that
                    // DisposeAsync can wait for it.
                    o._loop = o.ServeAsync(answer: kind == OnThePort.WebServer);
                    break;
            }
            return o;
        }

        /// <summary>A web server that answers every request with a page, or a program that reads and never answers.</summary>
        private async Task ServeAsync(bool answer)
        {
            // Keeps the accepted clients referenced and open. Without an answer nothing is read or
            // written, and the caller waits on a live connection until disposal closes it.
            var held = new List<TcpClient>();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener!.AcceptTcpClientAsync(_stop.Token);
                    held.Add(client);
                    if (!answer) continue;
                    var s = client.GetStream();
                    var buf = new byte[4096];
                    // One read is enough, since the same page is sent whatever was asked. Its
                    // length of 13 has to match the Content-Length header if the page is changed.
                    _ = await s.ReadAsync(buf, _stop.Token);
                    var page = "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 13\r\nConnection: close\r\n\r\n<html></html>"u8.ToArray();
                    await s.WriteAsync(page, _stop.Token);
                    client.Dispose();
                }
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
            finally { foreach (var c in held) c.Dispose(); }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling first ends a pending accept with an exception that the loop catches.
            // Waiting for the loop then makes sure the held clients are closed before the test
            // goes on.
            _stop.Cancel();
            _listener?.Stop();
            if (_loop != null) await _loop;
            if (Host != null) await Host.DisposeAsync();
        }
    }
}
