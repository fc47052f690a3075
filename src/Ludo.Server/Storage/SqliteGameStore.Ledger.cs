/*
 * Moves coins and records finished rounds so that a repeated request changes nothing. PostInAsync
 * does the posting inside a transaction that its caller owns: PostAsync wraps it alone, while
 * SettleRoundAsync joins it with the round's history and the removal of its live state. The unique
 * keys of "rounds" and "ledger" reveal a repetition, and "wallets" keeps the running balance
 * beside the ledger. ReadRoundsAsync and Command at the end also serve the class's other queries.
 */
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Storage;

// Wallets, the ledger and the settlement of rounds.
public sealed partial class SqliteGameStore
{
    public async Task<long> BalanceAsync(string userId, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var cmd = Command(c, null, "SELECT balance FROM wallets WHERE user_id = $u", ("$u", userId));
        // A user without a wallet row has a balance of 0; the row appears with the first posting.
        return await cmd.ExecuteScalarAsync(cancel) is long b ? b : 0;
    }

    public async Task<PostOutcome> PostAsync(IReadOnlyList<LedgerEntry> entries, CancellationToken cancel = default)
    {
        await using var c = Connect();
        // Serializable makes Microsoft.Data.Sqlite take the write lock at the start, so no other
        // writer can change a balance between the entries of this batch.
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(System.Data.IsolationLevel.Serializable, cancel);
        var outcome = await PostInAsync(c, tx, entries, cancel);
        // All entries count or none: PostInAsync may stop halfway with earlier entries written,
        // and the rollback removes them.
        if (outcome == PostOutcome.Posted) await tx.CommitAsync(cancel);
        else await tx.RollbackAsync(cancel);
        return outcome;
    }

    /// <summary>
    /// Posts the entries in their order and stops at the first that fails, without undoing
    /// anything: unless the result is Posted, the caller must not commit. Order matters for debits.
    /// On an empty wallet, +100 then −80 passes, but −80 then +100 is Insufficient.
    /// </summary>
    private static async Task<PostOutcome> PostInAsync(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<LedgerEntry> entries, CancellationToken cancel)
    {
        foreach (var e in entries)
        {
            await using (var row = Command(c, tx, """
                INSERT INTO ledger (user_id, amount, reason, round_id, at_ms) VALUES ($u, $a, $r, $g, $t)
                ON CONFLICT (round_id, user_id, reason) DO NOTHING
                """, ("$u", e.UserId), ("$a", e.Amount), ("$r", e.Reason), ("$g", e.RoundId), ("$t", Ms(e.At))))
            {
                // The ledger row goes in before the wallet changes, so an entry that is already
                // there cannot be added to the balance twice.
                if (await row.ExecuteNonQueryAsync(cancel) == 0) return PostOutcome.AlreadyPosted;
            }

            // In the update, "balance" is the stored value and "excluded.balance" the amount: 30
            // with −50 returns −20, which is refused below. A debit without a wallet row inserts
            // the negative amount and is refused too.
            await using var wallet = Command(c, tx, """
                INSERT INTO wallets (user_id, balance) VALUES ($u, $a)
                ON CONFLICT (user_id) DO UPDATE SET balance = balance + excluded.balance
                RETURNING balance
                """, ("$u", e.UserId), ("$a", e.Amount));
            // The command runs once for each entry: here for a debit, whose new balance is needed,
            // or on the next line for the rest.
            if (e.Amount < 0 && (long)(await wallet.ExecuteScalarAsync(cancel))! < 0) return PostOutcome.Insufficient;
            if (e.Amount >= 0) await wallet.ExecuteNonQueryAsync(cancel);
        }
        return PostOutcome.Posted;
    }

    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string userId, int limit, CancellationToken cancel = default)
    {
        await using var c = Connect();
        // Ids grow with each posting, so this is newest first by order of posting, not by the
        // entry's time.
        await using var cmd = Command(c, null, "SELECT amount, reason, round_id, at_ms FROM ledger WHERE user_id = $u ORDER BY id DESC LIMIT $n",
            ("$u", userId), ("$n", limit));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<LedgerEntry>();
        while (await r.ReadAsync(cancel))
            rows.Add(new LedgerEntry(userId, r.GetInt64(0), r.GetString(1), r.GetString(2), At(r.GetInt64(3))));
        return rows;
    }

    /// <summary>
    /// Returns true when this call settled the round and false when it was settled before.
    /// Everything happens in one transaction, and leaving without a commit, by return or exception,
    /// rolls it back.
    /// </summary>
    public async Task<bool> SettleRoundAsync(RoundHistoryRow round, IReadOnlyList<LedgerEntry> entries, CancellationToken cancel = default)
    {
        await using var c = Connect();
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(System.Data.IsolationLevel.Serializable, cancel);
        await using (var head = Command(c, tx, """
            INSERT INTO rounds (round_id, mode, contest_id, variant, started_ms, ended_ms, reason) VALUES ($g, $m, $c, $v, $s, $e, $r)
            ON CONFLICT (round_id) DO NOTHING
            """, ("$g", round.RoundId), ("$m", round.Mode), ("$c", round.ContestId), ("$v", round.Variant),
            ("$s", Ms(round.Started)), ("$e", Ms(round.Ended)), ("$r", round.Reason)))
        {
            // The round's row serves as the guard: if its id exists, neither players nor prizes
            // are written again.
            if (await head.ExecuteNonQueryAsync(cancel) == 0) return false;
        }

        foreach (var p in round.Players)
        {
            await using var row = Command(c, tx, """
                INSERT INTO round_players (round_id, seat, user_id, name, score, rank, is_bot, captures, mode, ended_ms)
                VALUES ($g, $s, $u, $n, $p, $k, $b, $c, $m, $e)
                """, ("$g", round.RoundId), ("$s", p.Seat), ("$u", p.UserId), ("$n", p.Name), ("$p", p.Score), ("$k", p.Rank),
                ("$b", p.IsBot ? 1 : 0), ("$c", p.Captures), ("$m", round.Mode), ("$e", Ms(round.Ended)));
            await row.ExecuteNonQueryAsync(cancel);
        }

        // A prize is never refused for a wallet that went negative elsewhere: only debits are checked.
        if (await PostInAsync(c, tx, entries, cancel) != PostOutcome.Posted)
            throw new StoreException($"the ledger of round {round.RoundId} holds rows of its settlement already, or a debit would overdraw a wallet");

        // Removed in the same transaction, so a restart finds the round either still running or
        // settled, never both.
        await using (var live = Command(c, tx, "DELETE FROM live_rounds WHERE round_id = $g", ("$g", round.RoundId)))
            await live.ExecuteNonQueryAsync(cancel);
        await tx.CommitAsync(cancel);
        return true;
    }

    public async Task<RoundHistoryRow?> FindRoundAsync(string roundId, CancellationToken cancel = default)
    {
        await using var c = Connect();
        var rounds = await ReadRoundsAsync(c, "SELECT round_id, mode, contest_id, variant, started_ms, ended_ms, reason FROM rounds WHERE round_id = $g",
            [("$g", roundId)], cancel);
        return rounds.Count == 0 ? null : rounds[0];
    }

    /// <summary>Rounds by a query over "rounds", in its order, each with its players.</summary>
    private static async Task<List<RoundHistoryRow>> ReadRoundsAsync(SqliteConnection c, string sql, (string, object)[] args, CancellationToken cancel)
    {
        // The query must select id, mode, contest, variant, start, end and reason in this order.
        // Heads are read to the end before the players are fetched, one further query a round: 20
        // rounds take 21 queries.
        var heads = new List<RoundHistoryRow>();
        await using (var cmd = Command(c, null, sql, args))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel))
                heads.Add(new RoundHistoryRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), At(r.GetInt64(4)), At(r.GetInt64(5)),
                    r.GetString(6), []));
        }

        for (int i = 0; i < heads.Count; i++)
        {
            var players = new List<RoundPlayerRow>();
            await using var cmd = Command(c, null,
                "SELECT user_id, name, seat, score, rank, is_bot, captures FROM round_players WHERE round_id = $g ORDER BY seat", ("$g", heads[i].RoundId));
            await using var r = await cmd.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel))
                players.Add(new RoundPlayerRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5) != 0, r.GetInt32(6)));
            // The empty player list from the first pass is replaced by a copy of the record in the
            // same place, which keeps the query's order.
            heads[i] = heads[i] with { Players = players };
        }
        return heads;
    }

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection, it has to be
    /// passed here, as Microsoft.Data.Sqlite refuses to run a command without it.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
