using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace SocketIo.Bench;

/// <summary>Our server with the same two handlers as the reference's bench server.</summary>
internal static class BenchServer
{
    public static async Task RunAsync(int port, string transport)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port, l => l.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1);
            o.Limits.MaxConcurrentConnections = null;
            o.Limits.MaxConcurrentUpgradedConnections = null;
        });
        // "default" is the server's own choice: the event loops on Linux.
        if (transport is "inline" or "sockets")
        {
            builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = transport == "inline");
            builder.WebHost.UseSocketIoEventLoop(o => o.Enabled = false);
        }
        else if (transport == "epoll")
            builder.WebHost.UseSocketIoEventLoop();
        // Every connection limit on, as a server facing strangers runs (BENCH_LIMITS=0: the library's
        // defaults, all off). The generator's processes each open thousands of connections from one
        // 127.0.0.x address, so the cap per address is sized for that.
        bool limits = Environment.GetEnvironmentVariable("BENCH_LIMITS") != "0";
        builder.Services.AddSocketIo(o =>
        {
            if (!limits) return;
            o.Limits.MaxConnectionsPerAddress = 20_000;
            o.Limits.FileHandleReserve = 256;
            o.Limits.HandshakeTimeout = TimeSpan.FromSeconds(10);
            o.Limits.UnsettledTimeout = TimeSpan.FromMinutes(2);
            // Kept for every packet, at a rate no client of the closed loops reaches: the cost of the bucket, not of drops.
            o.Limits.EventsPerSecond = 1_000_000;
            o.ConnectTimeout = TimeSpan.FromSeconds(10);
        });
        var app = builder.Build();
        app.MapSocketIo();
        var io = app.Services.GetRequiredService<SocketIoServer>();
        io.OnConnection(socket =>
        {
            string? room = socket.Handshake.Query.TryGetValue("room", out var r) ? r.ToString() : null;
            if (room is not null) socket.Join(room);
            socket.On("echo", m => socket.Emit("echo", m[0]));
            socket.On("room", m => io.To(room!).Emit("room", m[0]));
        });
        await app.StartAsync();
        Console.WriteLine("listening " + port);
        // BENCH_STATS=<file>: the collector's figures each second, to see what a message costs it.
        if (Environment.GetEnvironmentVariable("BENCH_STATS") is { Length: > 0 } stats)
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    await Task.Delay(1000);
                    File.AppendAllText(stats, $"{DateTime.UtcNow:HH:mm:ss} allocated {GC.GetTotalAllocatedBytes()} gen0 {GC.CollectionCount(0)} " +
                        $"gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)} pause_ms {GC.GetTotalPauseDuration().TotalMilliseconds:F0}\n");
                }
            });
        await app.WaitForShutdownAsync();
    }
}
