/*
 * Starts a cluster node with its settings on the command line and hands it out once it has
 * reported its addresses. StartAsync is the only way in: it turns the game options into arguments,
 * launches the process through the base class, then reads the URL and silo port from the node's
 * own log line.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ludo.Server.Configuration;

namespace Ludo.Testing.Cluster;

/// <summary>A cluster node as its own process, started from the node's program beside the tests.</summary>
public sealed class NodeProcess : ChildProcess
{
    private static readonly Regex Listening = new(@"listening on (http://[^,]+), silo port (\d+)");

    private NodeProcess(IEnumerable<string> args) : base("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ludo.Server.Cluster.dll"), .. args])
    {
    }

    public string Url { get; private set; } = "";

    public int SiloPort { get; private set; }

    /// <param name="settings">More settings for the command line ("--Cluster:ProbeTimeoutSeconds=2").</param>
    public static async Task<NodeProcess> StartAsync(string redis, string clusterId, LudoServerOptions game, params string[] settings)
    {
        // Both ports are 0, so nodes started side by side don't collide and the real ports must be
        // read from the output. The caller's settings come last because, in .NET's command-line
        // configuration, the last value of a repeated key wins.
        var node = new NodeProcess([
            "--Server:Port=0", "--Cluster:SiloPort=0", "--Cluster:Redis=" + redis, "--Cluster:ClusterId=" + clusterId,
            "--Logging:LogLevel:Default=Information", .. GameArgs(game), .. settings]);
        // A node that exits early ends this wait at once with its last output lines in the
        // exception, instead of using up the 60 seconds.
        var (_, m) = await node.WaitForLine(Listening, TimeSpan.FromSeconds(60));
        node.Url = m.Groups[1].Value;
        node.SiloPort = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return node;
    }

    /// <summary>The times on the command line; the contests given replace the first ones of the node's appsettings.json.</summary>
    private static IEnumerable<string> GameArgs(LudoServerOptions o)
    {
        // Keeps the decimal point whatever the machine's culture: 0.5 is passed as "0.5", not
        // "0,5".
        static string N(double v) => v.ToString(CultureInfo.InvariantCulture);
        yield return "--Ludo:DefaultContest=" + o.DefaultContest;
        yield return "--Ludo:LaunchIdentityKey=" + o.LaunchIdentityKey;
        yield return "--Ludo:RoundSeconds=" + N(o.RoundSeconds);
        yield return "--Ludo:TurnSeconds=" + N(o.TurnSeconds);
        yield return "--Ludo:TurnGraceSeconds=" + N(o.TurnGraceSeconds);
        yield return "--Ludo:WalkSecondsPerSquare=" + N(o.WalkSecondsPerSquare);
        yield return "--Ludo:StartWaitSeconds=" + N(o.StartWaitSeconds);
        yield return "--Ludo:ReconnectSeconds=" + N(o.ReconnectSeconds);
        yield return "--Ludo:MaxMissedTurns=" + o.MaxMissedTurns;
        yield return "--Ludo:Bots=" + o.Bots;
        yield return "--Ludo:BotWaitSeconds=" + N(o.BotWaitSeconds);
        yield return "--Ludo:BotRollSeconds=" + N(o.BotRollSeconds);
        yield return "--Ludo:BotMoveSeconds=" + N(o.BotMoveSeconds);
        // The index is part of the key, so contests are replaced by position: two given here set
        // entries 0 and 1, and a third in appsettings.json stays.
        for (int i = 0; i < o.Contests.Count; i++)
        {
            var c = o.Contests[i];
            yield return $"--Ludo:Contests:{i}:Id={c.Id}";
            yield return $"--Ludo:Contests:{i}:RoomSize={c.RoomSize}";
            yield return $"--Ludo:Contests:{i}:Kind={c.Kind}";
            yield return $"--Ludo:Contests:{i}:Variant={c.Variant}";
            // With null no argument is sent, so a Bots value that appsettings.json has at this
            // index stays in force.
            if (c.Bots is { } b) yield return $"--Ludo:Contests:{i}:Bots={b}";
        }
    }
}
