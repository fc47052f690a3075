/*
 * Runs scripted players against a live server, started alone, as a cluster or as the stored kind,
 * and checks the events each one receives. A test either seats a ready table with Table.SeatAsync
 * or starts a host and connects and joins its players one at a time. Received events carry an
 * index in a per-player log, and tests pass such an index back to WaitFor so that an older event
 * of the same kind cannot satisfy a later wait. Steps taken on different connections have no order
 * of their own, so a test waits for the effect of one before sending the next.
 */
using Microsoft.Extensions.Time.Testing;
using Ludo.Server.Game;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Reconnection, chat, private rooms, the join options, bots and the wallet, on both hosts where no fake clock is needed.</summary>
public class SessionTests
{
    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_player_reconnecting_in_the_middle_of_a_round_gets_the_board_back_and_plays_on(HostKind host)
    {
        // A turn takes one die from this list whether or not it is played: 3 for u1, 4 for the
        // turn u2 misses, 2 for u1 and 5 for the turn u2 comes back to.
        await using var t = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual,
            dice: new ScriptedDice(3, 4, 2, 5));
        foreach (var p in t.Players) await p.StartGameAsync();
        await t[0].RollAsync(3);
        await t[0].MoveAsync(0);
        // u2 must have seen its own turn begin before it drops, or the drop could fall into u1's
        // turn instead.
        await t[1].WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.Str("turnuser") == "u2");
        // Both copies of that result in, so the next one u1 sees is the passed turn.
        await t[0].WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.Str("turnuser") == "u2");

        // u2 drops during its own turn; the turn runs out while it is away and u1 plays on.
        int from0 = t[0].LogCount;
        // Returns the session id that was lost, which the reconnection request below names. The
        // log position was taken before the drop, so the result of the missed turn is found
        // however soon it comes.
        string old = await t[1].DropAndReconnectAsync();
        var passed = await t[0].WaitFor("REQ_MOVE_TOKEN_RESULT", from0);
        // An empty mover marks a turn that passed without a move. The missed turn is counted
        // against u2 in skipchance, and the turn is back with u1.
        Assert.Equal(("", "u1", "1"), (passed.Str("mover"), passed.Str("turnuser"), passed.User("u2").GetProperty("skipchance").GetString()));
        await t[0].RollAsync(2);
        await t[0].MoveAsync(0);
        // u1's first move also has the mover u1, so the index has to lie beyond the passed turn to
        // pick out the second one.
        await t[0].WaitFor("REQ_MOVE_TOKEN_RESULT", r => r.Str("mover") == "u1" && r.Index > passed.Index);

        // Every new connection is greeted; a token that does not prove the seat's player is refused, the
        // player's own restores the seat, whatever old session it names.
        var greeted = await t[1].WaitFor("Connect_Result", t[1].Of("disconnect").Last().Index);
        // The right old session with another player's token: the session id alone must not open
        // the seat.
        await t[1].ReconnectedAsync(old, token: TestHost.TokenFor("u1"));
        await t[1].ReconnectedAsync("");
        var back = await t[1].WaitFor("START_GAME_RESULT", greeted.Index);
        // Exactly one board since the greeting, although two requests were sent, shows that the
        // refused one was not answered with the state of the round.
        Assert.Single(t[1].Log, r => r.Index > greeted.Index && r.Event == "START_GAME_RESULT");
        // The record holds the turn in progress: u2 is to play the fourth die, 5, as the 4 went
        // with the missed turn. u1's pawn stands on 3 + 2 = 5, with a point for each step.
        Assert.Equal(("u2", "5"), (back.Str("turnuser"), back.Str("dice")));
        Assert.Equal("5,0,0,0", back.User("u1").GetProperty("moved").GetString());
        Assert.Equal("5", back.User("u1").GetProperty("score").GetString());

        // It plays its turn on the new connection, then both play the round out.
        t[0].Behaviour = Behaviour.Play;
        // This turn was announced while u2 was still manual, so its roll is sent by hand below;
        // from here on the players go on by themselves to the end.
        t[1].Behaviour = Behaviour.Play;
        await t[1].RollAsync(5);
        var end = await t[0].GameEnd();
        // Comparing the raw JSON shows that the reconnected player gets the very same final record
        // as the one who stayed.
        Assert.Equal(end.Data.GetRawText(), (await t[1].GameEnd()).Data.GetRawText());
        Assert.Equal("all_pawn_home", end.Str("reason"));
        t.AssertNoViolations();
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_reconnection_takes_over_a_seat_whose_old_connection_still_looks_open(HostKind host)
    {
        // Turns long enough for the hop to the other node and back before the roll.
        await using var t = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual, dice: new ScriptedDice(4),
            configure: o => o.TurnSeconds = 10);
        // The round starts here although u2 sends no start request of its own.
        await t[0].StartGameAsync();
        await t[0].WaitFor("START_GAME_RESULT");

        // A second client with the same user id, while the first one stays connected. It goes to
        // the second address, which in a cluster means the takeover has to reach a seat held
        // through another node.
        await using var again = new ScriptedPlayer("u1") { Behaviour = Behaviour.Manual };
        await again.ConnectAsync(t.Host.UrlOf(1));
        await again.WaitFor("Connect_Result");
        // The seat is claimed with the player's own token together with the room and the session
        // that still holds it.
        await again.EmitAsync("RECONNECTED", ("roomid", t[0].RoomId), ("username", "Name1"), ("userid", "u1"), ("old_socketID", t[0].SessionId),
            ("token", again.Token));
        var record = await again.WaitFor("START_GAME_RESULT");
        // The takeover does not cost the turn: u1 is still to play and the die is still the 4
        // drawn for it.
        Assert.Equal(("u1", "4"), (record.Str("turnuser"), record.Str("dice")));
        // The server closes the old connection itself, so a seat does not end up with two live
        // clients.
        await t[0].WaitFor("disconnect");

        // The roll and the move are written out field by field with the room id of the old client,
        // since this one never joined a room.
        await again.EmitAsync("REQ_ROLL_DICE", ("roomid", t[0].RoomId), ("roller", "u1"), ("token", ""), ("dice", "4"));
        await again.EmitAsync("REQ_MOVE_TOKEN", ("roomid", t[0].RoomId), ("mover", "u1"), ("token", ""), ("type", "posmove"), ("path", "0"),
            ("status", "pathmove"));
        // Seen from u2, the move made on the new connection counts as u1's: its first pawn goes
        // from 0 to 4.
        var moved = await t[1].WaitFor("REQ_MOVE_TOKEN_RESULT");
        Assert.Equal(("u1", "4,0,0,0"), (moved.Str("mover"), moved.User("u1").GetProperty("moved").GetString()));
        // The new connection must also be among those the room sends its results to, not just be
        // allowed to play.
        Assert.NotNull(await again.WaitFor("REQ_MOVE_TOKEN_RESULT"));
    }

    [Fact]
    public async Task Chat_is_relayed_to_the_room_at_most_once_a_second_per_player()
    {
        // The one-second limit is measured on this clock, which stands still until the test
        // advances it, so a slow machine cannot let a message through by accident.
        var clock = new FakeTimeProvider();
        await using var t = await Table.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual, time: clock);
        // None of the first four messages is relayed, and none uses up the player's second: the
        // "-1" sent after them at the same instant still goes out.
        await t[0].ChatAsync("100");
        await t[0].ChatAsync("-34");
        await t[0].ChatAsync("x");
        // Sent on u1's connection in u2's name. It is not relayed, and it does not touch u2's
        // limit either, as u2's "9" passes later.
        await t[0].EmitAsync("REQ_CHAT", ("roomid", t[0].RoomId), ("username", "u2"), ("message", "3"));
        await t[0].ChatAsync("-1");
        // Well formed but sent at the same instant as "-1", so it falls to the limit and is
        // missing from the final list.
        await t[0].ChatAsync("5");
        var first = await t[1].WaitFor("REQ_CHAT_RESULT");
        Assert.Equal(("success", "u1", "-1"), (first.Str("result"), first.Str("username"), first.Str("message")));
        // The sender receives its own message back like the rest of the room.
        await t[0].WaitFor("REQ_CHAT_RESULT");

        // The other player has a limit of its own.
        await t[1].ChatAsync("9");
        await t[0].WaitFor("REQ_CHAT_RESULT", r => r.Str("username") == "u2");

        // Now 999 ms after "-1": "41" is one millisecond early. One more makes 1000 ms, and "42"
        // passes, so the refused "41" did not start the second anew.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        // Earlier refusals stay in the log, so the wait below looks for a count above this one
        // instead of for any such line.
        int refusals = ChatRefusals(t.Host);
        await t[0].ChatAsync("41");
        // The clock moves on only once the server has read (and refused) that message.
        await Wait.Until(() => ChatRefusals(t.Host) > refusals, "the refusal of the early message");
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await t[0].ChatAsync("42");
        await t[1].WaitFor("REQ_CHAT_RESULT", r => r.Str("message") == "42");
        // The full list in order, so a refused message that slipped through would show up here.
        Assert.Equal(["-1", "9", "42"], t[1].Of("REQ_CHAT_RESULT").Select(r => r.Str("message")!));
    }

    /// <summary>
    /// Depends on the wording of the server's log line: if that text changes, the count stays at 0
    /// and the wait for the early message's refusal fails.
    /// </summary>
    private static int ChatRefusals(ITestServer host) => host.Logs.Lines.Count(l => l.Contains("more than one message a second"));

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task Players_with_the_same_room_code_meet_in_a_private_room_of_their_own(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        var players = new[] { "a", "b", "c", "d" }.Select(id => new ScriptedPlayer(id) { Behaviour = Behaviour.Manual }).ToArray();
        try
        {
            // Each player takes an address of its own, so where the host has several nodes the
            // code has to work across them.
            for (int i = 0; i < players.Length; i++) await players[i].ConnectAsync(host.UrlOf(i));
            var k1 = await players[0].CreateCodeAsync();
            var k2 = await players[3].CreateCodeAsync();
            Assert.NotEqual(k1, k2);
            // The tripled braces leave one literal pair around the number: a length of 6 would
            // give "{6}" after the character class.
            Assert.All(new[] { k1, k2 }, k => Assert.Matches($"^[{RoomCodes.Alphabet}]{{{RoomCodes.Length}}}$", k));
            // The players join one after another, each wait making sure the seat is taken before
            // the next join. b joins without a code in between, so it would be paired with a if
            // the code were ignored.
            await players[0].JoinAsync(TestHost.TwoPlayers, code: k1);
            await players[0].WaitFor("REQ_USERLIST_ROOM_RESULT");
            await players[1].JoinAsync(TestHost.TwoPlayers);
            await players[1].WaitFor("REQ_USERLIST_ROOM_RESULT");
            await players[3].JoinAsync(TestHost.TwoPlayers, code: k2);
            await players[3].WaitFor("REQ_USERLIST_ROOM_RESULT");
            // c names another contest than a did but the same code, and still lands in a's room:
            // the code decides.
            await players[2].JoinAsync(TestHost.Private2, code: k1);

            var entered = await players[2].WaitFor("REQ_ENTER_ROOM_RESULT");
            Assert.Equal("success", entered.Str("result"));
            Assert.Equal(["a", "c"], players[2].Members);
            Assert.Equal(players[0].RoomId, players[2].RoomId);
            await players[0].WaitFor("REQ_ENTER_ROOM_RESULT");
            // b has no code and d has a different one, so each still sits alone in a room that has
            // not started.
            foreach (var waiting in new[] { players[1], players[3] })
            {
                Assert.Empty(waiting.Of("REQ_ENTER_ROOM_RESULT"));
                Assert.Equal([waiting.UserId], waiting.Members);
            }

            // The counter is read on the single host. The two rooms are b's and d's; the room of a
            // and c is full and no longer waiting.
            if (host is TestHost single) Assert.Equal(2, single.Game.Stats.WaitingRooms);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_room_code_that_was_never_handed_out_or_whose_room_started_is_refused(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        var players = new[] { "a", "b", "c" }.Select(id => new ScriptedPlayer(id) { Behaviour = Behaviour.Manual }).ToArray();
        try
        {
            for (int i = 0; i < players.Length; i++) await players[i].ConnectAsync(host.UrlOf(i));
            var code = await players[0].CreateCodeAsync();
            // Another connection cannot speak for a, so it cannot end a's code with a new one.
            int before = players[2].LogCount;
            // c sends its own valid token with a's user id. That a's code still admits b further
            // down shows that the refused request left it in force.
            await players[2].EmitAsync("REQ_CREATE_ROOM", ("userid", "a"), ("token", players[2].Token));
            var theft = await players[2].WaitFor("REQ_CREATE_ROOM_RESULT", before);
            Assert.Equal(("fail", "invalid_token"), (theft.Str("result"), theft.Str("msg")));
            // Switches to another code in the unlikely case that a was given this very one, so the
            // code tried here is never the real one.
            var wrong = await players[2].JoinAndEnterAsync(TestHost.Private2, "ZZZZZ9" == code ? "ZZZZZ8" : "ZZZZZ9");
            Assert.Equal(("fail", "invalid_roomcode"), (wrong.Str("result"), wrong.Str("msg")));

            await players[0].JoinAsync(TestHost.Private2, code: code);
            await players[0].WaitFor("REQ_USERLIST_ROOM_RESULT");
            Assert.Equal("success", (await players[1].JoinAndEnterAsync(TestHost.Private2, code)).Str("result"));
            // Two players fill the room and start it, and from then on its code is answered just
            // like one that never existed.
            var late = await players[2].JoinAndEnterAsync(TestHost.Private2, code);
            Assert.Equal(("fail", "invalid_roomcode"), (late.Str("result"), late.Str("msg")));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    // The code is checked when the join arrives, but the seat is taken after the wallet has answered.
    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_code_whose_room_starts_while_a_join_waits_for_the_wallet_is_refused(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        var players = new[] { "a", "b", "c" }.Select(id => new ScriptedPlayer(id) { Behaviour = Behaviour.Manual }).ToArray();
        var release = new TaskCompletionSource();
        // The wallet's answer for c is held back until the task completes. It has to be set before
        // c joins.
        host.Wallet.Holds["c"] = release.Task;
        try
        {
            for (int i = 0; i < players.Length; i++) await players[i].ConnectAsync(host.UrlOf(i));
            var code = await players[0].CreateCodeAsync();
            await players[0].JoinAsync(TestHost.Private2, code: code);
            await players[0].WaitFor("REQ_USERLIST_ROOM_RESULT");
            int from = players[2].LogCount;
            await players[2].JoinAsync(TestHost.Private2, code: code);
            // Once the wallet has been asked, c's join is past the first check of the code and has
            // no seat yet. Filling the room any earlier would test that first check instead.
            await Wait.Until(() => host.Wallet.Requests.Any(r => r.UserId == "c"), "c's entry at the wallet");
            Assert.Equal("success", (await players[1].JoinAndEnterAsync(TestHost.Private2, code)).Str("result"));

            // Lets c's join go on after b has taken the last seat, so the code must be checked
            // again at that point.
            release.SetResult();
            var late = await players[2].WaitFor("REQ_ENTER_ROOM_RESULT", from);
            Assert.Equal(("fail", "invalid_roomcode"), (late.Str("result"), late.Str("msg")));
            // A member list would mean that c had been seated for a moment before the refusal.
            Assert.DoesNotContain(players[2].Log.Skip(from), r => r.Event == "REQ_USERLIST_ROOM_RESULT");
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task The_optional_player_count_and_game_mode_choose_the_room(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        // p5 stands at index 4 and joins first, so that p1 would end up in its room if the game
        // mode were not looked at.
        var players = Enumerable.Range(1, 5).Select(i => new ScriptedPlayer("p" + i) { Behaviour = Behaviour.Manual }).ToArray();
        try
        {
            for (int i = 0; i < players.Length; i++) await players[i].ConnectAsync(host.UrlOf(i));
            // Four want four players in classic play, one wants quick play.
            await players[4].JoinAsync(TestHost.TwoPlayers, playerCount: "4", gameMode: "1");
            await players[4].WaitFor("REQ_USERLIST_ROOM_RESULT");
            for (int i = 0; i < 4; i++)
            {
                // The contest is the two-player one, but the count of 4 wins over it: the room
                // does not start with p2. Waiting for each list fixes the order of the members.
                await players[i].JoinAsync(TestHost.TwoPlayers, playerCount: "4", gameMode: "0");
                await players[i].WaitFor("REQ_USERLIST_ROOM_RESULT");
            }

            var entered = await players[0].WaitFor("REQ_ENTER_ROOM_RESULT");
            Assert.Equal(4, entered.Array("allusers").Length);
            Assert.Equal(["p1", "p2", "p3", "p4"], players[0].Members);
            Assert.Empty(players[4].Of("REQ_ENTER_ROOM_RESULT"));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task Leaving_a_room_that_is_still_filling_updates_its_member_list(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        await using var a = new ScriptedPlayer("a") { Behaviour = Behaviour.Manual };
        await using var b = new ScriptedPlayer("b") { Behaviour = Behaviour.Manual };
        await using var c = new ScriptedPlayer("c") { Behaviour = Behaviour.Manual };
        await a.ConnectAsync(host.UrlOf(0));
        await b.ConnectAsync(host.UrlOf(1));
        await c.ConnectAsync(host.UrlOf(2));
        await a.JoinAsync(TestHost.FourPlayers);
        await a.WaitFor("REQ_USERLIST_ROOM_RESULT");
        await b.JoinAsync(TestHost.FourPlayers);
        // Waits on the length of the list, since a has already received one with itself alone.
        var withB = await a.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 2);
        await b.WaitFor("REQ_USERLIST_ROOM_RESULT"); // b leaves the room it knows
        await b.LeaveAsync();
        // The search starts after the list with b, because a's very first list has one member too
        // and would match at once.
        var withoutB = await a.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 1, withB.Index + 1);
        await c.JoinAsync(TestHost.FourPlayers);
        var withC = await a.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 2, withoutB.Index + 1);
        // Losing the connection frees the seat of a filling room just as leaving does.
        await c.DisconnectAsync();
        var last = await a.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 1, withC.Index + 1);
        // The whole sequence in order: one list per change, with no repeats and none missing.
        Assert.Equal(["a", "a,b", "a", "a,c", "a"], a.Of("REQ_USERLIST_ROOM_RESULT").Select(r =>
            string.Join(",", r.Array("userlist").Select(u => u.GetProperty("userid").GetString()))));
        // The room survives the comings and goings under the same id, and with two of four seats
        // taken at most it never started.
        Assert.Equal(a.RoomId, last.Str("roomid"));
        Assert.Empty(a.Of("REQ_ENTER_ROOM_RESULT"));
    }

    [Theory]
    [InlineData(HostKind.Single, TestHost.Bots2, 2, false)]
    [InlineData(HostKind.Single, TestHost.Bots4, 4, true)]
    [InlineData(HostKind.Cluster, TestHost.Bots2, 2, false)]
    [InlineData(HostKind.Cluster, TestHost.Bots4, 4, true)]
    [InlineData(HostKind.Stored, TestHost.Bots4, 4, true)]
    public async Task A_lone_player_gets_bots_after_the_wait_and_plays_a_whole_round(HostKind kind, string contest, int size, bool jackpot)
    {
        await using var host = await TestServers.StartAsync(kind);
        // The jackpot flag has to match the contest in the test data, as the client plays by it.
        await using var p = new ScriptedPlayer("human") { Jackpot = jackpot };
        await p.ConnectAsync(host.Url);
        await p.JoinAsync(contest);
        var entered = await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        Assert.Equal("success", entered.Str("result"));
        var list = p.Of("REQ_USERLIST_ROOM_RESULT").Last().Array("userlist");
        Assert.Equal(size, list.Length);
        // The human keeps the first seat, and bots, known by the prefix of their ids, fill the
        // rest up to the size of the contest.
        Assert.Equal("human", list[0].GetProperty("userid").GetString());
        Assert.All(list.Skip(1), b => Assert.StartsWith(BotNames.IdPrefix, b.GetProperty("userid").GetString()));

        var end = await p.GameEnd();
        Assert.Equal("all_pawn_home", end.Str("reason"));
        Assert.True(p.Violations.Count == 0, string.Join("\n", p.Violations));
        // The bots rolled and moved by themselves.
        Assert.Contains(p.Of("REQ_MOVE_TOKEN_RESULT"), r => r.Str("mover")!.StartsWith(BotNames.IdPrefix));
    }

    [Theory]
    [InlineData(HostKind.Single, "poor", "no_balance")]
    [InlineData(HostKind.Single, "done", "no_game_left")]
    [InlineData(HostKind.Cluster, "poor", "no_balance")]
    [InlineData(HostKind.Cluster, "done", "no_game_left")]
    public async Task The_wallet_can_refuse_entry(HostKind kind, string user, string msg)
    {
        await using var host = await TestServers.StartAsync(kind);
        // Both refusals are set in every case; the user id of the case picks the one that applies.
        host.Wallet.Refusals["poor"] = EntryDecision.NoBalance;
        host.Wallet.Refusals["done"] = EntryDecision.NoGameLeft;
        await using var p = new ScriptedPlayer(user);
        await p.ConnectAsync(host.Url);
        await p.JoinAsync(TestHost.TwoPlayers);
        var r = await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        Assert.Equal(("fail", msg), (r.Str("result"), r.Str("msg")));
        // A refused player was never seated, not seated and then removed.
        Assert.Empty(p.Of("REQ_USERLIST_ROOM_RESULT"));
        // The wallet is asked once for one join, and is told who is asking, from which app and for
        // which contest.
        var asked = Assert.Single(host.Wallet.Requests);
        Assert.Equal((user, p.Token, p.AppName, TestHost.TwoPlayers), (asked.UserId, asked.DeviceToken, asked.AppName, asked.Contest.Id));
    }
}
