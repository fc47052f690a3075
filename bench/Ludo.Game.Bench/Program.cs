// Simulated seconds of play per wall-clock second: headless 4-player vsComputer rounds,
// every seat automatic, 20 ms frames, one core.
// Run: dotnet run -c Release --project bench/Ludo.Game.Bench [-- simulatedSeconds]
// With "menu": the menu scene walked panel by panel (open, settle, close), 60 Hz frames, each
// frame's step and draw list timed: the longest frame of the first walk and of the later ones.
//   dotnet run -c Release --project bench/Ludo.Game.Bench -- menu
using System.Diagnostics;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Game;

if (args is ["menu", ..]) return MenuWalk.Run();

float target = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20000f;
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = 1;

GameConfig.Current = new GameConfig { AutoConnect = false, LocalRoundSeconds = 600 };
using var run = new HeadlessRunner(new EngineOptions { Seed = 1, ThrowOnError = true }, 0.02f);
SocketManager.ClientFactory = e => new ScriptedSocketClient(e);
new SceneObject("GameManager").AddComponent<GameManager>();
new SceneObject("SocketManager").AddComponent<SocketManager>();
GameSceneBuilder.Register(run.Engine);

int rounds = 0;
long frames = 0;
var sw = Stopwatch.StartNew();
while (run.Engine.Time < target)
{
    var gm = GameManager.Instance;
    gm._Wifi = WIFI.vsComputer;
    gm._GamePlayType = GamePlayType.four;
    gm._GameMode = GameMode.classic;
    run.Engine.LoadSceneNow(GameSceneBuilder.SceneName);
    var round = run.Engine.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;
    foreach (var pc in round.PlayerControllers) pc.isAUTO = true;
    while (!round.GameEndPopup!.ActiveSelf && run.Engine.Time < target)
    {
        run.Engine.Step(0.02f);
        frames++;
    }
    rounds++;
}
sw.Stop();
Console.WriteLine($"rounds={rounds} frames={frames} simulated={run.Engine.Time:0}s wall={sw.Elapsed.TotalSeconds:0.00}s");
Console.WriteLine($"{run.Engine.Time / sw.Elapsed.TotalSeconds:N0} simulated seconds per wall-clock second ({frames / sw.Elapsed.TotalSeconds:N0} frames/s)");
return 0;
