/*
 * Plays moments of a round on the headless game scene and checks the words the board shows for
 * them: callouts, the turn banner and the quick-mode tip. The constructor leaves a frozen
 * four-seat round in `g`, and xUnit builds a new instance per test, so pawns placed by one test do
 * not reach the next. Tests that need a running clock or another mode open their own fixture `h`.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>What the board says where things happen, played on the real scene.</summary>
public class CueTests : IDisposable
{
    private readonly GameFixture g = new();

    public CueTests()
    {
        g.Start(WIFI.offline, 4);
        g.Run.RunFor(1.5f);
        g.Freeze();
        g.Run.Step();
    }

    public void Dispose() => g.Dispose();

    private List<string> Said() => g.Round.Callouts!.Live.Select(c => c.Text).ToList();

    [Fact]
    public void A_six_is_called_by_the_die_with_its_sound()
    {
        var die = g.Seat(0).DiceController!;
        g.Round.TurnId = 0;
        // The call announces the value already on the die, so 6 gives a callout and 5 gives none.
        // The first callout has to be gone before the 5 is tried, or the last check would still
        // find it.
        die.value = 6;
        die.Dice_RandomValue();
        Assert.Equal(["Six!"], Said());
        Assert.Contains("six", g.Run.Platform.SoundsPlayed);
        g.Run.RunFor(1.5f);
        Assert.Empty(Said()); // it fades and goes
        die.value = 5;
        die.Dice_RandomValue();
        Assert.Empty(Said());
    }

    [Fact]
    public void A_capture_is_called_on_its_square_with_both_points_and_the_pawn_is_seen_going_back()
    {
        var victim = g.Place(2, 0, 20);
        var hunter = g.Place(1, 0, 0);
        // Each seat walks its own route, so the victim's square is looked up in the hunter's.
        // Starting two short of it, a rolled 2 lands exactly there.
        int target = hunter.real_paths.IndexOf(victim.real_paths[20]);
        g.Place(1, 0, target - 2);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(1, 2);
        g.Square(hunter).OnClick();
        Assert.True(g.Run.RunUntil(() => Said().Contains("Captured!"), 2f));
        Assert.Contains("+10", Said());
        Assert.Contains("-10", Said());
        var at = g.Round.Callouts!.Live.First(c => c.Text == "Captured!").Obj.LocalPosition;
        var square = victim.real_paths[0].Owner; // where the victim goes; the callout stands where it was
        Assert.True(MathF.Abs(at.X - hunter.Owner.WorldTransform.Apply(Vec2.Zero).X) < 30);
        g.Run.RunFor(0.3f);
        var home = square.LocalPosition;
        // A pawn put back at once would fail here: 0.3 s after the callout it must still be over
        // 20 units away, X and Y distances added.
        Assert.True(MathF.Abs(victim.Owner.LocalPosition.X - home.X) + MathF.Abs(victim.Owner.LocalPosition.Y - home.Y) > 20,
            "the captured pawn is still on its way back");
        g.Run.RunFor(0.6f);
        Assert.Equal(home.Y, victim.Owner.LocalPosition.Y, 2);
    }

    [Fact]
    public void Arriving_home_is_called_with_its_points()
    {
        // 50 plus the rolled 6 brings the pawn to route index 56, where it counts as home.
        var p = g.Place(0, 0, 50);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(0, 6);
        g.Square(p).OnClick();
        Assert.True(g.Run.RunUntil(() => Said().Contains("Home!"), 3f));
        Assert.Contains("+50", Said());
    }

    [Fact]
    public void Pass_and_play_says_why_a_pawn_moved_when_the_time_ran_out()
    {
        using var h = new GameFixture(seed: 9);
        h.Start(WIFI.offline, 2);
        var banner = h.E.Find("UI Root/Camera/TurnBanner")!;
        // This round is not frozen because the ring has to run out. The later tap only rolls; no
        // pawn is clicked, so the move that follows is the game's own.
        h.Run.RunFor(12f); // seat 0 lets its ring run empty
        Assert.Equal(0, h.Round.TurnId);
        h.Run.Tap(h.Seat(0).DiceController!.diceInit!);
        Assert.True(h.Run.RunUntil(() => h.GM.Pawnmoved, 3f));
        Assert.True(banner.ActiveSelf);
        Assert.Equal(TurnCue.MovedForYouText, banner.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void The_quick_star_says_what_it_means()
    {
        using var h = new GameFixture();
        h.Start(WIFI.offline, 2, GameMode.quick);
        var star = h.Seat(0).Owner.FindChild("QuickMode")!;
        Assert.True(star.ActiveSelf);
        var tip = star.GetComponent<Tooltip>()!;
        h.Run.Step();
        Assert.True(tip.Showing);
        Assert.Equal(GameSceneBuilder.QuickStarText, tip.TipText!.Text);
    }
}
