using Ludo.Rules;
using Ludo.Server.Game;

namespace Ludo.Server.Tests;

/// <summary>A round rebuilt from its record (a restore, a rebase): its board must be the one the members rebuild from the turn record.</summary>
public class RoundPlaysTests
{
    private static readonly GameSetup Setup = GameSetup.ForPlayers(2);

    /// <summary>What a member's board becomes from the turn record: positions and scores, nothing else.</summary>
    private static GameState FromRecord(GameState state) => GameState.FromPositions(Setup with { FirstSeat = state.CurrentSeat },
        state.Seats.Select(s => new SeatPosition(s, state.MovedRouteIndices(s), state.PawnsInYard(s).Count, state.Score(s))));

    private static string Board(GameState state) =>
        string.Join(" | ", state.Seats.Select(s => $"{string.Join(",", state.MovedRouteIndices(s))} {state.Score(s)}"));

    [Fact]
    public void A_restored_board_moves_the_same_pawns_as_the_boards_the_members_rebuild()
    {
        int differed = 0;
        for (int seed = 1; seed <= 10; seed++) differed += PlayRestoringBeforeEveryMove(seed);
        // The rounds did put a seat's pawns on a shared square out of their list order.
        Assert.True(differed > 0);
    }

    /// <summary>Plays a seeded round of random moves; the moves after which the live board's pawn lists differ from a rebuilt one.</summary>
    private static int PlayRestoringBeforeEveryMove(int seed)
    {
        var rng = new Random(seed);
        var live = new GameState(Setup);
        var record = new MemoryRoundRecord();
        int differed = 0;
        while (!live.IsOver)
        {
            int die = rng.Next(1, 7);
            var moves = live.LegalMoves(die);
            if (moves.Count == 0)
            {
                live.ApplyNoMove(die);
                record.Plays.Add(RoundPlays.NoMove(die));
                continue;
            }

            // The room comes back before this move; its members rebuild from the turn record.
            var stored = new MemoryRoundRecord();
            stored.Plays.AddRange(record.Plays);
            var restored = RoundPlays.Rebase(stored, RoundPlays.Replay(stored, Setup), Setup);
            var member = FromRecord(restored);
            var again = RoundPlays.Replay(stored, Setup);
            var move = moves[rng.Next(moves.Count)];
            bool inOrder = RoundPlays.InListOrder(live);
            foreach (var board in new[] { live, restored, member, again })
            {
                Assert.True(board.TryResolveMove(move.Kind, move.Path, die, out var m));
                board.Apply(m, die);
            }

            Assert.Equal(Board(member), Board(restored));
            Assert.Equal(Board(member), Board(again));
            if (Board(live) != Board(member))
            {
                Assert.False(inOrder);
                differed++;
            }

            record.Plays.Add(RoundPlays.Of(move, die));
        }

        return differed;
    }
}
