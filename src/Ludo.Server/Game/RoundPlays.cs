using System.Text;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// A round's plays, one int each, and the board they give: replayed with the rules, which gives back
/// the exact order of pawns on shared squares that a snapshot of positions would lose.
/// </summary>
public static class RoundPlays
{
    private const int SkipKind = 1, NoMoveKind = 2, LeaveYardKind = 3, AdvanceKind = 4;

    public const int Skip = SkipKind * 1000;

    public static int NoMove(int die) => NoMoveKind * 1000 + die;

    public static int Of(Move move, int die) => (move.Kind == MoveKind.LeaveYard ? LeaveYardKind : AdvanceKind) * 1000 + move.Path * 10 + die;

    /// <summary>The board after the record's plays, by the rules.</summary>
    public static GameState Replay(IRoundRecord record, GameSetup setup)
    {
        var state = record.BaseBoard() is { } b ? GameState.FromPositions(setup with { FirstSeat = record.BaseSeat }, b) : new GameState(setup);
        foreach (int p in record.Plays)
        {
            int kind = p / 1000, path = p / 10 % 100, die = p % 10;
            switch (kind)
            {
                case SkipKind:
                    state.SkipTurn();
                    break;
                case NoMoveKind:
                    state.ApplyNoMove(die);
                    break;
                case LeaveYardKind or AdvanceKind:
                    if (!state.TryResolveMove(kind == LeaveYardKind ? MoveKind.LeaveYard : MoveKind.Advance, path, die, out var move))
                        throw new InvalidDataException($"stored play {p} is not legal on the replayed board");
                    state.Apply(move, die);
                    break;
                default:
                    throw new InvalidDataException($"unknown stored play {p}");
            }
        }

        return state;
    }

    /// <summary>
    /// Starts the record's plays again from the board as it stands, by positions and scores alone,
    /// which is the board a member rebuilds from the turn record; returns that board.
    /// </summary>
    public static GameState Rebase(IRoundRecord record, GameState state, GameSetup setup)
    {
        record.SetBaseBoard([.. state.Seats.Select(s => new SeatPosition(s, [.. state.MovedRouteIndices(s)], state.PawnsInYard(s).Count, state.Score(s)))]);
        record.BaseSeat = state.CurrentSeat;
        record.Plays.Clear();
        return Replay(record, setup);
    }

    /// <summary>Whether on every square each seat's pawns came in their list order, as on a board rebuilt from positions.</summary>
    public static bool InListOrder(GameState state)
    {
        foreach (int s in state.Seats)
        {
            var list = state.PawnsOnBoard(s);
            for (int k = 1; k < list.Count; k++)
            {
                int square = state.SquareOf(s, list[k]);
                int last = -1;
                bool shared = false;
                for (int j = 0; j < k && !shared; j++) shared = state.SquareOf(s, list[j]) == square;
                if (!shared) continue;
                foreach (var p in state.PawnsOn(square))
                {
                    if (p.Seat != s) continue;
                    int at = IndexOf(list, p.Pawn);
                    if (at < last) return false;
                    last = at;
                }
            }
        }

        return true;
    }

    private static int IndexOf(IReadOnlyList<int> list, int pawn)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == pawn) return i;
        return -1;
    }
}
