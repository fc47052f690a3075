using Ludo.Rules;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A seeded round played move by move by its members, where a member drops and reconnects whenever a
/// seat has two pawns on one square. Which of them came first is not in the turn record, and that
/// pawn is the one a move from the square takes; every member rebuilds its board from each
/// "START_GAME_RESULT" alone, so the room must play on from that same board. Each player's replica
/// checks every record against its own board.
/// </summary>
public static class SharedSquarePlay
{
    /// <summary>The dice of the room and the source of the members' choices, from one seed.</summary>
    public static (ScriptedDice Dice, Random Moves) Seeded(int seed)
    {
        var rng = new Random(seed);
        return (new ScriptedDice([.. Enumerable.Range(0, 3000).Select(_ => rng.Next(1, 7))]), rng);
    }

    /// <summary>Plays the round (players in member order, Manual) until it ends or 400 plays; returns the reconnections.</summary>
    public static async Task<int> PlayAsync(ScriptedPlayer[] players, Random rng)
    {
        int count = players.Length;
        var seating = Seating.ForPlayers(count);
        foreach (var p in players) await p.StartGameAsync();
        var last = await players[0].WaitFor("START_GAME_RESULT");
        foreach (var p in players.Skip(1)) await p.WaitFor("START_GAME_RESULT");

        int reconnections = 0, lastAt = -10;
        for (int play = 0; play < 400 && last.Str("turnuser") is { Length: > 0 } turn; play++)
        {
            // Shared squares are where the boards can part: a member drops and comes back right then.
            if (play - lastAt >= 3 && SharesASquare(players[0].Replica!))
            {
                var away = players[1 + reconnections % (count - 1)];
                int from = away.LogCount;
                string old = await away.DropAndReconnectAsync();
                await away.WaitFor("Connect_Result", from);
                await away.ReconnectedAsync(old);
                await away.WaitFor("START_GAME_RESULT", from);
                reconnections++;
                lastAt = play;
            }

            int m = Array.FindIndex(players, p => p.UserId == turn);
            var mover = players[m];
            int die = last.Int("dice");
            int rolled = mover.LogCount;
            await mover.RollAsync(die);
            await mover.WaitFor("REQ_ROLL_DICE_RESULT", rolled);

            var froms = players.Select(p => p.LogCount).ToArray();
            await (Choose(mover.Replica!, seating.PlayingSeats[m], die, rng) switch
            {
                null => mover.NoMoveAsync(),
                { Kind: MoveKind.LeaveYard } move => mover.StartMoveAsync(move.Path),
                { } move => mover.MoveAsync(move.Path),
            });
            for (int i = 0; i < count; i++)
            {
                var result = await players[i].WaitFor("REQ_MOVE_TOKEN_RESULT", froms[i]);
                if (i == 0) last = result;
            }

            AssertNoViolations(players);
        }

        return reconnections;
    }

    public static void AssertNoViolations(IEnumerable<ScriptedPlayer> players)
    {
        foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
    }

    private static bool SharesASquare(GameState state) => state.Seats.Any(s =>
    {
        var onRoute = state.MovedRouteIndices(s).Where(r => r < state.RouteLength - 1).ToList();
        return onRoute.Distinct().Count() < onRoute.Count;
    });

    /// <summary>A random legal move of the seat, most often one from a square it shares with its own pawns.</summary>
    private static Move? Choose(GameState replica, int seat, int die, Random rng)
    {
        var state = replica.Clone();
        for (int i = 0; i < 8 && state.CurrentSeat != seat; i++) state.SkipTurn();
        var moves = state.LegalMoves(die);
        if (moves.Count == 0) return null;
        var routes = state.MovedRouteIndices(seat);
        var shared = moves.Where(m => m.Kind == MoveKind.Advance && routes.Count(r => r == m.From) > 1).ToList();
        var from = shared.Count > 0 && rng.Next(3) > 0 ? shared : moves;
        return from[rng.Next(from.Count)];
    }
}
