/*
 * Holds accounts in one concurrent dictionary keyed by user id, compared ordinally, so each call
 * completes at once and its cancellation token goes unread.
 */
using System.Collections.Concurrent;

namespace Ludo.Server.Storage;

/// <summary>Accounts kept only while the process runs: a server given no data folder (tests, benchmarks).</summary>
public sealed class MemoryAccountStore : IAccountStore
{
    private readonly ConcurrentDictionary<string, AccountRecord> _accounts = new(StringComparer.Ordinal);

    /// <summary>
    /// TryAdd is atomic: when two creations race for one user id, one gets false and the account
    /// stored first stays.
    /// </summary>
    public Task<bool> CreateAsync(AccountRecord account, CancellationToken cancel = default) => Task.FromResult(_accounts.TryAdd(account.UserId, account));

    public Task<AccountRecord?> FindAsync(string userId, CancellationToken cancel = default) => Task.FromResult(_accounts.GetValueOrDefault(userId));

    public Task PutAsync(AccountRecord account, CancellationToken cancel = default)
    {
        _accounts[account.UserId] = account;
        return Task.CompletedTask;
    }
}
