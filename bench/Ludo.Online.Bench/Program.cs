// From pressing "Find players" to the game scene's first frame, for two headless game clients
// that meet in a random room of the real game server over loopback; frames at the clock's pace.
// The second press fills the room, so its figure is the one a waiting player sees least of.
// Run: dotnet run -c Release --project bench/Ludo.Online.Bench [-- pairs]
using System.Globalization;
using Ludo.EndToEnd.Tests;
using Ludo.Server.Configuration;
using Ludo.Server.Hosting;

int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var options = LudoServerOptions.CreateDefault();
options.Contests.Add(new ContestOptions { Id = "bench", RoomSize = 2, Kind = ContestKind.online, Bots = false });
options.DefaultContest = "bench";
await using var server = new LudoServerHost(new LudoServerHostOptions { Address = "127.0.0.1", Port = 0, Game = options });
await server.StartAsync();
var limit = TimeSpan.FromSeconds(60);
var first = new List<double>();
var second = new List<double>();
for (int i = 0; i < pairs; i++)
{
    var searching = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    var a = MenuClient.Start("a" + i, server.Address!, 2 * i, null, c => Play(c, "A" + i, null, searching), c => c.GameSceneAt - c.PlayPressedAt, limit);
    var b = MenuClient.Start("b" + i, server.Address!, 2 * i + 1, null, c => Play(c, "B" + i, searching, null), c => c.GameSceneAt - c.PlayPressedAt, limit);
    first.Add(await a);
    second.Add(await b);
}

static IEnumerable<Func<bool>?> Play(MenuClient c, string name, TaskCompletionSource? waitFor, TaskCompletionSource? signal)
{
    foreach (var s in c.SignIn(name)) yield return s;
    if (waitFor != null) yield return () => waitFor.Task.IsCompleted;
    foreach (var s in c.PlayOnline(2)) yield return s;
    if (signal != null)
    {
        yield return () => c.GM.RoomID.Length > 0; // in the server's room, waiting
        signal.SetResult();
    }
    yield return () => c.InGame;
}

static string Stats(List<double> v)
{
    var s = v.Order().ToList();
    return $"median {s[s.Count / 2]:0.000} s, max {s[^1]:0.000} s";
}

Console.WriteLine($"pairs={pairs}");
Console.WriteLine($"second press (fills the room) to the game scene: {Stats(second)}");
Console.WriteLine($"first press (waits for the other) to the game scene: {Stats(first)}");
Console.WriteLine("the waits of the search screen: 1 s show of the opponent (alongside), 2.5 s start; budget 1 + 2.5 + 0.3 = 3.8 s");
return 0;
