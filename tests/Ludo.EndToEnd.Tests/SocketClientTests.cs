/*
 * Runs the Socket.IO client over real loopback sockets, against an in-process echo server in two
 * tests and a bare TCP listener in the third. HeadlessRunner supplies the engine, and the client's
 * events arrive only while RunUntil drives that engine on the test's own thread. Each test
 * therefore builds its server, runner and client, connects, pumps until a condition holds, and
 * only then asserts. Server callbacks and the listener loop run on other threads, so what they
 * share with a test goes through a lock or an atomic counter.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.EndToEnd.Tests;

/// <summary>A Socket.IO echo server on a free loopback port.</summary>
public sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    public SocketIoServer Io { get; }
    public string Url { get; }
    /// <summary>
    /// Filled from server threads, so readers lock the list itself. Nothing is removed on
    /// disconnect: the count is of connections made, not of those still open.
    /// </summary>
    public List<SocketIoSocket> Sockets { get; } = new();

    public EchoServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSocketIo(o => { o.PingInterval = TimeSpan.FromSeconds(1); o.PingTimeout = TimeSpan.FromSeconds(2); });
        _app = builder.Build();
        _app.UseWebSockets();
        _app.MapSocketIo();
        Io = _app.Services.GetRequiredService<SocketIoServer>();
        // Registered before the server starts, so no connection can arrive without its handlers.
        Io.OnConnection(s =>
        {
            lock (Sockets) Sockets.Add(s);
            s.Emit("hello", new JsonObject { ["sid"] = s.Id });
            // The first argument is parsed again from its raw text, which turns the received
            // element into a node that Emit can send.
            s.On("echo", m => s.Emit("echo_result", JsonNode.Parse(m[0].GetRawText())));
        });
        // A constructor cannot await, so it blocks here until the port is bound; Url is read
        // afterwards.
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>Stops at once, as a dying server does: the port closes and open connections are cut.</summary>
    public async Task KillAsync()
    {
        // A token cancelled beforehand gives the graceful stop no time to wait for open
        // connections.
        using var now = new CancellationTokenSource();
        now.Cancel();
        await _app.StopAsync(now.Token);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}

public class SocketClientTests
{
    private static SocketIoClient Client(HeadlessRunner run, string url) =>
        new(run.Engine, new SocketClientOptions { Url = url, ReconnectDelay = TimeSpan.FromMilliseconds(200) });

    [Fact]
    public async Task Events_reach_handlers_on_the_main_thread_in_order_and_off_removes_one_handler()
    {
        await using var server = new EchoServer();
        using var run = new HeadlessRunner();
        using var client = Client(run, server.Url);
        // Nothing is awaited before the assertions, so the whole test body stays on this thread.
        var main = Environment.CurrentManagedThreadId;
        var got = new List<string>();
        var other = 0;
        var threads = new HashSet<int>();
        Action<JsonObject> first = o => { threads.Add(Environment.CurrentManagedThreadId); got.Add(o["n"]!.GetValue<string>()); };
        // Kept in a variable because Off needs the same delegate that On was given.
        Action<JsonObject> second = _ => other++;
        client.On("echo_result", first);
        client.On("echo_result", second);
        // Sent before the connection is up: kept and sent once it is.
        client.Emit("echo", new JsonObject { ["n"] = "0" });
        client.Connect();
        client.Connect();
        Assert.True(run.RunUntil(() => client.IsConnected, 10, realTime: true));
        Assert.False(string.IsNullOrEmpty(client.SessionId));
        // With the early "0" these make 20 echoes, "0" to "19".
        for (int i = 1; i < 20; i++) client.Emit("echo", new JsonObject { ["n"] = i.ToString() });
        Assert.True(run.RunUntil(() => got.Count == 20, 10, realTime: true));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString()), got);
        Assert.Equal([main], threads);
        Assert.Equal(20, other);
        client.Off("echo_result", second);
        client.Emit("echo", new JsonObject { ["n"] = "20" });
        // The first handler reaching 21 proves the event arrived, so a count still at 20 means the
        // second was really removed.
        Assert.True(run.RunUntil(() => got.Count == 21, 10, realTime: true));
        Assert.Equal(20, other);
        lock (server.Sockets) Assert.Single(server.Sockets); // connecting twice opened one connection
    }

    [Fact]
    public async Task The_client_reconnects_by_itself_after_the_server_drops_it()
    {
        await using var server = new EchoServer();
        using var run = new HeadlessRunner();
        using var client = Client(run, server.Url);
        var hellos = new List<string>();
        // The server greets each new connection once, so this list counts connections and holds
        // the server's own ids.
        client.On("hello", o => hellos.Add(o["sid"]!.GetValue<string>()));
        client.Connect();
        Assert.True(run.RunUntil(() => hellos.Count == 1, 10, realTime: true));
        var firstSid = client.SessionId;
        SocketIoSocket s;
        // Present by now: the server adds the socket to the list before it sends the hello just
        // received.
        lock (server.Sockets) s = server.Sockets[0];
        s.Disconnect(close: true);
        Assert.True(run.RunUntil(() => hellos.Count == 2, 15, realTime: true));
        Assert.True(client.IsConnected);
        Assert.NotEqual(firstSid, client.SessionId);
        Assert.Equal(client.SessionId, hellos[1]);
    }

    [Fact]
    public async Task Without_a_server_the_client_keeps_trying_and_reports_no_connection()
    {
        // A port that answers every request "503" and counts them: a request closed unanswered
        // would be sent again by the HTTP stack itself, within one attempt of the client's.
        using var door = new TcpListener(IPAddress.Loopback, 0);
        door.Start();
        int attempts = 0;
        using var stop = new CancellationTokenSource();
        var doorman = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var c = await door.AcceptTcpClientAsync(stop.Token);
                var stream = c.GetStream();
                // The request head ends with an empty line: the last four bytes read are CR LF CR LF.
                uint last = 0;
                // Reading one byte at a time lets the four-byte window slide: each shift drops the
                // oldest byte, and reading stops exactly at the end of the head.
                var one = new byte[1];
                while (last != 0x0D0A0D0A && await stream.ReadAsync(one, stop.Token) == 1) last = (last << 8) | one[0];
                await stream.WriteAsync("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
                Interlocked.Increment(ref attempts);
            }
        });
        using var run = new HeadlessRunner();
        using var client = Client(run, $"http://127.0.0.1:{((IPEndPoint)door.LocalEndpoint).Port}");
        client.Connect();
        // A third attempt shows that the client retries after a failed retry too, not just after
        // the first failure.
        Assert.True(run.RunUntil(() => Volatile.Read(ref attempts) >= 3, 10, realTime: true), $"{attempts} attempts");
        Assert.False(client.IsConnected);
        Assert.Equal("", client.SessionId);
        stop.Cancel();
        // Cancelling breaks off the pending accept or read; awaiting the task ends the loop before
        // its listener and token source are disposed.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => doorman);
    }
}
