/*
 * Times the menu in two stages: a start-up split into music, scene load, first step and first draw
 * list, then 20 laps of scripted presses through its panels. Run sets the static config and socket
 * factory before loading the scene, and keeps data and config in a temporary folder of its own
 * that it tries to delete at the end. Find turns a path into the object to press. Frames of the
 * first lap are kept apart from the later ones, so one-off costs don't blur the steady figures.
 */
using System.Diagnostics;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Game;

/// <summary>Walks the menu's panels headless and reports frame times (step plus draw list).</summary>
internal static class MenuWalk
{
    public static int Run()
    {
        GameConfig.Current = new GameConfig { AutoConnect = false, WebSite = "https://ludo.example" };
        var folder = Path.Combine(Path.GetTempPath(), "ludo-menu-bench-" + Guid.NewGuid().ToString("N"));
        using var run = new HeadlessRunner(new EngineOptions { Seed = 1, DataFolder = Path.Combine(folder, "data"), ConfigFolder = Path.Combine(folder, "config") }, 1f / 60f);
        SocketManager.ClientFactory = e => new ScriptedSocketClient(e) { AutoAccept = false };
        var e = run.Engine;
        LocalProfile.Save(e, "Bench", "10", "");
        MenuSceneBuilder.Register(e);
        GameSceneBuilder.Register(e);
        var clock = Stopwatch.StartNew();
        SoundBank.Get("menu_music");
        // The clock is never reset, so these readings are running totals and the report subtracts
        // neighbours to get each stage.
        double musicMs = clock.Elapsed.TotalMilliseconds;
        e.LoadSceneNow(MenuSceneBuilder.SceneName);
        double loadMs = clock.Elapsed.TotalMilliseconds;
        run.Step();
        double stepMs = clock.Elapsed.TotalMilliseconds;
        run.DrawList();
        double buildMs = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine($"start: music {musicMs:0.0} ms, scene load {loadMs - musicMs:0.0} ms, first step {stepMs - loadMs:0.0} ms, first draw list {buildMs - stepMs:0.0} ms");

        // Each row is a chain of presses that ends by leaving the panel it opened, so the next row
        // and the next lap can start from the same place. A lap is 18 presses, or 720 timed
        // frames.
        string[][] lap =
        [
            ["HomePanel/PlayComputer", "MultiplayerModePanel/Card/Back"],
            ["ProfilePanel/Settings", "SettingPanel/Card/Back"],
            ["ProfilePanel/HowToPlay", "HowToPlayPanel/Card/Close"],
            ["HomePanel/PlayFriends", "PlayWithFriendsPanel/Card/JoinTab", "PlayWithFriendsPanel/Card/Back"],
            ["HomePanel/PlayOnline", "Stakes/Plus", "MultiplayerModePanel/Card/Back"],
            ["HomePanel/More", "MorePanel/Card/Close"],
            ["HomePanel/PassAndPlay", "PlayersNumber/6", "Colours2/Player0", "MultiplayerModePanel/Card/Back"],
        ];
        var first = new List<double>();
        var later = new List<double>();
        for (int l = 0; l < 20; l++)
            foreach (var step in lap)
                foreach (var path in step)
                {
                    var o = Find(e, path);
                    var c = o.GetComponent<Ludo.Engine.Widgets.BoxCollider>()!;
                    // Both pointer calls come before any frame is stepped, aimed at the collider's
                    // centre turned into world coordinates.
                    e.Input.PointerDown(o.WorldTransform.Apply(c.Center));
                    e.Input.PointerUp(o.WorldTransform.Apply(c.Center));
                    for (int f = 0; f < 40; f++) // two thirds of a second: the panel opens or closes
                    {
                        var t = Stopwatch.GetTimestamp();
                        run.Step();
                        run.DrawList();
                        (l == 0 ? first : later).Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    }
                }
        // The median, the 99th percentile and the last-element maximum below all rely on this
        // order. With 19 later laps there are 13,680 frames, so p99 reads index 13,543.
        later.Sort();
        Console.WriteLine($"menu built and drawn once in {buildMs:0.0} ms");
        Console.WriteLine($"first walk: {first.Count} frames, longest {first.Max():0.00} ms");
        Console.WriteLine($"later walks: {later.Count} frames, median {later[later.Count / 2]:0.000} ms, p99 {later[(int)(later.Count * 0.99)]:0.000} ms, longest {later[^1]:0.00} ms");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    private static SceneObject Find(GameEngine e, string path)
    {
        // The full path is tried first; failing that, it is split at the first slash only, so
        // "SettingPanel/Card/Back" looks for "Card/Back" under "SettingPanel". A path that matches
        // neither way throws and ends the run.
        if (e.Find(path) is { } o) return o;
        var parts = path.Split('/', 2);
        return e.Find(parts[0])?.Find(parts[1]) ?? throw new InvalidOperationException("no " + path);
    }
}
