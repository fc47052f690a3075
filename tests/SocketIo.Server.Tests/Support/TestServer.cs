/*
 * Hosts the library in a real Kestrel for the tests and supplies the handlers that client
 * scenarios call. StartAsync builds the app, starts it, reads the port it was given, and only then
 * registers the disconnect recorder and the caller's setup, so a test should connect after
 * awaiting it. StartStandardAsync does the same with StandardHandlers.Install as the setup.
 * Install gives the main namespace a set of events that mostly answer through acknowledgements,
 * and adds /admin, which greets, and /private, which checks a token. Disposing closes the
 * Socket.IO server first and then the host.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SocketIo.Server.Tests.Support;

/// <summary>A real Kestrel on 127.0.0.1 with a random port, serving the library.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Owned by this object and disposed in DisposeAsync; Services is valid only until then.
    /// </summary>
    private readonly WebApplication _app;

    private TestServer(WebApplication app, SocketIoServer io, Uri url)
    {
        _app = app;
        Io = io;
        Url = url;
    }

    public SocketIoServer Io { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Base address, e.g. http://127.0.0.1:5000</summary>
    public Uri Url { get; }

    /// <summary>
    /// Uri.ToString ends a bare host address with a slash; trimming it lets callers append paths
    /// that start with one.
    /// </summary>
    public string BaseUrl => Url.ToString().TrimEnd('/');

    /// <summary>Disconnect reasons seen by the server, by socket id.</summary>
    public ConcurrentQueue<(string Id, string Reason)> Disconnects { get; } = new();

    /// <param name="eventLoop">Serve on the event loops (Linux), else on Kestrel's socket transport.</param>
    public static async Task<TestServer> StartAsync(Action<SocketIoOptions>? configure = null, Action<SocketIoServer>? setup = null,
        bool eventLoop = true)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.WebHost.UseSocketIoEventLoop(o => o.Enabled = eventLoop);
        builder.Services.AddSocketIo(configure);
        var app = builder.Build();
        app.MapSocketIo();
        var io = app.Services.GetRequiredService<SocketIoServer>();
        await app.StartAsync();
        // The real port is known only once the host has started; before that the address would not
        // carry it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new TestServer(app, io, new Uri(address));
        // Registered ahead of setup, so reasons are recorded whatever handlers a test adds. The
        // queue is concurrent because handlers may run on other threads than the test reading it.
        io.OnConnection(s => s.Disconnected += (sock, reason) => server.Disconnects.Enqueue((sock.Id, reason)));
        setup?.Invoke(io);
        return server;
    }

    /// <summary>Starts a server with the handlers the client scenarios use.</summary>
    public static Task<TestServer> StartStandardAsync(Action<SocketIoOptions>? configure = null, bool eventLoop = true)
        => StartAsync(configure, StandardHandlers.Install, eventLoop);

    public async ValueTask DisposeAsync()
    {
        Io.Close();
        // Kestrel's graceful stop waits for open connections; the token limits that wait to two
        // seconds, so a client still connected cannot stall the test run.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}

/// <summary>The server side of the client scenarios.</summary>
public static class StandardHandlers
{
    public static void Install(SocketIoServer io)
    {
        io.OnConnection(socket =>
        {
            // Unwrap turns binary arguments back into byte arrays, so they go out as binary again.
            socket.On("echo", m => socket.Emit("echo", Unwrap(m)));
            socket.On("sum", m =>
            {
                double total = 0;
                // Arguments 1, 2 and 3.5 acknowledge 6.5; with no arguments the answer is 0.
                for (int i = 0; i < m.Count; i++) total += m[i].GetDouble();
                m.Ack(total);
            });
            socket.On("bin-ack", m =>
            {
                // Array.Reverse works in place, so it runs on a copy and leaves the payload as
                // received: 1, 2, 3 is answered with 3, 2, 1.
                var bytes = m.GetBinary(0).ToArray();
                Array.Reverse(bytes);
                m.Ack(bytes);
            });
            socket.On("ask", async m =>
            {
                // A round trip inside a handler: "result" is sent only after the client has
                // acknowledged "question", and carries the first value of that answer.
                var answer = await socket.EmitWithAckAsync("question", "q1");
                socket.Emit("result", answer.GetString(0));
            });
            socket.On("join", m => { socket.Join(m.GetString(0)!); m.Ack(); });
            socket.On("leave", m => { socket.Leave(m.GetString(0)!); m.Ack(); });
            // Sent through the socket, which leaves the sender out, whereas "to-room-all" goes
            // through the server and reaches the sender too if it is in the room.
            socket.On("to-room", m => { socket.To(m.GetString(0)!).Emit("room-msg", m[1]); m.Ack(); });
            socket.On("to-room-all", m => { io.To(m.GetString(0)!).Emit("room-msg", m[1]); m.Ack(); });
            socket.On("to-others", m => { socket.Broadcast.Emit("others", m[0]); m.Ack(); });
            socket.On("marker", m => { io.Emit("marker"); m.Ack(); });
            socket.On("transport", m => m.Ack(socket.Transport));
            // No acknowledgement here, since the connection it would travel on is being closed.
            socket.On("kill-session", _ => socket.CloseConnection());
            // The connection drops, then the room hears of three things the client is not there for.
            socket.On("kill-and-send", m =>
            {
                socket.CloseConnection();
                for (int i = 1; i <= 3; i++) io.To(m.GetString(0)!).Emit("missed", i);
            });
            socket.On("recovered", m => m.Ack(socket.Recovered));
            socket.On("vote-room", async m =>
            {
                try
                {
                    // The second argument is the wait in milliseconds. If the answers are not
                    // complete by then, the TimeoutException is turned into the acknowledgement
                    // "timeout", so the client gets a reply either way.
                    var answers = await io.To(m.GetString(0)!).Timeout(TimeSpan.FromMilliseconds(m[1].GetInt32())).EmitWithAckAsync("vote", "q");
                    // Answers may arrive in any order, so they are sorted to give a stable result.
                    // The cast keeps the string array one argument; as an object array it could be
                    // spread into several.
                    m.Ack((object)answers.Select(a => a.GetString(0)).Order(StringComparer.Ordinal).ToArray());
                }
                catch (TimeoutException)
                {
                    m.Ack("timeout");
                }
            });
            // Reports what the server saw of the handshake; query is null when the client sent no
            // "room", and agent is true as soon as any header is present.
            socket.On("handshake", m => m.Ack(new
            {
                auth = socket.Handshake.Auth,
                query = socket.Handshake.Query.TryGetValue("room", out var v) ? v.ToString() : null,
                address = socket.Handshake.RemoteAddress?.ToString(),
                agent = socket.Handshake.Headers.ContainsKey("User-Agent") || socket.Handshake.Headers.Count > 0,
            }));
        });

        io.Of("/admin").OnConnection(socket =>
        {
            socket.Emit("welcome", new
            {
                nsp = socket.Namespace.Name,
                token = socket.Handshake.Auth.TryGetProperty("token", out var t) ? t.GetString() : null,
            });
        });

        var priv = io.Of("/private");
        // Runs before the connection is accepted: a missing or different token throws, and the
        // client receives the message together with the data object, code 42.
        priv.Use(socket =>
        {
            var auth = socket.Handshake.Auth;
            if (!auth.TryGetProperty("token", out var t) || t.GetString() != "secret")
                throw new ConnectionRejectedException("not allowed", new { code = 42 });
        });
        priv.OnConnection(_ => { });
    }

    /// <summary>Arguments as they came, binary ones as bytes again.</summary>
    public static object?[] Unwrap(SocketIoPayload m)
    {
        // Count and order are kept; arguments that are not binary pass through as they are.
        var args = new object?[m.Count];
        for (int i = 0; i < m.Count; i++)
            args[i] = m.TryGetBinary(m[i], out var b) ? b.ToArray() : m[i];
        return args;
    }
}
