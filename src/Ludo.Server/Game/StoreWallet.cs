using Ludo.Server.Storage;

namespace Ludo.Server.Game;

/// <summary>
/// The wallets of the server's database: a join is refused with "no_balance" when the player's
/// balance cannot pay the contest's entry fee. The fee itself is taken when the round starts, and
/// each round's prizes and refunds are settled with its history by the round (one transaction).
/// </summary>
public sealed class StoreWallet(IGameStore store) : IWallet
{
    public async ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel)
    {
        if (request.Contest.EntryFee <= 0) return EntryDecision.Allow;
        return await store.BalanceAsync(request.UserId, cancel).ConfigureAwait(false) >= request.Contest.EntryFee
            ? EntryDecision.Allow
            : EntryDecision.NoBalance;
    }

    // The round settles in the database itself, before its end is told.
    public void RoundEnded(RoundResult result)
    {
    }

    /// <summary>The welcome credit of a new account: a "welcome" ledger row, which a user gets once.</summary>
    public static Func<string, CancellationToken, Task> Welcome(IGameStore store, long credit, TimeProvider time) => (user, cancel)
        => store.PostAsync([new LedgerEntry(user, credit, LedgerReasons.Welcome, "", time.GetUtcNow())], cancel);
}
