using System.Text;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>How a seat stands in its round. Stored as 0, 1, 2.</summary>
public enum SeatOut
{
    Playing,
    OutOfLives,
    Left,
}

/// <summary>What a round keeps of a seat; the cluster stores it with the round.</summary>
public interface ISeatRecord
{
    string UserId { get; }
    bool IsBot { get; }
    int Missed { get; set; }

    /// <summary>A <see cref="SeatOut"/>.</summary>
    int Out { get; set; }

    /// <summary>The sessions a "RECONNECTED" may name.</summary>
    string LastSocketId { get; set; }

    string LastSessionId { get; set; }
}

/// <summary>
/// What a round keeps between its events. The cluster writes it after every accepted move and turn
/// change and replays it when a room comes back on another node.
/// </summary>
public interface IRoundRecord
{
    /// <summary>The plays since the start or the last rebase (see <see cref="RoundPlays"/>).</summary>
    List<int> Plays { get; }

    int Die { get; set; }
    int TurnNumber { get; set; }
    bool FirstTurnStarted { get; set; }
    bool AnyMove { get; set; }

    /// <summary>The last pawn reached home: the round ends once it has walked.</summary>
    bool Ending { get; set; }

    /// <summary>The round clock's time used up when last written.</summary>
    long ElapsedMs { get; set; }

    /// <summary>The seat to play on the board the plays start from.</summary>
    int BaseSeat { get; set; }

    /// <summary>The board the plays start from, with <see cref="BaseSeat"/> to play; null for the start of the round.</summary>
    IReadOnlyList<SeatPosition>? BaseBoard();

    void SetBaseBoard(IReadOnlyList<SeatPosition> board);
}

/// <summary>A seat's record kept in memory, for a host that stores nothing.</summary>
public sealed class MemorySeatRecord(string userId, bool isBot) : ISeatRecord
{
    public string UserId { get; } = userId;
    public bool IsBot { get; } = isBot;
    public int Missed { get; set; }
    public int Out { get; set; }
    public string LastSocketId { get; set; } = "";
    public string LastSessionId { get; set; } = "";
}

/// <summary>A round's record kept in memory, for a host that stores nothing.</summary>
public sealed class MemoryRoundRecord : IRoundRecord
{
    public List<int> Plays { get; } = [];
    public int Die { get; set; } = 1;
    public int TurnNumber { get; set; }
    public bool FirstTurnStarted { get; set; }
    public bool AnyMove { get; set; }
    public bool Ending { get; set; }
    public long ElapsedMs { get; set; }
    public int BaseSeat { get; set; }
    private IReadOnlyList<SeatPosition>? _base;

    public IReadOnlyList<SeatPosition>? BaseBoard() => _base;

    public void SetBaseBoard(IReadOnlyList<SeatPosition> board) => _base = board;
}
