using Ludo.Rules;
using Ludo.Server.Game;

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
/// A running round as stored after every accepted move and turn change: the referee's record (the
/// plays since the start, or since the board was last rebuilt, replayed with the rules on restore)
/// with the room's spec and seats. New fields go last, so that rounds already stored still read.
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

    /// <summary>The board the plays start from, with <see cref="BaseSeat"/> to play; null for the start of the round.</summary>
    public List<SeatStart>? Base { get; set; }

    public int BaseSeat { get; set; }

}

/// <summary>The referee's view of a stored seat (kept apart, so the stored shape is only what is stored).</summary>
public sealed class StoredSeat(SeatRecord s) : ISeatRecord
{
    public string UserId => s.UserId;
    public bool IsBot => s.IsBot;

    public int Missed
    {
        get => s.Missed;
        set => s.Missed = value;
    }

    public SeatOut Exit
    {
        get => (SeatOut)s.Out;
        set => s.Out = (int)value;
    }

    public string LastSocketId
    {
        get => s.LastSocketId;
        set => s.LastSocketId = value;
    }

    public string LastSessionId
    {
        get => s.LastSessionId;
        set => s.LastSessionId = value;
    }
}

/// <summary>The referee's view of a stored round.</summary>
public sealed class StoredRound(RoomRecord r) : IRoundRecord
{
    public List<int> Plays => r.Plays;

    public int Die
    {
        get => r.Die;
        set => r.Die = value;
    }

    public int TurnNumber
    {
        get => r.TurnNumber;
        set => r.TurnNumber = value;
    }

    public bool FirstTurnStarted
    {
        get => r.FirstTurnStarted;
        set => r.FirstTurnStarted = value;
    }

    public bool AnyMove
    {
        get => r.AnyMove;
        set => r.AnyMove = value;
    }

    public bool Ending
    {
        get => r.Ending;
        set => r.Ending = value;
    }

    public long ElapsedMs
    {
        get => r.ElapsedMs;
        set => r.ElapsedMs = value;
    }

    public IReadOnlyList<SeatPosition>? BaseBoard
    {
        get => r.Base?.Select(b => new SeatPosition(b.Seat, b.Moved, b.InYard, b.Score)).ToList();
        set => r.Base = value?.Select(p => new SeatStart { Seat = p.Seat, Moved = [.. p.Moved], InYard = p.InYard, Score = p.Score }).ToList();
    }

    public int BaseSeat
    {
        get => r.BaseSeat;
        set => r.BaseSeat = value;
    }
}
