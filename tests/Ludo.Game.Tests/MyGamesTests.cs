/*
 * Checks that finished local rounds are kept in the game's own record and shown by the menu's
 * panel. MyGamesTests drives the real menu through MenuFixture with taps and keys, once by playing
 * a round to its end and once by filling the record with LocalHistory.Add and opening the menu
 * again on the same folder. LocalHistoryTests leaves the screens out and calls LocalHistory on a
 * bare headless engine, with bad and half-written files put beside or in place of the record. The
 * data folder is what links a write to a later read, so a round must be added before the panel
 * opens or Load is called.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>
/// "My games": a local round played to its end lands in the game's own record, and the menu's
/// panel shows it, reached by the keys; without a game server a line says so.
/// </summary>
public class MyGamesTests
{
    /// <summary>
    /// Text puts this prefix on by itself, while Shown needs the whole path; hence the tests pass
    /// "RoundsPage/Round0/Game" to one and Card + "RoundsPage/Round0" to the other.
    /// </summary>
    private const string Card = "UI Root/Camera/MyGamesPanel/Card/";

    /// <summary>An address where nothing listens: a port that was free a moment ago.</summary>
    private static string NobodyThere()
    {
        // Port 0 lets the system choose a free port, which is known only once the listener has
        // started; stopping it leaves an address that refuses connections.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }

    private static GameConfig Config()
    {
        var c = MenuFixture.Config();
        c.ServerUrl = NobodyThere();
        // Kept below the 400 that the played round is given to end, so the clock ends the round
        // before the wait gives up.
        c.LocalRoundSeconds = 300;
        return c;
    }

    /// <summary>
    /// The player's score goes first, so seat 0 is "Asha" with you set and the others become P1, P2
    /// and so on. Scores 58 and 20 give Asha rank 1 and P1 rank 2. Captures equal the seat index,
    /// so the player's own are 0 in these rounds.
    /// </summary>
    private static PlayedRound Round(string mode, long endedMs, int you, params int[] others)
    {
        var scores = others.Prepend(you).ToList();
        return new PlayedRound
        {
            mode = mode, variant = "Classic", reason = "time_up", startedMs = endedMs - 60_000, endedMs = endedMs,
            players = [.. scores.Select((s, i) => new PlayedSeat { name = i == 0 ? "Asha" : "P" + i, score = s, rank = LocalHistory.RankOf(s, scores), you = i == 0, captures = i })],
        };
    }

    private static string Text(MenuFixture f, string path) => f.Obj(Card + path).GetComponent<Label>()!.Text;

    [Fact]
    public void A_round_against_the_computer_is_kept_and_shows_in_my_games_by_the_keys()
    {
        using var f = new MenuFixture(Config());
        f.Tap("UI Root/Camera/HomePanel/PlayComputer");
        f.Run.RunFor(0.5f);
        f.Tap("UI Root/Camera/MultiplayerModePanel/Card/StartLocal");
        Assert.True(f.Run.RunUntil(() => f.E.CurrentScene == GameSceneBuilder.SceneName, 5));
        var round = f.E.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;
        // The player rolls and moves by the keys, as often as a quick hand would; the computer plays its seat.
        int frames = 0;
        Assert.True(f.Run.RunUntil(() =>
        {
            // One key every 20 frames, in turn: Space at frame 20, Enter at 40, Space at 60. A
            // press on each frame would be faster than a hand.
            if (++frames % 20 == 0) f.Run.PressKey(frames % 40 == 0 ? Key.Enter : Key.Space);
            return round.GameEndPopup!.ActiveSelf;
        }, 400), "the round did not end");

        var kept = Assert.Single(LocalHistory.Load(f.E));
        Assert.Equal(("vsComputer", "Classic"), (kept.mode, kept.variant));
        // Compared in seat order, so a record that sorted its players by rank would fail here.
        Assert.Equal(round.PlayerControllers.Select(p => p.Score), kept.players.Select(p => p.score));
        Assert.Equal(round.PlayerControllers.Select(p => p.captured_opponent), kept.players.Select(p => p.captures));
        // Long enough for captures, each counted once for its maker.
        Assert.True(kept.players.Sum(p => p.captures) > 0, "no capture in the round: " + string.Join(", ", kept.players.Select(p => p.score)));
        // Each capture has one maker and one victim, so the two sums must agree; a capture counted
        // twice for its maker alone would break this.
        Assert.Equal(round.PlayerControllers.Sum(p => p.captured_mine), kept.players.Sum(p => p.captures));
        Assert.Equal([false, true], kept.players.Select(p => p.bot));
        Assert.True(kept.You!.you && kept.players[0].name.Length > 0);
        Assert.True(kept.endedMs > kept.startedMs);

        // FindPath gives only the names below the popup, so the popup's own path is put in front
        // to make a path that Tap can find.
        f.Tap(round.GameEndPopup!.Path + "/" + string.Join("/", FindPath(round.GameEndPopup!, "Close")));
        // The scene's name changes before the panels need be there, so the wait also asks for an
        // empty pending list and for the panel itself.
        Assert.True(f.Run.RunUntil(() => f.E.CurrentScene == MenuSceneBuilder.SceneName && f.Menu.PendingPanels.Count == 0 && f.Has("MyGamesPanel"), 5));
        var nav = f.Obj("UI Root/Camera").GetComponent<KeyboardNavigator>()!;
        // At most 20 presses, so a button missing from the ring fails the next assertion instead
        // of looping for ever.
        for (int i = 0; i < 20 && nav.Focused?.Name != "MyGames"; i++) f.Run.PressKey(Key.Tab);
        Assert.Equal("MyGames", nav.Focused!.Name);
        f.Run.PressKey(Key.Enter);
        f.Run.RunFor(0.3f);
        Assert.True(f.Shown("MyGamesPanel"));
        var panel = f.Menu.MyGames!;
        // The attempt to reach the dead port runs on real time, not on the simulated clock, so the
        // wait does too.
        Assert.True(f.Run.RunUntil(() => panel.Settled, 20, realTime: true));
        Assert.Contains("could not be reached", Text(f, "Status"));
        Assert.Equal("Vs computer · Classic", Text(f, "RoundsPage/Round0/Game"));
        Assert.True(f.Shown(Card + "RoundsPage/Round0"));
        Assert.False(f.Shown(Card + "RoundsPage/Round1"));
        // With one round in the record the number won can only be 0 or 1, and the word is the
        // singular "round".
        Assert.Equal($"Vs computer: 1 round, {(kept.Won ? 1 : 0)} won", Text(f, "RoundsPage/Figure0"));
        Assert.Equal("Best score: " + kept.You!.score, Text(f, "RoundsPage/BestScore"));

        // Every control of the sheet is on the keys' ring, and the leaderboard tab says why it is empty.
        var controls = nav.Controls();
        Assert.All(controls, c => Assert.Contains("MyGamesPanel", c.Path));
        while (nav.Focused!.Name != "LeaderboardTab") f.Run.PressKey(Key.Tab);
        f.Run.PressKey(Key.Enter);
        f.Run.Step();
        Assert.True(f.Shown(Card + "LeaderboardPage/NoLeaders"));
        Assert.Contains("game server", Text(f, "LeaderboardPage/NoLeaders"));
        f.Run.PressKey(Key.Escape);
        f.Run.RunFor(0.5f);
        Assert.False(f.Shown("MyGamesPanel"));
        // A server that cannot be reached is a normal state for the panel and must leave no engine
        // error behind.
        Assert.Empty(f.E.Errors);
    }

    /// <summary>
    /// Searches depth first for a child with this name that also has a Button, and returns the
    /// names from below the root down to it, for example "Card", "Close". A hit always holds at
    /// least its own name, so an empty result can mean "not found".
    /// </summary>
    private static IEnumerable<string> FindPath(SceneObject root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Name == name && c.GetComponent<Button>() != null) return [c.Name];
            var below = FindPath(c, name).ToList();
            if (below.Count > 0) return below.Prepend(c.Name);
        }
        return [];
    }

    [Fact]
    public void Many_rounds_show_a_page_at_a_time_with_the_figures_of_all_of_them()
    {
        // Both fixtures use this folder, so the second menu reads what the first one left on disk;
        // the new Guid keeps separate runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "ludo-mygames-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new MenuFixture(Config(), folder))
            {
                long t0 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3_600_000;
                // Rounds 0, 3 and 6 are "offline" and the other six "vsComputer". The player's
                // score climbs from 50 to 58 while P1's falls from 100 to 20, and each round ends
                // a minute after the one before.
                for (int i = 0; i < 9; i++) LocalHistory.Add(first.E, Round(i % 3 == 0 ? "offline" : "vsComputer", t0 + i * 60_000, 50 + i, 100 - i * 10));
            }
            using var f = new MenuFixture(Config(), folder);
            f.Tap("UI Root/Camera/ProfilePanel/MyGames");
            f.Run.RunFor(0.3f);
            Assert.True(f.Run.RunUntil(() => f.Menu.MyGames!.Settled, 20, realTime: true));
            // The newest first: the ninth round, 58 to 20.
            Assert.Equal("You 58, P1 20", Text(f, "RoundsPage/Round0/Players"));
            Assert.Equal("1st · 58", Text(f, "RoundsPage/Round0/You"));
            // Nine rounds make two pages; the second shows two rows below, so a page holds seven.
            Assert.Equal("Page 1 of 2", Text(f, "RoundsPage/Page"));
            Assert.False(f.Shown(Card + "RoundsPage/Newer"));
            // By the keys: the frame stays on the sheet when the button it was on goes with the last page.
            var nav = f.Obj("UI Root/Camera").GetComponent<KeyboardNavigator>()!;
            for (int i = 0; i < 10 && nav.Focused?.Name != "Older"; i++) f.Run.PressKey(Key.Tab);
            f.Run.PressKey(Key.Enter);
            f.Run.Step();
            Assert.Equal("Page 2 of 2", Text(f, "RoundsPage/Page"));
            Assert.Equal("Newer", nav.Focused?.Name);
            Assert.True(f.Shown(Card + "RoundsPage/Round1") && !f.Shown(Card + "RoundsPage/Round2"));
            // The second row of the last page is the oldest round, 50 to 100; the players are
            // listed by score, so P1 comes before the player.
            Assert.Equal("P1 100, You 50", Text(f, "RoundsPage/Round1/Players"));
            Assert.False(f.Shown(Card + "RoundsPage/Older"));
            // 50 + i > 100 - 10i first holds at i = 5, so rounds 5 to 8 are won: four in all. Of
            // the offline rounds only 6 is among them, which leaves three wins against the
            // computer.
            var won = Enumerable.Range(0, 9).Count(i => 50 + i > 100 - i * 10);
            var offlineWon = new[] { 0, 3, 6 }.Count(i => 50 + i > 100 - i * 10);
            // Either line may hold either mode; the order of the two is left open.
            Assert.Contains($"Pass and play: 3 rounds, {offlineWon} won", new[] { Text(f, "RoundsPage/Figure0"), Text(f, "RoundsPage/Figure1") });
            Assert.Contains($"Vs computer: 6 rounds, {won - offlineWon} won", new[] { Text(f, "RoundsPage/Figure0"), Text(f, "RoundsPage/Figure1") });
            // The best of the player's own scores, not P1's 100 in the oldest round.
            Assert.Equal("Best score: 58", Text(f, "RoundsPage/BestScore"));
            // Right under the two modes' lines.
            Assert.Equal(MyGamesPanel.FigureTop - 2 * MyGamesPanel.FigureStep - 12, f.Obj(Card + "RoundsPage/BestScore").LocalPosition.Y);
            Assert.Equal("Pawns captured: 0", Text(f, "RoundsPage/Captures"));
        }
        finally
        {
            // The second fixture belongs to the try block and is disposed before this runs, so the
            // folder is no longer in use by it.
            MenuFixture.DeleteFolder(folder);
        }
    }
}

/// <summary>The game's own record of local rounds: bounded, and never lost to a bad or half-written file.</summary>
public sealed class LocalHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no two cases share a runner.
    /// </summary>
    private readonly Ludo.Engine.Headless.HeadlessRunner _run = new();
    private GameEngine E => _run.Engine;
    private string FilePath => Path.Combine(E.Paths.DataFolder, LocalHistory.FileName);

    public void Dispose() => _run.Dispose();

    private static PlayedRound Round(long ended, int score) => new()
    {
        mode = "offline", variant = "Quick", endedMs = ended, startedMs = ended - 1,
        players = [new PlayedSeat { name = "Asha", score = score, rank = 1, you = true }, new PlayedSeat { name = "Ben", score = 0, rank = 2 }],
    };

    [Fact]
    public void The_record_keeps_the_last_hundred_newest_first()
    {
        // The five rounds over capacity push out those ending at 1000 to 1004, so the oldest one
        // left ends at 1005.
        for (int i = 0; i < LocalHistory.Capacity + 5; i++) Assert.True(LocalHistory.Add(E, Round(1000 + i, i)));
        var kept = LocalHistory.Load(E);
        Assert.Equal(LocalHistory.Capacity, kept.Count);
        Assert.Equal(1000 + LocalHistory.Capacity + 4, kept[0].endedMs);
        Assert.Equal(1005, kept[^1].endedMs);
        // Saving goes through a side file, and none may be left once the write is done.
        Assert.Empty(Directory.GetFiles(E.Paths.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// Among these are valid JSON of the wrong shape, a list cut short, and a literal null, which
    /// parses without an error and so needs its own check.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "{\"not\": \"a list\"}", "[{\"mode\": \"offline\", \"players\": [", "null", "" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_set_aside_and_the_next_round_starts_a_new_record(string content)
    {
        // WriteAllText does not create folders, and nothing has been saved yet that would have
        // made this one.
        Directory.CreateDirectory(E.Paths.DataFolder);
        File.WriteAllText(FilePath, content);
        Assert.Empty(LocalHistory.Load(E));
        // Only Load has run since the file was written, so it is the reading that moves the bad
        // file aside, before any Add could write over it.
        Assert.Single(Directory.GetFiles(E.Paths.DataFolder, LocalHistory.FileName + ".corrupt-*"));
        Assert.True(LocalHistory.Add(E, Round(5, 7)));
        Assert.Equal(7, Assert.Single(LocalHistory.Load(E)).You!.score);
    }

    [Fact]
    public void A_write_that_stopped_half_way_leaves_the_record_as_it_was()
    {
        LocalHistory.Add(E, Round(1, 10));
        // What a crash in the middle of the next write leaves: a side file cut short.
        File.WriteAllText(FilePath + ".4242.tmp", "[{\"mode\":\"off");
        Assert.Equal(10, Assert.Single(LocalHistory.Load(E)).You!.score);
        // The leftover side file is still there, and must not hinder the next save either.
        Assert.True(LocalHistory.Add(E, Round(2, 20)));
        Assert.Equal([20, 10], LocalHistory.Load(E).Select(r => r.You!.score));
    }

    /// <summary>
    /// The expected rank is one more than the number of higher scores: 40 has only 50 above it and
    /// is 2nd, twice; 10 has three above it and is 4th, so no one is 3rd.
    /// </summary>
    public static TheoryData<int, int[], int> Ranks => new()
    {
        { 50, [50, 30], 1 },
        { 30, [50, 30], 2 },
        { 40, [50, 40, 40, 10], 2 }, // equal scores share a rank
        { 10, [50, 40, 40, 10], 4 },
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void Ranks_are_shared_by_equal_scores(int score, int[] scores, int rank) => Assert.Equal(rank, LocalHistory.RankOf(score, scores));
}
