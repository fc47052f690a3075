/*
 * Plays one full round for each row of Rooms and checks the announced result against the board the
 * first client kept. Table.SeatAsync seats the scripted players, who play by themselves until each
 * has its GAME_END; only then are the logs and the replica examined.
 */
using Ludo.Rules;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Whole rounds played by scripted clients that follow the rules.</summary>
public class RoundTests
{
    /// <summary>
    /// Contest, number of players, variant and jackpot. The last two configure the clients, so they
    /// must match the contest or the clients would follow other rules than the server.
    /// </summary>
    public static TheoryData<string, int, GameVariant, bool> Rooms => new()
    {
        { TestHost.TwoPlayers, 2, GameVariant.Classic, false },
        { TestHost.FourPlayers, 4, GameVariant.Classic, false },
        { TestHost.Quick, 2, GameVariant.Quick, false },
        { TestHost.Arrow4, 4, GameVariant.Arrow, false },
        { TestHost.Jackpot2, 2, GameVariant.Classic, true },
        { TestHost.Jackpot4, 4, GameVariant.Classic, true },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task A_round_ends_when_a_player_has_every_pawn_home(string contest, int count, GameVariant variant, bool jackpot)
    {
        await using var t = await Table.SeatAsync(contest, count, p =>
        {
            p.Variant = variant;
            p.Jackpot = jackpot;
        });

        var enter = t[0].Of("REQ_ENTER_ROOM_RESULT").Single();
        Assert.Equal("success", enter.Str("result"));
        Assert.Equal("u1", enter.Str("turnuser"));
        // Jackpot pawns start in the yard and have no position to list; otherwise all four start
        // on the route at 0.
        foreach (var u in enter.Array("allusers"))
            Assert.Equal(jackpot ? "" : "0,0,0,0", u.GetProperty("moved").GetString());

        var ends = await Task.WhenAll(t.Players.Select(p => p.GameEnd()));
        t.AssertNoViolations();
        var end = ends[0];
        Assert.Equal("all_pawn_home", end.Str("reason"));
        Assert.False(end.Data.GetProperty("isRefund").GetBoolean());
        Assert.All(ends, e => Assert.Equal(end.Data.GetRawText(), e.Data.GetRawText()));

        // The winner really has every pawn at the end of its route, and the final scores are the rules' scores.
        var replica = t[0].Replica!;
        Assert.Contains(replica.Seats, s => replica.FinishedCount(s) == 4);
        var seating = Seating.ForPlayers(count);
        for (int i = 0; i < count; i++)
        {
            // User numbers start at 1 and seats at 0: u1 has PlayingSeats[0].
            var final = end.User("u" + (i + 1)).GetProperty("finalScore").GetString();
            Assert.Equal(replica.Score(seating.PlayingSeats[i]).ToString(), final);
        }

        // Jackpot pawns only left their yard on a six.
        if (jackpot)
        {
            // The last roll logged before a startmove is the one that move used.
            var rolls = t[0].Of("REQ_ROLL_DICE_RESULT").ToList();
            foreach (var m in t[0].Of("REQ_MOVE_TOKEN_RESULT").Where(m => m.Str("status") == "startmove"))
                Assert.Equal("6", rolls.Last(r => r.Index < m.Index).Str("dice"));
        }
    }
}
