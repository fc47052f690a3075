using Ludo.Server.Protocol;
using Ludo.Cluster.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Tests.Support;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Cluster.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using SocketIo.Server.Listeners;

namespace Ludo.Cluster.Tests;

/// <summary>Players connected to different nodes of one cluster meet, play and are held to the rules.</summary>
public class AcrossNodesTests
{
    /// <summary>
    /// Stops at the first player with violations and prints that player's whole list under its user
    /// id, so a failure tells who saw what.
    /// </summary>
    private static void AssertNoViolations(IEnumerable<ScriptedPlayer> players)
    {
        foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
    }

    /// <summary>
    /// The contest picks the room, while the variant and the jackpot flag are set on the scripted
    /// players themselves. The values of a row therefore have to agree with each other.
    /// </summary>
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
            // A single distinct id proves that the players share a room. Without this the
            // comparisons below could be made between separate rounds.
            Assert.Single(players.Select(p => p.RoomId).Distinct());
            var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
            AssertNoViolations(players);
            Assert.Equal("all_pawn_home", ends[0].Str("reason"));
            // The raw JSON is compared, so a field in another order or a number written
            // differently fails too, not just a different value.
            Assert.All(ends, e => Assert.Equal(ends[0].Data.GetRawText(), e.Data.GetRawText()));

            // Every player saw every confirmed move, in the same order, whichever node it is on.
            var moves = players.Select(p => string.Join("|", p.Of("REQ_MOVE_TOKEN_RESULT").Select(r => r.Data.GetRawText()))).ToArray();
            Assert.All(moves, m => Assert.Equal(moves[0], m));
            var replica = players[0].Replica!;
            // The reason given by the server is held against the board as the first player
            // followed it: some seat must have all four pawns finished.
            Assert.Contains(replica.Seats, s => replica.FinishedCount(s) == 4);
            // The settled round is read from the cluster and not from a player, so the result that
            // was recorded must carry the same reason as the one announced.
            var settled = await cluster.SettledRound();
            Assert.Equal("all_pawn_home", settled.Reason);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// The rows stand for the event loop over unix sockets, the event loop over TCP, and no event
    /// loop. Where the event loop is off or not supported, the factories are of another type and
    /// just the round itself is checked.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public async Task The_silos_talk_over_unix_sockets_the_event_loops_or_orleans_own_sockets_as_set(bool eventLoop, bool unix)
    {
        // The system limits a unix socket path to about a hundred bytes, so the folder's name is
        // kept to eleven characters: "ls-" and eight hex digits.
        var directory = unix ? Path.Combine(Path.GetTempPath(), "ls-" + Guid.NewGuid().ToString("N")[..8]) : "";
        await using var cluster = await InProcessCluster.StartAsync(2, cluster: o =>
        {
            o.SiloEventLoop = eventLoop;
            o.SiloUnixSocketDirectory = directory;
        });
        // The cast gives null when the node uses another connection factory, so a null entry here
        // means that its links do not run on the event loop.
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
                // The sum runs over both nodes because one side may have opened all the links. The
                // check for zero that follows is made on each node by itself.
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

        // Another node's connection cannot prove it is u1, so it cannot end u1's code with a new one.
        await other.EmitAsync("REQ_CREATE_ROOM", ("userid", "u1"), ("token", other.Token));
        var theft = await other.WaitFor("REQ_CREATE_ROOM_RESULT");
        Assert.Equal(("fail", "invalid_token"), (theft.Str("result"), theft.Str("msg")));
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
            // Both values are taken just before the resync: the count shows later that u1 got no
            // further record, and the mark separates u2's new record from its first.
            int nearRecords = near.Of("START_GAME_RESULT").Count, from = far.LogCount;

            // What the second node's gateway does when one of the room's events does not come.
            var grains = cluster.Nodes[0].Services.GetRequiredService<IGrainFactory>();
            // The room is reached through node 0 but is given node 1's sink, so the record goes to
            // the members behind that sink, here u2.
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
