using Ludo.Rules;
using Ludo.Server.Game;

namespace Ludo.Server.Cluster.Grains;

/// <summary>A seat as stored: who sits there, how it stands, and the session a reconnection must name.</summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class SeatRecord : ISeatRecord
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

    /// <summary>The connection whose numbered events the seat does, the highest number done and which of the 64 up to it (<see cref="ActNumbers"/>).</summary>
    public string LastActSocketId { get; set; } = "";

    public long LastActSeq { get; set; }

    public ulong ActsDone { get; set; }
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
/// with the room's RoomSpec and seats. New fields go last, so that rounds already stored still read.
/// </summary>
[GenerateSerializer(GenerateFieldIds = GenerateFieldIds.PublicProperties)]
public sealed class RoomRecord : IRoundRecord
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

    /// <summary>The round is over: the record is only a tombstone, so the room's id is never opened again.</summary>
    public bool Ended { get; set; }

    /// <summary>When the round started (Unix ms), for its history; 0 in rounds stored before it was kept.</summary>
    public long StartedMs { get; set; }

    IReadOnlyList<SeatPosition>? IRoundRecord.BaseBoard() => Base?.Select(b => new SeatPosition(b.Seat, b.Moved, b.InYard, b.Score)).ToList();

    void IRoundRecord.SetBaseBoard(IReadOnlyList<SeatPosition> board) =>
        Base = [.. board.Select(p => new SeatStart { Seat = p.Seat, Moved = [.. p.Moved], InYard = p.InYard, Score = p.Score })];
}
