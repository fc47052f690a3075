using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using SocketIo.Server.Listeners;

namespace SocketIo.Server.Tests;

/// <summary>Listeners and outbound connections of another protocol on the Socket.IO host's event loops.</summary>
public class EventLoopSocketsTests
{
    private static ServiceProvider Services() => new ServiceCollection().AddSocketIo().BuildServiceProvider();

    /// <summary>Reads until <paramref name="text"/> has arrived whole; the thread the last read went on with.</summary>
    private static async Task<string?> ReadAsync(PipeReader input, string text)
    {
        while (true)
        {
            // Not back on the test framework's context: the thread that completed the read is the one to name.
            var r = await input.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            if (r.Buffer.Length >= text.Length)
            {
                Assert.Equal(text, Encoding.UTF8.GetString(r.Buffer.Slice(0, text.Length)));
                input.AdvanceTo(r.Buffer.GetPosition(text.Length));
                return Thread.CurrentThread.Name;
            }
            Assert.False(r.IsCompleted, "the connection ended early");
            input.AdvanceTo(r.Buffer.Start, r.Buffer.End);
        }
    }

    private static async Task WriteAsync(PipeWriter output, string text)
    {
        output.Write(Encoding.UTF8.GetBytes(text));
        await output.FlushAsync();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task Both_ends_on_the_loops_carry_messages_each_way_and_a_peer_that_goes_is_noticed(bool sendOnWriter, bool unix)
    {
        if (!EventLoopSockets.IsSupported) return;
        await using var services = Services();
        var sockets = EventLoopSockets.Create(services, maxReadBufferSize: 0, sendOnWriter: sendOnWriter);
        var path = Path.Combine(Path.GetTempPath(), "el-" + Guid.NewGuid().ToString("N")[..12] + ".sock");
        await using var listener = await sockets.BindAsync(unix ? new UnixDomainSocketEndPoint(path) : new IPEndPoint(IPAddress.Loopback, 0));
        var accepting = listener.AcceptAsync().AsTask();
        var client = await sockets.ConnectAsync(listener.EndPoint);
        var server = (await accepting.WaitAsync(TimeSpan.FromSeconds(10)))!;
        Assert.Equal(listener.EndPoint, client.RemoteEndPoint);
        if (!unix) Assert.Equal(server.RemoteEndPoint, client.LocalEndPoint);

        // A reader waiting on the input goes on on the loop that read the bytes.
        var reading = ReadAsync(server.Transport.Input, "hello");
        await WriteAsync(client.Transport.Output, "hello");
        Assert.StartsWith("socket loop ", await reading, StringComparison.Ordinal);

        // More than a pipe's segment and a socket's buffer each way, written in many flushes, in order.
        var big = string.Concat(Enumerable.Range(0, 60_000).Select(i => (char)('a' + i % 26)));
        var back = ReadAsync(client.Transport.Input, big + big);
        var forth = ReadAsync(server.Transport.Input, big);
        var writes = Task.WhenAll(
            Task.Run(async () => { for (int i = 0; i < big.Length; i += 1000) await WriteAsync(server.Transport.Output, big.Substring(i, 1000)); await WriteAsync(server.Transport.Output, big); }),
            Task.Run(() => WriteAsync(client.Transport.Output, big)));
        await writes.WaitAsync(TimeSpan.FromSeconds(10));
        await Task.WhenAll(back, forth).WaitAsync(TimeSpan.FromSeconds(10));

        // The server's end goes: the client's input ends and its ConnectionClosed fires.
        var closed = new TaskCompletionSource();
        client.ConnectionClosed.Register(() => closed.TrySetResult());
        server.Abort();
        var end = await client.Transport.Input.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(end.IsCompleted);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await client.DisposeAsync();
        await server.DisposeAsync();
        File.Delete(path);
    }

    [Fact]
    public async Task A_connect_that_nobody_answers_or_that_is_cancelled_fails()
    {
        if (!EventLoopSockets.IsSupported) return;
        await using var services = Services();
        var sockets = EventLoopSockets.Create(services, maxReadBufferSize: 0);
        int closedPort;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            closedPort = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        await Assert.ThrowsAnyAsync<ConnectionResetException>(() => sockets.ConnectAsync(new IPEndPoint(IPAddress.Loopback, closedPort)).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
        // A Unix socket's file with nobody behind it, as a killed process leaves it.
        var stale = Path.Combine(Path.GetTempPath(), "el-" + Guid.NewGuid().ToString("N")[..12] + ".sock");
        using (var gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)) gone.Bind(new UnixDomainSocketEndPoint(stale));
        await Assert.ThrowsAnyAsync<ConnectionResetException>(() => sockets.ConnectAsync(new UnixDomainSocketEndPoint(stale)).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
        File.Delete(stale);

        // A listener whose queue is full and which never accepts: the handshake never ends, the caller's token ends the wait.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var queued = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                queued.Add(s);
                _ = s.ConnectAsync(full.LocalEndPoint!);
            }
            await Task.Delay(200);
            using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
            await Assert.ThrowsAnyAsync<ConnectionAbortedException>(() => sockets.ConnectAsync(full.LocalEndPoint!, cancel.Token).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(cancel.IsCancellationRequested);
        }
        finally
        {
            foreach (var s in queued) s.Dispose();
        }
    }

    [Fact]
    public void Without_the_socket_io_services_there_are_no_loops_to_use()
    {
        if (!EventLoopSockets.IsSupported) return;
        using var empty = new ServiceCollection().BuildServiceProvider();
        Assert.Throws<InvalidOperationException>(() => EventLoopSockets.Create(empty, 0));
    }
}
