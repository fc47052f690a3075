using Ludo.Server.Cluster.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// One node of the clustered game server: appsettings.json beside the program, then environment (LUDO_...) and command line.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .AddCommandLine(args)
    .Build();

var node = ClusterNode.FromConfiguration(configuration, logging =>
{
    logging.AddConfiguration(configuration.GetSection("Logging"));
    logging.AddSimpleConsole(o => o.SingleLine = true);
});
try
{
    await node.StartAsync();
}
catch (Ludo.Server.Storage.StoreException e)
{
    // One line that names the database (never its password) and why.
    Console.Error.WriteLine("Ludo cluster node cannot start: " + e.Message);
    return 1;
}

Console.WriteLine($"Ludo cluster node listening on {node.Address}, silo port {node.SiloPort}");
if (Console.IsInputRedirected)
{
    // A load program that started the node asks for its counts with a line "stats", for its live heap with "heap".
    var console = new NodeConsole(node, Environment.GetEnvironmentVariable);
    _ = Task.Run(async () =>
    {
        while (await Console.In.ReadLineAsync() is { } line)
        {
            foreach (var answer in console.Answer(line)) Console.WriteLine(answer);
            Console.Out.Flush();
        }
    });
}

await node.RunAsync();
return 0;
