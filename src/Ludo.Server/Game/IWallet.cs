using Ludo.Server.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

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
