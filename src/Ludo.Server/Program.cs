using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// Standalone game server: appsettings.json beside the program, then environment (LUDO_...) and command line.
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("LUDO_")
    .AddCommandLine(args)
    .Build();

var options = LudoServerHostOptions.FromConfiguration(configuration);
options.HandleConsoleSignals = true;
options.Logging = logging =>
{
    logging.AddConfiguration(configuration.GetSection("Logging"));
    logging.AddSimpleConsole(o => o.SingleLine = true);
};

// For the restart tests only: the process dies as by SIGKILL at that point of a round's settlement.
if (Enum.TryParse<Ludo.Server.Game.SettlementPoint>(configuration["Server:Testing:DieAt"], out var dieAt))
    options.SettlementFaults = (point, _) =>
    {
        if (point == dieAt) System.Diagnostics.Process.GetCurrentProcess().Kill();
    };

LudoServerHost host;
try
{
    host = new LudoServerHost(options);
    await host.StartAsync();
}
catch (Ludo.Server.Storage.StoreException e)
{
    // One line that names the database and why; the file is left as it was.
    Console.Error.WriteLine("Ludo server cannot start: " + e.Message);
    return 1;
}
catch (ArgumentException e)
{
    // A setting that cannot be: one line that names it, not a stack trace.
    Console.Error.WriteLine("Ludo server cannot start: the settings: " + e.Message);
    return 1;
}

await using var running = host;

Console.WriteLine($"Ludo server listening on {host.Address}");
await host.RunAsync();
return 0;
