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

/// <summary>
/// A running round as stored after every accepted move and turn change. The board is kept as the
/// list of plays since the start and replayed with the rules on restore, which gives back the exact
/// order of pawns on shared squares that a snapshot of positions would lose.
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

    // ---- plays: one int each ----------------------------------------------------------

    private const int Skip = 1, NoMove = 2, LeaveYard = 3, Advance = 4;

    public static int SkipPlay() => Skip * 1000;

    public static int NoMovePlay(int die) => NoMove * 1000 + die;

    public static int MovePlay(Move move, int die) =>
        (move.Kind == MoveKind.LeaveYard ? LeaveYard : Advance) * 1000 + move.Path * 10 + die;

    /// <summary>The board after the stored plays, by the rules.</summary>
    public static GameState Replay(GameSetup setup, IEnumerable<int> plays)
    {
        var state = new GameState(setup);
        foreach (int p in plays)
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
}
