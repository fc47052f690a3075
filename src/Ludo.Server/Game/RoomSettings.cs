using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Protocol;
using SocketIo.Server;

namespace Ludo.Server.Game;

/// <summary>The settings one room plays by: its contest, with the join request's choices.</summary>
public sealed record RoomSettings(
    string ContestId,
    ContestKind Kind,
    int Size,
    GameVariant Variant,
    string RoomCode,
    TimeSpan Round,
    TimeSpan Turn,
    bool Bots,
    TimeSpan BotWait,
    ComputerLevel BotLevel = ComputerLevel.Hard)
{
    public bool StartInYard => Kind == ContestKind.jackpot;

    /// <summary>
    /// Rooms that may share players: same contest, size and variant; with a room code, everyone
    /// with that code, whatever contest they came from: the first to enter chooses size and
    /// variant, so a friend who typed the code meets them whatever the friend's own choices.
    /// </summary>
    public string MatchKey => RoomCode != ""
        ? $"code\n{RoomCode}"
        : $"contest\n{ContestId}\n{Size}\n{(int)Variant}";
}

public enum MoveRequest
{
    LeaveYard,
    Advance,
    NoMove,
}
