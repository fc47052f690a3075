using System.Globalization;
using System.Net;
using SocketIo.Bench;

// bench run [--workers N] [--warmup S] [--seconds S] [--server-cpus L] [--load-cpus L] [scenario...]   the whole comparison
// bench server <port> [default|sockets|inline|epoll]                 our server alone, on that transport
// bench load --port P --clients N --mode echo|room|open ...          one generator process
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: run | server <port> | load ...");
    return 2;
}

string Opt(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

// A stalled thread must not wait for the pool's slow thread injection, on either side.
ThreadPool.SetMinThreads(Math.Max(32, Environment.ProcessorCount * 4), 32);

switch (args[0])
{
    case "server":
        await BenchServer.RunAsync(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? args[2] : "default");
        return 0;
    case "load":
        var worker = new LoadWorker
        {
            Host = IPAddress.Parse(Opt("--host", "127.0.0.1")),
            Port = int.Parse(Opt("--port", "5100"), CultureInfo.InvariantCulture),
            Bind = IPAddress.Parse(Opt("--bind", "127.0.0.1")),
            Clients = int.Parse(Opt("--clients", "100"), CultureInfo.InvariantCulture),
            IdBase = int.Parse(Opt("--id-base", "0"), CultureInfo.InvariantCulture),
            Mode = Opt("--mode", "echo"),
            Warmup = double.Parse(Opt("--warmup", "2"), CultureInfo.InvariantCulture),
            Seconds = double.Parse(Opt("--seconds", "10"), CultureInfo.InvariantCulture),
        };
        return await worker.RunAsync();
    case "run":
        int workers = int.Parse(Opt("--workers", "4"), CultureInfo.InvariantCulture);
        double warmup = double.Parse(Opt("--warmup", "3"), CultureInfo.InvariantCulture);
        double seconds = double.Parse(Opt("--seconds", "10"), CultureInfo.InvariantCulture);
        string[] servers = Opt("--servers", "reference,ours").Split(',');
        // Scenario names: the words that are neither an option nor an option's value.
        var only = args.Skip(1).Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal)
            && !args[i].StartsWith("--", StringComparison.Ordinal)).ToArray();
        string? serverCpus = Array.IndexOf(args, "--server-cpus") >= 0 ? Opt("--server-cpus", "") : null;
        string? loadCpus = Array.IndexOf(args, "--load-cpus") >= 0 ? Opt("--load-cpus", "") : null;
        return await new Orchestrator(Orchestrator.FindRoot(), workers, warmup, seconds, servers, serverCpus, loadCpus).RunAsync(only);
    default:
        Console.Error.WriteLine("unknown command " + args[0]);
        return 2;
}
