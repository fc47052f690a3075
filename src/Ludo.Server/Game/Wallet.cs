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

/// <summary>How a round ended, for settling stakes and prizes.</summary>
public sealed record RoundResult(string RoomId, string ContestId, ContestKind Kind, string Reason, bool IsRefund,
    IReadOnlyList<(string UserId, int FinalScore, bool IsBot)> Players);

/// <summary>The operator's account of players' balances. The default allows everyone.</summary>
public interface IWallet
{
    ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel);

    /// <summary>Called once per finished round, from the room's mailbox; must not block.</summary>
    void RoundEnded(RoundResult result);
}

public static class WalletExtensions
{
    /// <summary>The wallet's decision on an entry, logged; a wallet that fails refuses with "wallet_error".</summary>
    public static async ValueTask<EntryDecision> DecideEntryAsync(this IWallet wallet, EntryRequest request, ILogger log)
    {
        EntryDecision decision;
        try
        {
            decision = await wallet.CheckEntryAsync(request, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.LogError(e, "wallet check of {User} failed", request.UserId);
            decision = new EntryDecision(false, "wallet_error");
        }
        if (!decision.Allowed)
            log.LogInformation("{User} may not enter contest {Contest}: {Reason}", request.UserId, request.Contest.Id, decision.Reason);
        return decision;
    }
}

public sealed class OpenWallet : IWallet
{
    public static OpenWallet Instance { get; } = new();

    public ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel)
        => ValueTask.FromResult(EntryDecision.Allow);

    public void RoundEnded(RoundResult result)
    {
    }
}
