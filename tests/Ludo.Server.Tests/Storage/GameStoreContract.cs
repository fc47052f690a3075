/*
 * Checks a game store through its interface alone: ledger, settlement of rounds, live rounds, room
 * codes, history and leaderboard. A derived class supplies the store through Open, and the
 * inherited tests then run against it. xUnit builds a new instance for each test, so the store is
 * opened on first use, shared by the calls of that one test and closed in Dispose. Times are
 * counted from the fixed T0 and handed to the store, so results do not hang on the wall clock.
 */
using Ludo.Server.Storage;

namespace Ludo.Server.Tests.Storage;

/// <summary>
/// What every game store must do, whichever database is under it. A database's test class makes a
/// fresh, empty store for each test.
/// </summary>
public abstract class GameStoreContract : IDisposable
{
    /// <summary>
    /// Null until a test first touches Store, so a test that ends before that has nothing to close.
    /// </summary>
    private IGameStore? _store;

    /// <summary>
    /// Reached through Store, once per test as long as it succeeds. It must give an empty store,
    /// since the tests reuse ids such as "r1" and "ana".
    /// </summary>
    protected abstract IGameStore Open();

    protected IGameStore Store => _store ??= Open();

    /// <summary>
    /// An override has to call this one, or the store stays open after the test.
    /// </summary>
    public virtual void Dispose()
    {
        _store?.Dispose();
        GC.SuppressFinalize(this);
    }

    private static readonly DateTimeOffset T0 = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The amount is signed: positive pays in, negative takes out. User, reason and round together
    /// identify an entry, so two entries that should both count must differ in one of them.
    /// </summary>
    private static LedgerEntry Entry(string user, long amount, string reason, string round = "") => new(user, amount, reason, round, T0);

    private static RoundHistoryRow Round(string id, string mode, DateTimeOffset ended, params (string User, int Score, bool Bot, int Captures)[] players)
    {
        // The rank is the first place of a score in descending order, so ties share it: 150, 150,
        // 80 gives 1, 1, 3. The order of the arguments gives the seats, not the ranks.
        var ranked = players.Select(p => p.Score).OrderDescending().ToList();
        return new RoundHistoryRow(id, mode, "c-" + mode, "Classic", ended.AddMinutes(-10), ended, "finished",
            [.. players.Select((p, i) => new RoundPlayerRow(p.User, "name of " + p.User, i, p.Score, ranked.IndexOf(p.Score) + 1, p.Bot, p.Captures))]);
    }

    [SkippableFact]
    public async Task The_ledger_writes_a_batch_whole_or_not_at_all()
    {
        // A user the store has never seen has a balance of 0, not an error.
        Assert.Equal(0, await Store.BalanceAsync("ana"));
        Assert.Equal(PostOutcome.Posted, await Store.PostAsync([Entry("ana", 1000, LedgerReasons.Welcome), Entry("ben", 1000, LedgerReasons.Welcome)]));

        // The same reason for the same round and user is written once, however often it is asked.
        Assert.Equal(PostOutcome.AlreadyPosted, await Store.PostAsync([Entry("ana", 1000, LedgerReasons.Welcome)]));

        // Ben cannot pay 1,500: Ana's part of the batch is not written either.
        Assert.Equal(PostOutcome.Insufficient, await Store.PostAsync([Entry("ana", -100, LedgerReasons.Entry, "r1"), Entry("ben", -1500, LedgerReasons.Entry, "r1")]));
        // The same keys as the refused batch now go through, so a refusal leaves no trace behind.
        // Ben pays his whole 1000: a balance may reach 0 but not pass below it.
        Assert.Equal(PostOutcome.Posted, await Store.PostAsync([Entry("ana", -100, LedgerReasons.Entry, "r1"), Entry("ben", -1000, LedgerReasons.Entry, "r1")]));

        Assert.Equal(900, await Store.BalanceAsync("ana"));
        Assert.Equal(0, await Store.BalanceAsync("ben"));
        var ledger = await Store.LedgerAsync("ana", 10);
        // Newest first. Both entries carry the time T0, so the order has to come from the order of
        // writing.
        Assert.Equal([(-100L, LedgerReasons.Entry, "r1"), (1000L, LedgerReasons.Welcome, "")], ledger.Select(e => (e.Amount, e.Reason, e.RoundId)));
        Assert.Equal(T0, ledger[0].At);
    }

    [SkippableFact]
    public async Task A_round_settles_once_and_takes_its_live_state_with_it()
    {
        await Store.SaveLiveRoundsAsync([new LiveRoundRow("r1", [1, 2, 3], T0), new LiveRoundRow("r2", [4], T0)]);
        var round = Round("r1", "online", T0, ("ana", 120, false, 2), ("bot-1", 80, true, 0));

        Assert.True(await Store.SettleRoundAsync(round, [Entry("ana", 180, LedgerReasons.Prize, "r1")]));
        // Settling again returns false and pays nothing: the balance stays 180 instead of 360.
        Assert.False(await Store.SettleRoundAsync(round, [Entry("ana", 180, LedgerReasons.Prize, "r1")]));

        Assert.Equal(180, await Store.BalanceAsync("ana"));
        Assert.Equal(["r2"], (await Store.LiveRoundsAsync()).Select(r => r.RoundId));
        var kept = await Store.FindRoundAsync("r1");
        Assert.NotNull(kept);
        // Record equality compares the player lists by reference, so they are emptied for this
        // check and compared item by item on the next line.
        Assert.Equal(round with { Players = [] }, kept with { Players = [] });
        Assert.Equal(round.Players, kept.Players);
        Assert.Null(await Store.FindRoundAsync("r2"));
    }

    [SkippableFact]
    public async Task A_settlement_whose_ledger_rows_were_written_before_changes_nothing()
    {
        Assert.Equal(PostOutcome.Posted, await Store.PostAsync([Entry("ana", 180, LedgerReasons.Prize, "r1")]));
        await Store.SaveLiveRoundsAsync([new LiveRoundRow("r1", [1], T0)]);

        // PostAsync answers a repeated entry with an outcome, but here it throws, because the
        // round itself is not in the history yet and the two no longer agree.
        await Assert.ThrowsAsync<StoreException>(() => Store.SettleRoundAsync(Round("r1", "online", T0, ("ana", 120, false, 0)),
            [Entry("ana", 180, LedgerReasons.Prize, "r1")]));

        // Everything is rolled back together: no history row, no second prize, and the live round
        // is still there.
        Assert.Null(await Store.FindRoundAsync("r1"));
        Assert.Equal(180, await Store.BalanceAsync("ana"));
        Assert.Single(await Store.LiveRoundsAsync());
    }

    [SkippableFact]
    public async Task Live_rounds_are_replaced_by_their_newest_state_and_can_be_dropped()
    {
        await Store.SaveLiveRoundsAsync([new LiveRoundRow("r1", [1], T0), new LiveRoundRow("r2", [2], T0)]);
        await Store.SaveLiveRoundsAsync([new LiveRoundRow("r1", [9, 9], T0.AddSeconds(5))]);
        await Store.DropLiveRoundAsync("r2");
        // Dropping a round that is not there passes quietly.
        await Store.DropLiveRoundAsync("never-there");

        var live = Assert.Single(await Store.LiveRoundsAsync());
        Assert.Equal(("r1", T0.AddSeconds(5)), (live.RoundId, live.Updated));
        // The state is replaced as a whole, not appended to: 9, 9 and no trace of the 1.
        Assert.Equal([9, 9], live.State);
    }

    [SkippableFact]
    public async Task Codes_live_until_their_time_or_until_dropped()
    {
        await Store.PutCodeAsync(new RoomCodeRow("AAAAAA", "ana", "10.0.0.1", T0.AddMinutes(5)));
        await Store.PutCodeAsync(new RoomCodeRow("BBBBBB", "ben", "10.0.0.2", T0.AddMinutes(1)));
        await Store.PutCodeAsync(new RoomCodeRow("CCCCCC", "cy", "10.0.0.3", T0.AddMinutes(5)));
        // Putting a code again replaces its row, here with a new address and a later end.
        await Store.PutCodeAsync(new RoomCodeRow("AAAAAA", "ana", "10.0.0.9", T0.AddMinutes(6)));
        await Store.DropCodeAsync("CCCCCC");

        Assert.Equal([new RoomCodeRow("AAAAAA", "ana", "10.0.0.9", T0.AddMinutes(6)), new RoomCodeRow("BBBBBB", "ben", "10.0.0.2", T0.AddMinutes(1))],
            await Store.LiveCodesAsync(T0));
        // This is the exact end of BBBBBB, and it is already gone: a code lives strictly before
        // its time.
        Assert.Equal(["AAAAAA"], (await Store.LiveCodesAsync(T0.AddMinutes(1))).Select(c => c.Code));
        Assert.Empty(await Store.LiveCodesAsync(T0.AddMinutes(6)));
    }

    [SkippableFact]
    public async Task History_gives_a_players_last_rounds_and_figures()
    {
        await Store.SettleRoundAsync(Round("r1", "online", T0, ("ana", 120, false, 2), ("ben", 200, false, 1)), []);
        await Store.SettleRoundAsync(Round("r2", "online", T0.AddMinutes(20), ("ana", 250, false, 3), ("bot-1", 90, true, 0)), []);
        await Store.SettleRoundAsync(Round("r3", "privateRoom", T0.AddMinutes(40), ("ana", -1, false, 0), ("ben", 40, false, 0)), []);

        // Ordered by when the rounds ended, latest first, and cut to the number asked for, which
        // leaves out r1.
        Assert.Equal(["r3", "r2"], (await Store.RecentRoundsAsync("ana", 2)).Select(r => r.RoundId));
        Assert.Equal(2, (await Store.RecentRoundsAsync("ana", 2))[1].Players.Count);
        Assert.Empty(await Store.RecentRoundsAsync("nobody", 5));

        var ana = await Store.StatsAsync("ana");
        // Played and won per mode. Ana is second to Ben's 200 in r1 and first in r2, so online is
        // 2 and 1; with -1 against 40 she loses the private round.
        Assert.Equal([new ModeStats("online", 2, 1), new ModeStats("privateRoom", 1, 0)], ana.Modes);
        // The best single score is 250, and captures add up over all modes: 2 + 3 + 0.
        Assert.Equal((250, 5), (ana.BestScore, ana.Captures));
        Assert.Equal(new PlayerStats([], 0, 0), await Store.StatsAsync("nobody") with { Modes = [] });
        Assert.Empty((await Store.StatsAsync("nobody")).Modes);
    }

    [SkippableFact]
    public async Task The_leaderboard_ranks_people_by_points_won_since_its_start()
    {
        // Before the week: does not count. Bots never appear. A forfeit takes nothing away.
        await Store.SettleRoundAsync(Round("old", "online", T0.AddDays(-8), ("cy", 900, false, 0)), []);
        await Store.SettleRoundAsync(Round("r1", "online", T0, ("ana", 100, false, 0), ("ben", 150, false, 0), ("bot-1", 500, true, 0)), []);
        await Store.SettleRoundAsync(Round("r2", "online", T0.AddHours(1), ("ana", 80, false, 0), ("cy", -1, false, 0), ("dee", 150, false, 0)), []);

        var (top, own) = await Store.LeaderboardAsync(T0.AddDays(-7), 2, "dee");
        // Ana has 100 + 80 = 180. The bot's 500 would lead the table if bots were counted.
        Assert.Equal([(1, "ana", 180L), (2, "ben", 150L)], top.Select(r => (r.Rank, r.UserId, r.Points)));
        Assert.Equal("name of ana", top[0].Name);
        // Dee ties with Ben at 150 and shares rank 2. The limit of two keeps her out of the top
        // list, yet her own row is still returned.
        Assert.Equal((2, 150L), (own!.Rank, own.Points));

        Assert.Equal(top[0], (await Store.LeaderboardAsync(T0.AddDays(-7), 2, "ana")).Own);
        // Cy's 900 lies before the start and the forfeit's -1 earns nothing, so there is no row at
        // all rather than one with 0 points.
        Assert.Null((await Store.LeaderboardAsync(T0.AddDays(-7), 2, "cy")).Own);
        Assert.Null((await Store.LeaderboardAsync(T0.AddDays(-7), 2, "bot-1")).Own);
    }
}
