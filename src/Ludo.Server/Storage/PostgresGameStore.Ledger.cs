/*
 * Moves money and closes rounds in PostgreSQL transactions. PostAsync and SettleRoundAsync each
 * open a connection and a transaction and pass both to PostInAsync, which writes ledger rows and
 * wallet balances but neither commits nor rolls back; that stays with the caller. Unique keys with
 * ON CONFLICT DO NOTHING make a repeated post or settlement visible as zero rows written.
 * ReadRoundsAsync serves single rounds as well as the recent-rounds list.
 */
using Npgsql;

namespace Ludo.Server.Storage;

// Wallets, the ledger and the settlement of rounds.
public sealed partial class PostgresGameStore
{
    public async Task<long> BalanceAsync(string userId, CancellationToken cancel = default)
    {
        await using var cmd = Command("SELECT balance FROM wallets WHERE user_id = $1", userId);
        // A user without a wallet row gives a null scalar, which becomes 0.
        return await cmd.ExecuteScalarAsync(cancel) is long b ? b : 0;
    }

    public async Task<PostOutcome> PostAsync(IReadOnlyList<LedgerEntry> entries, CancellationToken cancel = default)
    {
        await using var c = await _db.OpenConnectionAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        var outcome = await PostInAsync(c, tx, entries, cancel);
        // PostInAsync can stop halfway with earlier rows already written, so any outcome but
        // Posted must roll back to keep the batch all or none. An empty batch counts as Posted.
        if (outcome == PostOutcome.Posted) await tx.CommitAsync(cancel);
        else await tx.RollbackAsync(cancel);
        return outcome;
    }

    /// <summary>
    /// The rows, in the caller's transaction. A row of the same (round, user, reason) that another
    /// transaction is writing is waited for, then found; a wallet's row stays locked until the end,
    /// so two debits never both see the same balance. Rows go in one order, whatever the caller's,
    /// so that two batches over the same wallets wait for each other instead of deadlocking.
    /// </summary>
    private static async Task<PostOutcome> PostInAsync(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyList<LedgerEntry> entries, CancellationToken cancel)
    {
        foreach (var e in entries.OrderBy(e => e.UserId, StringComparer.Ordinal).ThenBy(e => e.RoundId, StringComparer.Ordinal)
            .ThenBy(e => e.Reason, StringComparer.Ordinal))
        {
            await using (var row = Command(c, tx, """
                INSERT INTO ledger (user_id, amount, reason, round_id, at) VALUES ($1, $2, $3, $4, $5)
                ON CONFLICT (round_id, user_id, reason) DO NOTHING
                """, e.UserId, e.Amount, e.Reason, e.RoundId, Utc(e.At)))
            {
                // Zero rows means the key was taken, whether by an earlier transaction or by a
                // duplicate within this same batch.
                if (await row.ExecuteNonQueryAsync(cancel) == 0) return PostOutcome.AlreadyPosted;
            }

            // The first change creates the wallet with the amount as its balance; later ones add
            // to it. RETURNING gives the balance after the change, so no separate read is needed.
            await using var wallet = Command(c, tx, """
                INSERT INTO wallets (user_id, balance) VALUES ($1, $2)
                ON CONFLICT (user_id) DO UPDATE SET balance = wallets.balance + excluded.balance
                RETURNING balance
                """, e.UserId, e.Amount);
            long balance = (long)(await wallet.ExecuteScalarAsync(cancel))!;
            // The check runs after each row, not on the batch's total. With a wallet of 20, an
            // "entry" of −50 and a "prize" of 80 in the same round, "entry" sorts first, the
            // balance reaches −30 and the batch ends as Insufficient.
            if (e.Amount < 0 && balance < 0) return PostOutcome.Insufficient;
        }
        return PostOutcome.Posted;
    }

    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string userId, int limit, CancellationToken cancel = default)
    {
        // Newest means the highest ledger id, not the latest time in "at".
        await using var cmd = Command("SELECT amount, reason, round_id, at FROM ledger WHERE user_id = $1 ORDER BY id DESC LIMIT $2", userId, limit);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<LedgerEntry>();
        while (await r.ReadAsync(cancel))
            rows.Add(new LedgerEntry(userId, r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetFieldValue<DateTimeOffset>(3)));
        return rows;
    }

    public async Task<bool> SettleRoundAsync(RoundHistoryRow round, IReadOnlyList<LedgerEntry> entries, CancellationToken cancel = default)
    {
        await using var c = await _db.OpenConnectionAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // A settlement of the same round under way elsewhere is waited for; then this one finds it done.
        await using (var head = Command(c, tx, """
            INSERT INTO rounds (round_id, mode, contest_id, variant, started, ended, reason) VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT (round_id) DO NOTHING
            """, round.RoundId, round.Mode, round.ContestId, round.Variant, Utc(round.Started), Utc(round.Ended), round.Reason))
        {
            // The rounds row is the gate: it goes in before players, money and the live state, so
            // a second settlement stops here without touching any of them.
            if (await head.ExecuteNonQueryAsync(cancel) == 0)
            {
                await tx.RollbackAsync(cancel);
                return false;
            }
        }

        // The player rows are gathered into one batch and sent together, inside the same
        // transaction as the round's row.
        var batch = new NpgsqlBatch(c, tx);
        await using (batch)
        {
            foreach (var p in round.Players)
            {
                var row = new NpgsqlBatchCommand("""
                    INSERT INTO round_players (round_id, seat, user_id, name, score, rank, is_bot, captures, mode, ended)
                    VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
                    """);
                // The parameters have no names and bind by position, so this list must keep the
                // order of the columns above. Mode and end time are copied from the round into
                // each player's row, where the statistics and the leaderboard read them.
                foreach (object v in new object[] { round.RoundId, p.Seat, p.UserId, p.Name, p.Score, p.Rank, p.IsBot, p.Captures, round.Mode, Utc(round.Ended) })
                    row.Parameters.Add(new NpgsqlParameter { Value = v });
                batch.BatchCommands.Add(row);
            }

            // A round without players leaves the batch empty, and it is not sent.
            if (batch.BatchCommands.Count > 0) await batch.ExecuteNonQueryAsync(cancel);
        }

        // A prize is never refused for a wallet that went negative elsewhere: only debits are checked.
        if (await PostInAsync(c, tx, entries, cancel) != PostOutcome.Posted)
        {
            // The rollback also removes the history row written above and keeps the live state, so
            // the round still counts as unsettled when the exception reaches the caller.
            await tx.RollbackAsync(cancel);
            throw new StoreException($"the ledger of round {round.RoundId} holds rows of its settlement already, or a debit would overdraw a wallet");
        }

        // Deleting the live state in the same transaction means a round is never both settled and
        // still listed as running.
        await using (var live = Command(c, tx, "DELETE FROM live_rounds WHERE round_id = $1", round.RoundId))
            await live.ExecuteNonQueryAsync(cancel);
        await tx.CommitAsync(cancel);
        return true;
    }

    public async Task<RoundHistoryRow?> FindRoundAsync(string roundId, CancellationToken cancel = default)
    {
        var rounds = await ReadRoundsAsync("SELECT round_id, mode, contest_id, variant, started, ended, reason FROM rounds WHERE round_id = $1",
            [roundId], cancel);
        return rounds.Count == 0 ? null : rounds[0];
    }

    /// <summary>Rounds by a query over "rounds", in its order, each with its players.</summary>
    private async Task<List<RoundHistoryRow>> ReadRoundsAsync(string sql, object[] args, CancellationToken cancel)
    {
        await using var c = await _db.OpenConnectionAsync(cancel);
        var heads = new List<RoundHistoryRow>();
        // The inner scope disposes the reader before the second query, because a connection
        // carries one open reader at a time.
        await using (var cmd = Command(c, null, sql, args))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel))
                heads.Add(new RoundHistoryRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetFieldValue<DateTimeOffset>(4),
                    r.GetFieldValue<DateTimeOffset>(5), r.GetString(6), []));
        }

        if (heads.Count == 0) return heads;
        // Each round id may occur once among the heads, since a duplicate key makes ToDictionary
        // throw.
        var players = heads.ToDictionary(h => h.RoundId, _ => new List<RoundPlayerRow>());
        // One query fetches the players of all the rounds instead of one query per round. The
        // outer object array keeps the ids together as the single array parameter that ANY($1)
        // expects.
        await using (var cmd = Command(c, null, """
            SELECT round_id, user_id, name, seat, score, rank, is_bot, captures FROM round_players WHERE round_id = ANY($1) ORDER BY round_id, seat
            """, new object[] { heads.Select(h => h.RoundId).ToArray() }))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await r.ReadAsync(cancel))
                players[r.GetString(0)].Add(new RoundPlayerRow(r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetBoolean(6),
                    r.GetInt32(7)));
        }

        // Walking the heads restores the first query's order, which the players' query, sorted by
        // round id, does not follow.
        return [.. heads.Select(h => h with { Players = players[h.RoundId] })];
    }
}
