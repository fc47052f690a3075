namespace Ludo.Server.Storage;

/// <summary>
/// Everything of the game server a player would hate to lose: accounts, wallets and their ledger,
/// finished rounds, live rounds and private-room codes. One interface over SQLite (standalone and
/// embedded servers) and PostgreSQL (the cluster and operators).
/// </summary>
public interface IGameStore : IAccountStore, IDisposable
{
    /// <summary>What the store is, for log lines and errors: a file or a server and database, never a password.</summary>
    string Describe { get; }

    /// <summary>The schema version the database is at.</summary>
    int SchemaVersion { get; }

    /// <summary>The user's balance: the sum of their ledger rows; 0 for a user with none.</summary>
    Task<long> BalanceAsync(string userId, CancellationToken cancel = default);

    /// <summary>
    /// Writes the rows in one transaction, all or none: none when any (round, user, reason) of them is
    /// in the ledger already, or when a wallet would fall below zero.
    /// </summary>
    Task<PostOutcome> PostAsync(IReadOnlyList<LedgerEntry> entries, CancellationToken cancel = default);

    /// <summary>The user's last ledger rows, newest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string userId, int limit, CancellationToken cancel = default);

    /// <summary>
    /// Closes a round in one transaction: its history row, its ledger rows and the removal of its live
    /// state. False, and nothing changed, when the round was settled before.
    /// </summary>
    Task<bool> SettleRoundAsync(RoundHistoryRow round, IReadOnlyList<LedgerEntry> entries, CancellationToken cancel = default);

    /// <summary>The round's history row, when it was settled.</summary>
    Task<RoundHistoryRow?> FindRoundAsync(string roundId, CancellationToken cancel = default);

    /// <summary>Writes (or replaces) the states of running rounds, in one transaction.</summary>
    Task SaveLiveRoundsAsync(IReadOnlyList<LiveRoundRow> rounds, CancellationToken cancel = default);

    /// <summary>Every running round's last state.</summary>
    Task<IReadOnlyList<LiveRoundRow>> LiveRoundsAsync(CancellationToken cancel = default);

    /// <summary>Forgets a running round's state (a round that ends without a result, e.g. it never started).</summary>
    Task DropLiveRoundAsync(string roundId, CancellationToken cancel = default);

    /// <summary>Keeps a live code, replacing a row with the same code.</summary>
    Task PutCodeAsync(RoomCodeRow code, CancellationToken cancel = default);

    Task DropCodeAsync(string code, CancellationToken cancel = default);

    /// <summary>The codes still live at <paramref name="now"/>; older ones are removed.</summary>
    Task<IReadOnlyList<RoomCodeRow>> LiveCodesAsync(DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The user's last settled rounds, newest first, with every player of each.</summary>
    Task<IReadOnlyList<RoundHistoryRow>> RecentRoundsAsync(string userId, int limit, CancellationToken cancel = default);

    /// <summary>Rounds played and won per mode, best score and captures over all of the user's rounds.</summary>
    Task<PlayerStats> StatsAsync(string userId, CancellationToken cancel = default);

    /// <summary>
    /// The players (no bots) with the most points won in rounds ended since <paramref name="since"/>:
    /// the first <paramref name="top"/>, and the line of <paramref name="userId"/> (null when they won
    /// nothing in that time).
    /// </summary>
    Task<(IReadOnlyList<LeaderRow> Top, LeaderRow? Own)> LeaderboardAsync(DateTimeOffset since, int top, string userId,
        CancellationToken cancel = default);
}
