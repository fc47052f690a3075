/*
 * Allows every entry at once, without looking at the request, and ignores round results.
 */
using Ludo.Server.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

public sealed class OpenWallet : IWallet
{
    /// <summary>
    /// Can be shared by all callers, as it holds no state.
    /// </summary>
    public static OpenWallet Instance { get; } = new();

    public ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel)
        => ValueTask.FromResult(EntryDecision.Allow);

    public void RoundEnded(RoundResult result)
    {
    }
}
