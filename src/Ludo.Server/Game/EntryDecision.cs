using Ludo.Server.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>Whether a player may enter a contest; a refusal's text goes to the client as "msg".</summary>
public readonly record struct EntryDecision(bool Allowed, string Reason)
{
    public static EntryDecision Allow { get; } = new(true, "");

    /// <summary>The client shows its not-enough-coins panel.</summary>
    public static EntryDecision NoBalance { get; } = new(false, "no_balance");

    /// <summary>The client closes: the contest has no game left for this player.</summary>
    public static EntryDecision NoGameLeft { get; } = new(false, "no_game_left");
}

/// <summary>
/// A join request as the wallet sees it. The protocol has no credential of its own: the device
/// token that the host application handed over is the operator's to check here.
/// </summary>
public sealed record EntryRequest(string UserId, string UserName, string DeviceToken, string AppName, ContestOptions Contest);
