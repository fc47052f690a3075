/*
 * Checks a running server from the client's side of the connection, with the event loops switched
 * on, switched off, and beside an endpoint they do not serve. Flood installs the handlers for the
 * first test: one emits a long numbered run and then acknowledges it, the other echoes. The client
 * there handles raw frames itself, so the test decides when to read and the server's sends have
 * time to pile up. The second test reaches the server over a Unix socket with an ordinary HTTP
 * client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using SocketIo.Server.Tests.Support;

namespace SocketIo.Server.Tests;

/// <summary>The event-loop transport under Kestrel, and Kestrel's socket transport where it steps aside.</summary>
public class EventLoopTransportTests
{
    /// <summary>
    /// Combined they give 0x81, the first byte of an unfragmented WebSocket text frame.
    /// </summary>
    private const byte Fin = 0x80, Text = 0x1;

    private static void Flood(SocketIoServer io) => io.OnConnection(socket =>
    {
        socket.On("flood", m =>
        {
            int count = m[0].GetInt32();
            string pad = new('p', 1000);
            for (int i = 0; i < count; i++) socket.Emit("n", i, pad);
            // Acknowledged after the loop, so the reply follows the last numbered event and tells
            // the client which thread ran the handler.
            m.Ack(Thread.CurrentThread.Name ?? "");
        });
        socket.On("echo", m => socket.Emit("echo", m[0]));
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_client_that_stops_reading_is_held_back_and_then_gets_everything_in_order(bool eventLoop)
    {
        await using var server = await TestServer.StartAsync(setup: Flood, eventLoop: eventLoop);
        // A small receive buffer, so the server's sends soon find the socket full.
        using var c = await RawFrames.ConnectAsync(server, "EIO=4&transport=websocket", receiveBuffer: 4096);
        Assert.StartsWith("0{", c.Read().Text);
        c.SendText("40");
        Assert.StartsWith("40{", c.ReadSkippingPings().Text);

        // About 2 MB, under the send queue's limit; the client reads none of it for a while.
        const int count = 2000;
        // In 421 the 4 is the message, the 2 the event and the 1 the acknowledgement id, so the
        // reply read below starts with 431.
        c.SendFrame(Fin | Text, Encoding.UTF8.GetBytes($"421[\"flood\",{count}]"));
        await Task.Delay(300);
        string pad = new('p', 1000);
        // Comparing each frame with its own index makes a lost, repeated or reordered event fail
        // at once.
        for (int i = 0; i < count; i++) Assert.Equal($"42[\"n\",{i},\"{pad}\"]", c.ReadSkippingPings().Text);
        var ack = c.ReadSkippingPings().Text;
        // On the event loops the handler ran on the thread that read the message.
        Assert.Equal(eventLoop && OperatingSystem.IsLinux(), ack.StartsWith("431[\"socket loop ", StringComparison.Ordinal));

        c.SendFrame(Fin | Text, Encoding.UTF8.GetBytes("42[\"echo\",\"after\"]"));
        Assert.Equal("42[\"echo\",\"after\"]", c.ReadSkippingPings().Text);
    }

    [Fact]
    public async Task An_endpoint_the_event_loops_do_not_serve_is_left_to_kestrel()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(Path.GetTempPath(), $"sio-{Guid.NewGuid():N}.sock");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.ListenUnixSocket(path);
        });
        builder.Services.AddSocketIo();
        await using var app = builder.Build();
        app.MapSocketIo();
        await app.StartAsync();
        try
        {
            // The callback ignores the requested host and dials the socket file, so the host name
            // in the URL below is never resolved.
            using var http = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (_, cancel) =>
                {
                    var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    await s.ConnectAsync(new UnixDomainSocketEndPoint(path), cancel);
                    return new NetworkStream(s, ownsSocket: true);
                },
            });
            var body = await http.GetStringAsync("http://unix/socket.io/?EIO=4&transport=polling");
            Assert.StartsWith("0{\"sid\":", body);
        }
        finally
        {
            await app.StopAsync();
            File.Delete(path);
        }
    }
}
