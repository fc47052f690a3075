/*
 * Plays complete computer-only rounds for each player count and variant, and compares the final
 * scores with those ScoreOracle worked out on its own while watching.
 */
namespace Ludo.Game.Tests;

public class WholeRoundTests
{
    public static IEnumerable<object[]> Rounds()
    {
        foreach (var players in new[] { 2, 3, 4, 5, 6 })
            foreach (var variant in new[] { GameMode.classic, GameMode.quick, GameMode.arrow })
                yield return [players, variant];
    }

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Computer_seats_play_a_round_to_its_end(int players, GameMode variant)
    {
        // Each combination gets its own repeatable seed.
        using var g = new GameFixture(seed: players * 10 + (int)variant);
        g.Start(WIFI.vsComputer, players, variant, allAuto: true); // the human seat plays by itself too
        var oracle = new ScoreOracle(g.Round);
        // The condition doubles as a hook: the oracle looks at the round on each check, so its
        // expected scores grow during play.
        bool ended = g.Run.RunUntil(() =>
        {
            oracle.Observe();
            oracle.Remember();
            return g.Round.GameEndPopup!.ActiveSelf;
        }, 700);
        Assert.True(ended, "the round did not end");
        Assert.Empty(g.E.Errors);
        Assert.True(g.GM.EndGame);
        var rows = g.Round.RankGridTop!.ChildCount + g.Round.RankGridBottom!.ChildCount;
        Assert.Equal(g.Round.PlayerControllers.Count, rows);
        Assert.Equal(oracle.Expected, g.Round.PlayerControllers.Select(p => p.Score).ToArray());
        Assert.True(oracle.Captures + oracle.Arrivals > 0, "nothing happened in the round");
        // Quick routes stop before the home column, so no pawn can arrive.
        if (variant == GameMode.quick) Assert.Equal(0, oracle.Arrivals);
    }
}
