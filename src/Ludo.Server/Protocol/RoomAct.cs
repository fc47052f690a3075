using System.Text.Json;
using Ludo.Rules;
using Ludo.Server.Game;

namespace Ludo.Server.Protocol;

/// <summary>What a connection asks of its room after it joined.</summary>
public enum RoomAction
{
    StartGame,
    Roll,
    LeaveYard,
    Advance,
    NoMove,
    Leave,
    Chat,
}

/// <summary>One in-room event, checked for form: the action and its one number (die, pawn or chat code).</summary>
public readonly record struct RoomAct(RoomAction Action, int Value)
{
    /// <summary>The event as the client named it, for the log.</summary>
    public string EventName => NameOf(Action);

    public static string NameOf(RoomAction a) => a switch
    {
        RoomAction.StartGame => "START_GAME",
        RoomAction.Roll => "REQ_ROLL_DICE",
        RoomAction.Leave => "REQ_LEAVE_ROOM",
        RoomAction.Chat => "REQ_CHAT",
        _ => "REQ_MOVE_TOKEN",
    };

    /// <summary>The key that names the sender in each in-room event.</summary>
    public static readonly IReadOnlyDictionary<string, string> SenderKeys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["START_GAME"] = "userid",
        ["REQ_ROLL_DICE"] = "roller",
        ["REQ_MOVE_TOKEN"] = "mover",
        ["REQ_LEAVE_ROOM"] = "userid",
        ["REQ_CHAT"] = "username",
    };

    /// <summary>The act an in-room event asks for; null when its fields are malformed.</summary>
    public static RoomAct? Parse(string ev, JsonElement o) => ev switch
    {
        "START_GAME" => new RoomAct(RoomAction.StartGame, 0),
        "REQ_ROLL_DICE" => Wire.Int(o, "dice", 1, 6) is { } d ? new RoomAct(RoomAction.Roll, d) : null,
        "REQ_MOVE_TOKEN" => ParseMove(o),
        "REQ_LEAVE_ROOM" => new RoomAct(RoomAction.Leave, 0),
        "REQ_CHAT" => Wire.ParseChat(o) is { } n ? new RoomAct(RoomAction.Chat, n) : null,
        _ => null,
    };

    private static RoomAct? ParseMove(JsonElement o)
    {
        if (Wire.Str(o, "status") == "startmove")
            return Wire.Int(o, "path", 0, GameState.PawnsPerSeat - 1) is { } p ? new RoomAct(RoomAction.LeaveYard, p) : null;
        return Wire.Str(o, "type") switch
        {
            "posmove" => Wire.Int(o, "path", 0, GameState.PawnsPerSeat - 1) is { } p ? new RoomAct(RoomAction.Advance, p) : null,
            "noMove" => new RoomAct(RoomAction.NoMove, 0),
            _ => null,
        };
    }
}
