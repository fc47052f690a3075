using System.Diagnostics;
using System.Text.Json;

// Load program for the game server: many bot clients on loopback playing whole rounds.
//   dotnet run -c Release --project bench/Ludo.Server.Load -- --rooms 2500
// It starts the server as a child process of its own (each process then holds one end of
// every connection) unless --url names a running server. Its modes, a file each:
//   links             the cost of one message between node processes, TCP against a Unix socket (LinkBench.cs)
//   --serve           the server child (ServeMode.cs, started by ServerProcess.cs)
//   --child           one share of the clients (LoadRun.cs, BotClient.cs, started by ClientProcesses.cs)
//   --cluster N       Redis and N cluster nodes as children instead of the server child (ClusterRun.cs)
//   otherwise         the parent: starts the rest and prints the figures (LoadResult.cs)

// Every client of the load comes from 127.0.0.1: no cap per address, here and in every server
// process started from here (they inherit the variable).
Environment.SetEnvironmentVariable("LUDO_Server__Limits__PerAddress", Environment.GetEnvironmentVariable("LUDO_Server__Limits__PerAddress") ?? "0");
if (args.Length > 0 && args[0] == "links") return await LinkBench.RunAsync(args[1..]);

var opts = LoadOptions.Parse(args);
if (opts.Serve)
{
    await ServeMode.RunAsync(opts);
    return 0;
}

// Ten thousand clients wake up in bursts; a warm thread pool keeps their own delays out of the figures.
ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
if (opts.Child)
{
    // One share of the clients, in a process of its own; the parent adds the shares up.
    var share = await new LoadRun(opts, opts.Url!).RunAsync();
    share.ClientCpuSeconds = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    Console.WriteLine("RESULT " + JsonSerializer.Serialize(share, LoadResult.Json));
    return 0;
}

Process? server = null;
ClusterRun? cluster = null;
string url = opts.Url ?? "";
if (opts.ClusterNodes > 0)
{
    cluster = await ClusterRun.StartAsync(opts);
    url = string.Join(",", cluster.Urls);
}
else if (url == "")
{
    (server, url) = await ServerProcess.StartAsync(opts);
}

try
{
    using var watch = cluster?.WatchNodes();
    var result = await ClientProcesses.RunAsync(opts, url);
    if (server is not null) result.ServerStats = await ServerProcess.StatsAsync();
    result.Print(opts);
    cluster?.Print();
    return result.Lost == 0 && result.Finished == result.Rooms ? 0 : 1;
}
finally
{
    if (server is { HasExited: false })
    {
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
    }

    if (cluster is not null) await cluster.DisposeAsync();
}
