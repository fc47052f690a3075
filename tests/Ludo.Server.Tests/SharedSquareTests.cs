using Ludo.Rules;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// Which of a seat's pawns on a shared square came first is not in the turn record, and that pawn is
/// the one a move from the square takes. A member that reconnects rebuilds its board from the record
/// alone (as does every member that gets a "START_GAME_RESULT"), so the room must play on from that
/// same board or its moves and the members' boards part ways.
/// </summary>
public class SharedSquareTests
{
    public static TheoryData<string, int, bool, int> Rounds => new()
    {
        { TestHost.TwoPlayers, 2, false, 1 },
        { TestHost.TwoPlayers, 2, false, 2 },
        { TestHost.TwoPlayers, 2, false, 3 },
        { TestHost.FourPlayers, 4, false, 4 },
        { TestHost.FourPlayers, 4, false, 5 },
        { TestHost.Jackpot2, 2, true, 6 },
        { TestHost.Jackpot4, 4, true, 7 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public async Task Reconnections_while_a_seat_has_two_pawns_on_one_square_keep_the_room_and_every_board_in_step(
        string contest, int count, bool jackpot, int seed)
    {
        var rng = new Random(seed);
        var dice = new ScriptedDice([.. Enumerable.Range(0, 3000).Select(_ => rng.Next(1, 7))]);
        await using var t = await Table.SeatAsync(contest, count, p =>
        {
            p.Behaviour = Behaviour.Manual;
            p.Jackpot = jackpot;
        }, dice: dice, configure: o => o.TurnSeconds = 20);
        var seating = Seating.ForPlayers(count);
        foreach (var p in t.Players) await p.StartGameAsync();
        var last = await t[0].WaitFor("START_GAME_RESULT");
        foreach (var p in t.Players.Skip(1)) await p.WaitFor("START_GAME_RESULT");

        int reconnections = 0, lastAt = -10;
        for (int play = 0; play < 400 && last.Str("turnuser") is { Length: > 0 } turn; play++)
        {
            // Shared squares are where the boards can part: a member drops and comes back right then.
            if (play - lastAt >= 3 && SharesASquare(t[0].Replica!))
            {
                var away = t[1 + reconnections % (count - 1)];
                int from = away.LogCount;
                string old = await away.DropAndReconnectAsync();
                await away.WaitFor("Connect_Result", from);
                await away.ReconnectedAsync(old);
                await away.WaitFor("START_GAME_RESULT", from);
                reconnections++;
                lastAt = play;
            }

            var mover = t.Players[int.Parse(turn[1..]) - 1];
            int die = last.Int("dice");
            int rolled = mover.LogCount;
            await mover.RollAsync(die);
            await mover.WaitFor("REQ_ROLL_DICE_RESULT", rolled);

            var froms = t.Players.Select(p => p.LogCount).ToArray();
            var move = Choose(mover.Replica!, seating.PlayingSeats[Array.IndexOf(t.Players, mover)], die, rng);
            await (move switch
            {
                null => mover.NoMoveAsync(),
                { Kind: MoveKind.LeaveYard } m => mover.StartMoveAsync(m.Path),
                { } m => mover.MoveAsync(m.Path),
            });
            for (int i = 0; i < count; i++)
            {
                var result = await t[i].WaitFor("REQ_MOVE_TOKEN_RESULT", froms[i]);
                if (i == 0) last = result;
            }

            t.AssertNoViolations();
        }

        Assert.True(reconnections > 0, "no member reconnected while pawns shared a square");
        t.AssertNoViolations();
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
