using Ludo.Rules;

namespace Ludo.Server.Cluster.Grains;

/// <summary>A seat as stored: who sits there, how it stands, and the session a reconnection must name.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class SeatRecord
{
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Photo { get; set; } = "";
    public bool IsBot { get; set; }
    public int Missed { get; set; }

    /// <summary>0 playing, 1 out of lives, 2 left.</summary>
    public int Out { get; set; }

    public string LastSocketId { get; set; } = "";
    public string LastSessionId { get; set; } = "";

    /// <summary>The live connection when written; a restored room reaches its members on surviving nodes through it.</summary>
    public Link? Link { get; set; }
}

/// <summary>A seat's pawns and score where the stored plays start: the turn record's "moved" and "score".</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class SeatStart
{
    public int Seat { get; set; }
    public List<int> Moved { get; set; } = [];
    public int InYard { get; set; }
    public int Score { get; set; }
}

/// <summary>
/// A running round as stored after every accepted move and turn change. The board is kept as the
/// list of plays since the start, or since the last restore, and replayed with the rules, which
/// gives back the exact order of pawns on shared squares that a snapshot of positions would lose.
/// </summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class RoomRecord
{
    public RoomSpec? Spec { get; set; }
    public List<SeatRecord> Seats { get; set; } = [];
    public List<int> Plays { get; set; } = [];
    public int Die { get; set; } = 1;
    public int TurnNumber { get; set; }
    public bool FirstTurnStarted { get; set; }
    public bool AnyMove { get; set; }

    /// <summary>The last pawn reached home: the round ends once it has walked.</summary>
    public bool Ending { get; set; }

    /// <summary>The round clock's time used up when this was written.</summary>
    public long ElapsedMs { get; set; }

    /// <summary>The board the plays start from, with <see cref="BaseSeat"/> to play; null for the start of the round.
    /// Last, so that the field ids of rounds already stored stay as they were.</summary>
    public List<SeatStart>? Base { get; set; }

    public int BaseSeat { get; set; }

    // ---- plays: one int each ----------------------------------------------------------

    private const int Skip = 1, NoMove = 2, LeaveYard = 3, Advance = 4;

    public static int SkipPlay() => Skip * 1000;

    public static int NoMovePlay(int die) => NoMove * 1000 + die;

    public static int MovePlay(Move move, int die) =>
        (move.Kind == MoveKind.LeaveYard ? LeaveYard : Advance) * 1000 + move.Path * 10 + die;

    /// <summary>The board after the stored plays, by the rules.</summary>
    public GameState Replay(GameSetup setup)
    {
        var state = Base is null
            ? new GameState(setup)
            : GameState.FromPositions(setup with { FirstSeat = BaseSeat }, Base.Select(b => new SeatPosition(b.Seat, b.Moved, b.InYard, b.Score)));
        foreach (int p in Plays)
        {
            int kind = p / 1000, path = p / 10 % 100, die = p % 10;
            switch (kind)
            {
                case Skip:
                    state.SkipTurn();
                    break;
                case NoMove:
                    state.ApplyNoMove(die);
                    break;
                case LeaveYard or Advance:
                    if (!state.TryResolveMove(kind == LeaveYard ? MoveKind.LeaveYard : MoveKind.Advance, path, die, out var move))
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
    /// Starts the plays again from the board as it stands, by positions and scores alone. Members
    /// rebuild their boards from the turn record, which does not say which of a seat's pawns on a
    /// shared square came first, and that pawn is the one a move from the square takes: once they
    /// have, the room's board must be rebuilt the same way or the next such move differs.
    /// </summary>
    public GameState Rebase(GameState state, GameSetup setup)
    {
        Base = [.. state.Seats.Select(s => new SeatStart
        {
            Seat = s, Moved = [.. state.MovedRouteIndices(s)], InYard = state.PawnsInYard(s).Count, Score = state.Score(s),
        })];
        BaseSeat = state.CurrentSeat;
        Plays.Clear();
        return Replay(setup);
    }

    /// <summary>Whether on every square each seat's pawns came in their list order, as on a board rebuilt from positions.</summary>
    public static bool InListOrder(GameState state)
    {
        foreach (int s in state.Seats)
        {
            List<int> list = [.. state.PawnsOnBoard(s)];
            foreach (int pawn in list)
            {
                int last = -1;
                foreach (var p in state.PawnsOn(state.SquareOf(s, pawn)))
                {
                    if (p.Seat != s) continue;
                    int k = list.IndexOf(p.Pawn);
                    if (k < last) return false;
                    last = k;
                }
            }
        }

        return true;
    }
}
