using System.Text;
using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>A one-shot clock of a room that runs its work in the room's turn. Starting it again or cancelling it voids an earlier firing.</summary>
public interface IRoundTimer : IDisposable
{
    void Start(TimeSpan due, Action work);
    void Cancel();
}

/// <summary>A member of a round as its host knows it: the record, plus whether its connection is live.</summary>
public abstract class RoundSeat(ISeatRecord record)
{
    public ISeatRecord Record { get; } = record;
    public string UserId => Record.UserId;
    public bool IsBot => Record.IsBot;

    /// <summary>The seat on the board; set when the round is made.</summary>
    public int BoardSeat { get; internal set; } = -1;

    public SeatOut Out => (SeatOut)Record.Out;

    /// <summary>Whether the member has a live connection (never, for bots).</summary>
    public abstract bool Connected { get; }

    internal IRoundTimer? Reconnect { get; set; }
    internal long LastChatMs { get; set; } = long.MinValue / 2;
}

/// <summary>What differs between the hosts of a round: clocks, storage and delivery.</summary>
public interface IRoundHost<in TSeat> where TSeat : RoundSeat
{
    IRoundTimer NewTimer();

    /// <summary>The record changed. A host that stores rounds writes it before anything sent after this call leaves.</summary>
    void Changed();

    /// <summary>To every member still in the room, in the room's order.</summary>
    void Broadcast(string ev, JsonObject msg);

    /// <summary>To one member, in the room's order.</summary>
    void Send(TSeat seat, string ev, JsonObject msg);

    void Refused(TSeat seat, string ev, string why);

    /// <summary>The seat is out of the room for good (left, or the round is over): its connection leaves the room and the user's room is cleared.</summary>
    void Gone(TSeat seat);

    /// <summary>The round is over and "GAME_END" is on its way; the wallet is settled after this.</summary>
    void Ended(string reason);
}
