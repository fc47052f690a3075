/*
 * Measures the processor time one message costs between two processes joined by one socket.
 * RunAsync parses the options, pins itself and calls OneAsync for each round, mode and kind of
 * address. OneAsync listens first, then starts this same assembly with --child, whose ChildAsync
 * connects back. Both ends run Exchange with the same mode, count and size, which must agree or
 * one end waits for bytes that do not come. The child prints its CPU seconds as its one line of
 * output, and OneAsync adds them to its own.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using SocketIo.Server;
using SocketIo.Server.Listeners;

/// <summary>
/// What one message between two node processes costs on the event loops' sockets, loopback TCP
/// against a Unix socket: the CPU time of both ends per message, the way silo links carry them
/// (messages of Orleans' mean size, each flushed on its own, sent on the writer's thread).
///   dotnet Ludo.Server.Load.dll links --cpus 13,14 --messages 200000 --rounds 3
/// "ping-pong": one message at a time each way, so every one wakes the other end (an idle node);
/// "stream": one way without waiting, the reader mostly awake (a busy node).
/// </summary>
static class LinkBench
{
    /// <summary>
    /// Messages exchanged before the CPU time is first read, which keeps connecting and most
    /// first-call compilation out of the result.
    /// </summary>
    private const int Warmup = 5000;

    public static async Task<int> RunAsync(string[] args)
    {
        // The child's arguments go by position, in the order OneAsync adds them after "--child":
        // mode, address, messages, size.
        if (args.Length > 0 && args[0] == "--child") return await ChildAsync(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
        int messages = 200_000, size = 580, rounds = 3;
        string cpus = "13,14";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--messages": messages = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size": size = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cpus": cpus = args[++i]; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        var cores = cpus.Split(',');
        if (cores.Length != 2) throw new ArgumentException("--cpus names two cores, one for each end");
        // Only this end is pinned by process id; the child is started on its core by taskset in
        // OneAsync.
        Pin(Environment.ProcessId, cores[0]);
        Console.WriteLine($"{messages} messages of {size} bytes a run, ends on cores {cores[0]} and {cores[1]}; CPU of both ends per message (µs)");
        var results = new Dictionary<string, List<double>>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var mode in new[] { "ping-pong", "stream" })
            {
                foreach (var unix in new[] { false, true })
                {
                    var us = await OneAsync(mode, unix, messages, size, cores[1]);
                    // Serves as the label and as the key under which the rounds of one combination
                    // collect; the padding lines the columns up.
                    var key = $"{mode,-9} {(unix ? "unix" : "tcp"),-4}";
                    (results.TryGetValue(key, out var l) ? l : results[key] = []).Add(us);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {r + 1}: {key} {us:F2}"));
                }
            }
        }

        foreach (var (key, l) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}: {l.Min():F2}–{l.Max():F2} µs a message"));
        return 0;
    }

    private static void Pin(int pid, string core)
    {
        using var p = Process.Start(new ProcessStartInfo("taskset", ["-cp", core, pid.ToString(CultureInfo.InvariantCulture)]) { RedirectStandardOutput = true })!;
        p.WaitForExit();
    }

    private static EventLoopSockets Sockets(ServiceProvider services) => EventLoopSockets.Create(services, maxReadBufferSize: 0, sendOnWriter: true);

    private static async Task<double> OneAsync(string mode, bool unix, int messages, int size, string childCore)
    {
        await using var services = new ServiceCollection().AddSocketIo().BuildServiceProvider();
        var sockets = Sockets(services);
        var path = Path.Combine(Path.GetTempPath(), "lb-" + Guid.NewGuid().ToString("N")[..12] + ".sock");
        // Port 0 lets the system choose, so the TCP address can be read only after the bind. The
        // listener must be up before the child starts, since the child connects once and does not
        // retry.
        await using var listener = await sockets.BindAsync(unix ? new UnixDomainSocketEndPoint(path) : new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            var address = unix ? path : ((IPEndPoint)listener.EndPoint).Port.ToString(CultureInfo.InvariantCulture);
            var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", childCore, "dotnet", typeof(LinkBench).Assembly.Location, "links", "--child", mode, address,
                messages.ToString(CultureInfo.InvariantCulture), size.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            await using var c = (await listener.AcceptAsync())!;
            var cpu0 = await Exchange(c, mode, messages, size, reads: true);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            // The child ends once it knows the last message has been read.
            await Write(c.Transport.Output, new byte[1]);
            var line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the other end gave no result");
            await child.WaitForExitAsync();
            var childCpu = double.Parse(line, CultureInfo.InvariantCulture);
            // In ping-pong each message has an answer of the same size: 200000 messages are 400000
            // carried, so 3 s of CPU on each end gives 6e6 / 400000 = 15 µs.
            int carried = mode == "ping-pong" ? 2 * messages : messages;
            return (cpu.TotalSeconds + childCpu) * 1e6 / carried;
        }
        finally
        {
            // Deleting a path that does not exist does nothing, so the TCP runs may pass here too.
            File.Delete(path);
        }
    }

    private static async Task<int> ChildAsync(string mode, string address, int messages, int size)
    {
        await using var services = new ServiceCollection().AddSocketIo().BuildServiceProvider();
        var sockets = Sockets(services);
        // A leading slash marks a Unix socket path; anything else is read as a loopback port.
        EndPoint at = address.StartsWith('/') ? new UnixDomainSocketEndPoint(address) : new IPEndPoint(IPAddress.Loopback, int.Parse(address, CultureInfo.InvariantCulture));
        await using var c = await sockets.ConnectAsync(at);
        var cpu0 = await Exchange(c, mode, messages, size, reads: false);
        // The parent sends this byte after reading the last message. Waiting for it keeps the
        // connection open until then and puts the sending of everything still queued into the
        // child's CPU time.
        await ReadExactly(c.Transport.Input, 1);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        Console.WriteLine(cpu.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// The measured messages on one end, after the warm-up: the reading end reads each and, in ping-pong, answers it;
    /// the other writes each and, in ping-pong, waits for its answer. Returns this process's CPU time when they began.
    /// </summary>
    private static async Task<TimeSpan> Exchange(ConnectionContext c, string mode, int messages, int size, bool reads)
    {
        var buffer = new byte[size];
        bool pingPong = mode == "ping-pong";
        TimeSpan cpu0 = default;
        for (int i = 0; i < Warmup + messages; i++)
        {
            if (i == Warmup) cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            // The reading end starts with a read and the other with a write; if both read first in
            // ping-pong, neither would go on.
            if (reads) await ReadExactly(c.Transport.Input, size);
            if (!reads || pingPong) await Write(c.Transport.Output, buffer);
            if (!reads && pingPong) await ReadExactly(c.Transport.Input, size);
        }

        return cpu0;
    }

    private static async ValueTask Write(PipeWriter output, ReadOnlyMemory<byte> bytes)
    {
        output.Write(bytes.Span);
        await output.FlushAsync();
    }

    private static async ValueTask ReadExactly(PipeReader input, int length)
    {
        while (true)
        {
            var r = await input.ReadAsync();
            // One read may bring several messages. Just the wanted length is consumed, and the
            // rest stays in the pipe for the next call.
            if (r.Buffer.Length >= length)
            {
                input.AdvanceTo(r.Buffer.GetPosition(length));
                return;
            }

            if (r.IsCompleted) throw new ConnectionResetException("the other end went");
            // Nothing is consumed but all of it is marked as examined, so the next ReadAsync waits
            // for new bytes instead of returning the same ones at once.
            input.AdvanceTo(r.Buffer.Start, r.Buffer.End);
        }
    }
}
