using Ludo.Cluster.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Tests.Support;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Cluster.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using SocketIo.Server.Transport;

namespace Ludo.Cluster.Tests;

/// <summary>Players connected to different nodes of one cluster meet, play and are held to the rules.</summary>
public class AcrossNodesTests
{
    private static void AssertNoViolations(IEnumerable<ScriptedPlayer> players)
    {
        foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
    }

    public static TheoryData<string, int, GameVariant, bool> Rooms => new()
    {
        { TestHost.TwoPlayers, 2, GameVariant.Classic, false },
        { TestHost.Arrow4, 4, GameVariant.Arrow, false },
        { TestHost.Jackpot2, 2, GameVariant.Classic, true },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task Players_on_different_nodes_meet_in_one_room_and_play_it_to_the_end(string contest, int count, GameVariant variant, bool jackpot)
    {
        await using var cluster = await InProcessCluster.StartAsync(2);
        var players = await cluster.SeatAsync(contest, count, p =>
        {
            p.Variant = variant;
            p.Jackpot = jackpot;
        });
        try
        {
            Assert.Single(players.Select(p => p.RoomId).Distinct());
            var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
            AssertNoViolations(players);
            Assert.Equal("all_pawn_home", ends[0].Str("reason"));
            Assert.All(ends, e => Assert.Equal(ends[0].Data.GetRawText(), e.Data.GetRawText()));

            // Every player saw every confirmed move, in the same order, whichever node it is on.
            var moves = players.Select(p => string.Join("|", p.Of("REQ_MOVE_TOKEN_RESULT").Select(r => r.Data.GetRawText()))).ToArray();
            Assert.All(moves, m => Assert.Equal(moves[0], m));
            var replica = players[0].Replica!;
            Assert.Contains(replica.Seats, s => replica.FinishedCount(s) == 4);
            var settled = await cluster.SettledRound();
            Assert.Equal("all_pawn_home", settled.Reason);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public async Task The_silos_talk_over_unix_sockets_the_event_loops_or_orleans_own_sockets_as_set(bool eventLoop, bool unix)
    {
        var directory = unix ? Path.Combine(Path.GetTempPath(), "ls-" + Guid.NewGuid().ToString("N")[..8]) : "";
        await using var cluster = await InProcessCluster.StartAsync(2, cluster: o =>
        {
            o.SiloEventLoop = eventLoop;
            o.SiloUnixSocketDirectory = directory;
        });
        var links = cluster.Nodes.Select(n => n.Services.GetRequiredKeyedService<IConnectionFactory>(SiloSockets.FactoryKey) as SiloLinks).ToArray();
        foreach (var node in cluster.Nodes)
            Assert.Equal(eventLoop && EventLoopSockets.IsSupported, node.Services.GetRequiredKeyedService<IConnectionListenerFactory>(SiloSockets.ListenerKey) is SiloLinks);
        Assert.All(links, l => Assert.Equal(eventLoop && EventLoopSockets.IsSupported, l is not null));

        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2);
        try
        {
            var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
            AssertNoViolations(players);
            Assert.Equal("all_pawn_home", ends[0].Str("reason"));
            // The links of a round played across nodes went the way that was set, and only that way.
            if (links.All(l => l is not null))
            {
                var opened = links.Select(l => l!.Opened).ToArray();
                Assert.True(opened.Sum(o => o.Unix + o.Tcp) > 0);
                Assert.All(opened, o => Assert.Equal(0, unix ? o.Tcp : o.Unix));
            }
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
            if (directory != "") Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task A_new_room_opens_on_the_node_of_the_member_who_opens_it()
    {
        await using var cluster = await InProcessCluster.StartAsync(2);
        var seated = new List<ScriptedPlayer>();
        try
        {
            // The first room's first member brings the contest's grain to node 0; the next rooms are opened from node 1.
            for (int r = 0; r < 8; r++) seated.AddRange(await cluster.SeatAsync(TestHost.TwoPlayers, 2, prefix: "r" + r + "u", firstNode: r == 0 ? 0 : 1));
            await Wait.Until(() => cluster.Nodes.Sum(n => n.Stats.RoundsStarted) >= 8, "eight rounds to start");
            Assert.Equal([1L, 7L], cluster.Nodes.Select(n => n.Stats.RoundsStarted));
        }
        finally
        {
            foreach (var p in seated) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_roll_that_comes_after_the_end_is_refused_quietly_as_on_the_single_server()
    {
        await using var cluster = await InProcessCluster.StartAsync(2);
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        try
        {
            var (leaver, stayer) = (players[0], players[1]);
            string room = stayer.RoomId;
            await leaver.LeaveAsync();
            Assert.Equal("leave game", (await stayer.GameEnd()).Str("reason"));

            // The stayer's roll was on its way when the round ended.
            await stayer.RollAsync(3);
            bool Late(string l) => l.StartsWith("Information: refused REQ_ROLL_DICE from ", StringComparison.Ordinal)
                && l.EndsWith($" (u2): room {room} has ended", StringComparison.Ordinal);
            await Wait.Until(() => cluster.Logs.Lines.Any(Late), "the late roll's refusal");
            Assert.DoesNotContain(cluster.Logs.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("REQ_ROLL_DICE", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_code_handed_out_on_one_node_brings_a_friend_on_the_other_into_one_private_room_played_to_its_end()
    {
        await using var cluster = await InProcessCluster.StartAsync(2);
        await using var stranger = new ScriptedPlayer("s1");
        await stranger.ConnectAsync(cluster.Url(1));
        await stranger.JoinAsync(TestHost.TwoPlayers);
        await stranger.WaitFor("REQ_USERLIST_ROOM_RESULT");

        await using var a = new ScriptedPlayer("u1");
        await using var b = new ScriptedPlayer("u2");
        await using var other = new ScriptedPlayer("x1") { Behaviour = Behaviour.Manual };
        await a.ConnectAsync(cluster.Url(0));
        await b.ConnectAsync(cluster.Url(1));
        await other.ConnectAsync(cluster.Url(1));
        int from = a.LogCount;
        string code = await a.CreateCodeAsync();
        var answer = a.Of("REQ_CREATE_ROOM_RESULT").Single();
        Assert.Equal(("success", ""), (answer.Str("result"), answer.Str("msg")));
        Assert.Matches($"^[{RoomCodes.Alphabet}]{{{RoomCodes.Length}}}$", code);
        Assert.Equal(((int)TestHost.FastOptions().RoomCodeSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Str("validity"));

        // Another node's connection cannot speak for u1, so it cannot end u1's code with a new one.
        await other.EmitAsync("REQ_CREATE_ROOM", ("userid", "u1"));
        var theft = await other.WaitFor("REQ_CREATE_ROOM_RESULT");
        Assert.Equal(("fail", "invalid_user"), (theft.Str("result"), theft.Str("msg")));
        // x1's own first code ends with its second; a code never handed out is no better.
        string first = await other.CreateCodeAsync();
        string second = await other.CreateCodeAsync();
        Assert.NotEqual(first, second);
        Assert.NotEqual(code, second);
        foreach (var wrong in new[] { first, code == "ZZZZZ9" ? "ZZZZZ8" : "ZZZZZ9" })
        {
            var refused = await other.JoinAndEnterAsync(TestHost.Private2, wrong);
            Assert.Equal(("fail", "invalid_roomcode"), (refused.Str("result"), refused.Str("msg")));
        }

        // The friend comes from another contest with the code, on the other node.
        await a.JoinAsync(TestHost.TwoPlayers, code);
        await a.WaitFor("REQ_USERLIST_ROOM_RESULT", from);
        var enter = await b.JoinAndEnterAsync(TestHost.Private2, code);
        Assert.Equal("success", enter.Str("result"));
        Assert.Equal(a.RoomId, b.RoomId);
        Assert.NotEqual(stranger.RoomId, a.RoomId);
        Assert.Equal(["u1", "u2"], b.Members);
        Assert.Empty(stranger.Of("REQ_ENTER_ROOM_RESULT"));

        // Its room started: the code is used up for everyone, on either node.
        var late = await other.JoinAndEnterAsync(TestHost.Private2, code);
        Assert.Equal(("fail", "invalid_roomcode"), (late.Str("result"), late.Str("msg")));

        var ends = await Task.WhenAll(a.GameEnd(), b.GameEnd());
        AssertNoViolations([a, b]);
        Assert.Equal("all_pawn_home", ends[0].Str("reason"));
        Assert.Equal(ends[0].Data.GetRawText(), ends[1].Data.GetRawText());
        Assert.Equal(Ludo.Server.Configuration.ContestKind.privateRoom, (await cluster.SettledRound()).Kind);
    }

    [Fact]
    public async Task A_code_whose_time_ran_out_is_refused()
    {
        await using var cluster = await InProcessCluster.StartAsync(2, o => o.RoomCodeSeconds = 1);
        await using var a = new ScriptedPlayer("u1") { Behaviour = Behaviour.Manual };
        await using var b = new ScriptedPlayer("u2") { Behaviour = Behaviour.Manual };
        await a.ConnectAsync(cluster.Url(0));
        await b.ConnectAsync(cluster.Url(1));
        string code = await a.CreateCodeAsync();
        cluster.Time.Advance(TimeSpan.FromSeconds(1.3));
        var refused = await b.JoinAndEnterAsync(TestHost.Private2, code);
        Assert.Equal(("fail", "invalid_roomcode"), (refused.Str("result"), refused.Str("msg")));
    }

    private enum Phase
    {
        BeforeRoll,
        AfterRoll,
    }

    private sealed record Case(Phase Phase, int Sender, Func<ScriptedPlayer, ScriptedPlayer[], Task> Send);

    /// <summary>u1 (node 0) has the turn; u2 is on node 1.</summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["roll out of turn from the other node"] = new(Phase.BeforeRoll, 1, (p, _) => p.RollAsync(3)),
        ["roll in the name of the turn's user from the other node"] = new(Phase.BeforeRoll, 1, (p, _) =>
            p.EmitAsync("REQ_ROLL_DICE", ("roomid", p.RoomId), ("roller", "u1"), ("token", ""), ("dice", "3"))),
        ["leave in another's name"] = new(Phase.BeforeRoll, 1, (p, _) =>
            p.EmitAsync("REQ_LEAVE_ROOM", ("roomid", p.RoomId), ("username", "x"), ("userid", "u1"), ("token", ""))),
        ["chat code below the canned messages"] = new(Phase.BeforeRoll, 1, (p, _) => p.ChatAsync("-34")),
        ["chat code past the emoji"] = new(Phase.BeforeRoll, 1, (p, _) => p.ChatAsync("100")),
        ["roll into a room id that does not exist"] = new(Phase.BeforeRoll, 0, (p, _) =>
            p.EmitAsync("REQ_ROLL_DICE", ("roomid", "0123456789ab"), ("roller", "u1"), ("token", ""), ("dice", "3"))),
        ["second roll in a turn"] = new(Phase.AfterRoll, 0, (p, _) => p.RollAsync(3)),
        ["move by the player without the turn"] = new(Phase.AfterRoll, 1, (p, _) => p.MoveAsync(0)),
        ["move in the name of the turn's user from the other node"] = new(Phase.AfterRoll, 1, (p, _) => p.EmitAsync("REQ_MOVE_TOKEN",
            ("roomid", p.RoomId), ("mover", "u1"), ("token", ""), ("type", "posmove"), ("path", "0"), ("status", "pathmove"))),
        ["reconnection claiming the other seat"] = new(Phase.AfterRoll, 1, (p, t) => p.EmitAsync("RECONNECTED", ("roomid", p.RoomId),
            ("username", "x"), ("userid", "u1"), ("old_socketID", t[0].SessionId))),
        ["reconnection with a made-up old session"] = new(Phase.AfterRoll, 1, (p, _) => p.EmitAsync("RECONNECTED", ("roomid", p.RoomId),
            ("username", "x"), ("userid", "u2"), ("old_socketID", "made-up"))),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Each case sends one bad event, then a chat from the same connection: the gateway hands a
    /// connection's events to the room in order, so any effect of the bad event would reach the
    /// players before that chat does.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_bad_event_from_either_node_changes_nothing(string name)
    {
        var c = Cases[name];
        await using var cluster = await InProcessCluster.StartAsync(2);
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        try
        {
            var (u1, u2) = (players[0], players[1]);
            var enter = u1.Of("REQ_ENTER_ROOM_RESULT").Single();
            if (c.Phase == Phase.AfterRoll)
            {
                await u1.RollAsync(enter.Int("dice"));
                await Task.WhenAll(u1.WaitFor("REQ_ROLL_DICE_RESULT"), u2.WaitFor("REQ_ROLL_DICE_RESULT"));
            }

            var sender = players[c.Sender];
            int mark0 = u1.LogCount, mark1 = u2.LogCount;
            await c.Send(sender, players);
            await sender.ChatAsync("7");
            foreach (var (p, mark) in new[] { (u1, mark0), (u2, mark1) })
            {
                var chat = await p.WaitFor("REQ_CHAT_RESULT", r => r.Str("message") == "7", mark);
                var between = p.Log.Skip(mark).TakeWhile(r => r.Index < chat.Index).Select(r => r.Event).ToArray();
                Assert.True(between.Length == 0, $"{p.UserId} got {string.Join(", ", between)} after \"{name}\"");
            }

            // The turn is still u1's and plays on as before.
            if (c.Phase == Phase.BeforeRoll)
            {
                await u1.RollAsync(enter.Int("dice"));
                var roll = await u2.WaitFor("REQ_ROLL_DICE_RESULT");
                Assert.Equal("u1", roll.Str("roller"));
            }
            else
            {
                await u1.MoveAsync(0);
                var move = await u2.WaitFor("REQ_MOVE_TOKEN_RESULT");
                Assert.Equal("u1", move.Str("mover"));
            }

            AssertNoViolations(players);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_user_has_one_live_connection_across_the_cluster()
    {
        await using var cluster = await InProcessCluster.StartAsync(2);
        await using var first = new ScriptedPlayer("u1");
        await using var second = new ScriptedPlayer("u1");
        await first.ConnectAsync(cluster.Url(0));
        await first.JoinAsync(TestHost.FourPlayers);
        await first.WaitFor("REQ_USERLIST_ROOM_RESULT");

        await second.ConnectAsync(cluster.Url(1));
        await second.JoinAsync(TestHost.FourPlayers);
        var refused = await second.WaitFor("REQ_ENTER_ROOM_RESULT");
        Assert.Equal("fail", refused.Str("result"));
        Assert.Equal("already_connected", refused.Str("msg"));

        // Once the first connection is gone the user may come in from the other node.
        await first.DisconnectAsync();
        await first.WaitFor("disconnect");
        // The first node learns of the close a moment after the client does: until then it still refuses.
        var list = await Wait.Until(async () =>
        {
            int from = second.LogCount;
            await second.JoinAsync(TestHost.FourPlayers);
            var answer = await second.WaitFor(r => r.Event == "REQ_USERLIST_ROOM_RESULT" || r.Event == "REQ_ENTER_ROOM_RESULT", from, "join answer");
            if (answer.Event != "REQ_USERLIST_ROOM_RESULT") Assert.Equal("already_connected", answer.Str("msg"));
            return answer;
        }, answer => answer.Event == "REQ_USERLIST_ROOM_RESULT", "the first connection's end to reach the cluster", pause: TimeSpan.FromMilliseconds(250));

        Assert.Equal(["u1"], list.Array("userlist").Select(u => u.GetProperty("userid").GetString()));
    }

    [Fact]
    public async Task A_node_that_missed_an_event_gets_its_members_the_room_again_and_the_round_goes_on()
    {
        await using var cluster = await InProcessCluster.StartAsync(2);
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2);
        try
        {
            var (near, far) = (players[0], players[1]);
            // Both game scenes are up (each got its record) and the round is under way.
            await Task.WhenAll(players.Select(p => p.WaitFor("START_GAME_RESULT")));
            await far.WaitFor("REQ_ROLL_DICE_RESULT");
            int nearRecords = near.Of("START_GAME_RESULT").Count, from = far.LogCount;

            // What the second node's gateway does when one of the room's events does not come.
            var grains = cluster.Nodes[0].Services.GetRequiredService<IGrainFactory>();
            await grains.GetGrain<IRoomGrain>(near.RoomId).Resync(cluster.Nodes[1].Gateway!.Sink);
            var record = await far.WaitFor("START_GAME_RESULT", from);
            Assert.Contains(record.Array("allusers"), u => u.GetProperty("userid").GetString() == far.UserId);

            await Task.WhenAll(players.Select(p => p.GameEnd()));
            AssertNoViolations(players);
            // Only the members on the node that asked.
            Assert.Equal(nearRecords, near.Of("START_GAME_RESULT").Count);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_event_sent_again_after_a_node_died_is_done_once()
    {
        await using var cluster = await InProcessCluster.StartAsync(2, dice: new ScriptedDice(6, 6, 6, 6));
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        try
        {
            var first = players[0];
            foreach (var p in players) await p.StartGameAsync();
            // The connection's events 1 (its start), 2 (the roll of a six) and 3 (a pawn six squares on), which gives another turn.
            await first.RollAsync(6);
            await first.WaitFor("REQ_ROLL_DICE_RESULT");
            await first.MoveAsync(0);
            Assert.Equal(first.UserId, (await first.WaitFor("REQ_MOVE_TOKEN_RESULT")).Str("turnuser"));

            // The gateway sends them again, as after a node died: the new turn must not take the old roll and move.
            var room = cluster.Nodes[1].Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(first.RoomId);
            await room.Act(first.UserId, first.SessionId, 2, RoomAction.Roll, 6);
            await room.Act(first.UserId, first.SessionId, 3, RoomAction.Advance, 0);
            await room.Act(first.UserId, first.SessionId, 4, RoomAction.Roll, 6);
            await first.WaitFor("REQ_ROLL_DICE_RESULT", first.Of("REQ_ROLL_DICE_RESULT")[0].Index + 1);
            // Whatever the room did with them reached the player before a chat the room had after them
            // (from the other player: this connection's own next number is one of those sent again).
            await players[1].ChatAsync("7");
            await first.WaitFor("REQ_CHAT_RESULT");
            Assert.Equal((2, 1), (first.Of("REQ_ROLL_DICE_RESULT").Count, first.Of("REQ_MOVE_TOKEN_RESULT").Count));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }
}
