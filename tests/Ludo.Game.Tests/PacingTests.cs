/*
 * Plays a computer round for each mix of seat count, variant and human habit, 5 x 3 x 5 = 75 in
 * all. The condition handed to RunUntil does the work: it opens and closes a Turn record per seat,
 * then schedules and makes the human's taps for seat 0. Close judges each finished turn, and the
 * checks after the loop judge the whole round.
 */
namespace Ludo.Game.Tests;

/// <summary>
/// Whole rounds against the computer with the human seat driven by taps at varied moments:
/// every turn that has been rolled must end in time and every round must reach its end.
/// </summary>
public class PacingTests
{
    /// <summary>
    /// The first three habits differ in when seat 0 taps. NeverRolls never taps the die, and
    /// AutoRoll leaves rolling to the game's setting.
    /// </summary>
    public enum Human { Prompt, JustBeforeTheClock, NeverMoves, NeverRolls, AutoRoll }

    public static IEnumerable<object[]> Rounds()
    {
        // Each row gets its own seed, which fixes both the random taps and the frame time: odd
        // seeds run at 0.05 s a frame, even ones at 1/60 s. A failing row can so be played again.
        int seed = 1;
        foreach (var players in new[] { 2, 3, 4, 5, 6 })
            foreach (var variant in new[] { GameMode.classic, GameMode.quick, GameMode.arrow })
                foreach (var human in Enum.GetValues<Human>())
                    yield return [players, variant, human, seed++];
    }

    /// <summary>
    /// Times are engine seconds. RolledAt stays null until a roll is seen.
    /// </summary>
    private sealed class Turn { public float Start; public float? RolledAt; }

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Every_turn_ends_in_time_and_the_round_ends(int players, GameMode variant, Human human, int seed)
    {
        const float grace = 4f;       // the computer's thinking delay and the roll itself
        const int roundSeconds = 300;
        using var g = new GameFixture(seed: seed, frameTime: seed % 2 == 0 ? 1f / 60 : 0.05f,
            config: new GameConfig { AutoConnect = false, LocalRoundSeconds = roundSeconds });
        if (human == Human.AutoRoll) g.E.Settings.SetString("isAutoRollDice", "true");
        g.Start(WIFI.vsComputer, players, variant);
        var rng = new Random(seed);
        // A three-player round has a hidden fourth entry that never plays, so only the seats in
        // play are watched.
        var seats = g.Round.PlayerControllers.Take(players).ToList();
        var open = new Turn?[seats.Count];
        var serials = new int[seats.Count];
        // Below zero means that no tap is scheduled.
        float rollAt = -1, moveAt = -1;
        int finished = 0, humanMisses = 0;
        var me = g.Seat(0);
        var die = me.DiceController!;

        void Close(int i, float now)
        {
            var t = open[i]!;
            open[i] = null;
            finished++;
            if (t.RolledAt is not { } rolled)
            {
                // A local player who never rolls keeps the turn until the round ends.
                Assert.True(g.GM.EndGame || seats[i].isAUTO, $"the local player's unrolled turn was taken away after {now - t.Start:0.00} s");
                return;
            }
            // A late roll extends the limit. With a speed of 10, a roll 2 s into the turn allows
            // 14 s, and one at 12 s allows 16 s.
            float limit = Math.Max(rolled - t.Start, seats[i].speed) + grace;
            var d = seats[i].DiceController!;
            Assert.True(now - t.Start <= limit,
                $"seat {i} ({(seats[i].isAUTO ? "computer" : "human")}) held a rolled turn for {now - t.Start:0.0} s rolledAt={t.RolledAt - t.Start} rolled={d.isRolled} rolling={d.isRolling} diceRoll={d.diceRoll!.ActiveSelf} steps={seats[i].MoveSteps} checked={seats[i].isChecked} paused={seats[i].Paused} hl={seats[i].PawnsMoved.Count(p => p.Owner.GetChild(0).ActiveSelf)} tc={g.GM.timercheck} pm={g.GM.Pawnmoved} pt={g.GM.PlayerTurnId}");
        }

        bool ended = g.Run.RunUntil(() =>
        {
            float now = g.E.Time;
            for (int i = 0; i < seats.Count; i++)
            {
                var s = seats[i];
                // The counter shows a new turn even when the same seat plays twice running and
                // isTurn was never seen false. The old turn is closed before the new one replaces
                // it.
                if (s.TurnsStarted != serials[i])
                {
                    serials[i] = s.TurnsStarted;
                    if (open[i] != null) Close(i, now);
                    open[i] = new Turn { Start = now };
                }
                if (open[i] is { } t)
                {
                    // Either the rolled flag or the visible rolling die marks the roll, and ??=
                    // keeps the first time seen.
                    if (!s.DiceController!.isTurn) Close(i, now);
                    else if (s.DiceController.isRolled) t.RolledAt ??= now;
                    else if (s.DiceController.diceRoll!.ActiveSelf) t.RolledAt ??= now;
                }
                if (open[i] is { } stuck && now - stuck.Start > 60 && stuck.RolledAt == null && s.isAUTO)
                    Assert.Fail($"computer seat {i} never rolled");
            }
            if (open[0] is { } mine)
            {
                float late = (float)rng.NextDouble();
                if (rollAt < 0 && mine.RolledAt == null && human is Human.Prompt or Human.NeverMoves)
                    rollAt = now + late * 1.5f;
                // Aims 8.8 to 9.8 s after the turn is first seen.
                if (rollAt < 0 && mine.RolledAt == null && human is Human.JustBeforeTheClock)
                    rollAt = now + 8.8f + late;
                if (rollAt >= 0 && now >= rollAt)
                {
                    // Cleared even when the die can't be tapped, so that another try is scheduled
                    // while the turn is still unrolled.
                    rollAt = -1;
                    if (mine.RolledAt == null && g.Run.IsTappable(die.diceInit!)) g.Run.Tap(die.diceInit!);
                }
                var lit = me.PawnsMoved.Where(p => p.Owner.GetChild(0).ActiveSelf).ToList();
                // For the late habit the move lands 9.7 to 10.1 s into the turn: pawns lit at 9.2
                // s with late at 0.5 wait 0.5 + 0.2 s, which gives 9.9 s. Others wait up to 2 s.
                if (lit.Count > 0 && moveAt < 0 && human != Human.NeverMoves)
                    moveAt = now + (human == Human.JustBeforeTheClock ? Math.Max(0, 9.7f - (now - mine.Start)) + late * 0.4f : late * 2f);
                if (moveAt >= 0 && now >= moveAt)
                {
                    moveAt = -1;
                    if (lit.Count > 0) lit[rng.Next(lit.Count)].real_paths[lit[0].currentPath].OnClick();
                }
            }
            else { rollAt = -1; moveAt = -1; }
            humanMisses = me.timeChance;
            return g.Round.GameEndPopup!.ActiveSelf;
        }, roundSeconds + 30);

        Assert.True(ended, $"the round did not end ({finished} turns)");
        Assert.Empty(g.E.Errors);
        // NeverRolls is left out because an unrolled human turn lasts until the round ends, so few
        // turns finish.
        if (human != Human.NeverRolls) Assert.True(finished > 10, $"only {finished} turns were played");
        if (human == Human.NeverMoves) Assert.True(humanMisses > 0, "a rolled turn left alone was never counted as missed");
    }
}
