using System.Text.RegularExpressions;
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Configuration;
using Ludo.Server.Tests.Support;
using Ludo.Testing.Cluster;
using Xunit.Abstractions;

namespace Ludo.Cluster.Tests;

/// <summary>Two node processes on one Redis; one is killed in the middle of rounds.</summary>
public class FailoverTests(ITestOutputHelper output)
{
    internal static LudoServerOptions Game() => new()
    {
        LaunchIdentityKey = TestHost.LaunchKey,
        DefaultContest = "c2",
        RoundSeconds = 300,
        TurnSeconds = 3,
        TurnGraceSeconds = 0.5,
        // Scripted players answer at once, but a machine busy with the whole suite can hold one past
        // a 3 s turn now and then; three of those would end the round before the fault shows anything.
        MaxMissedTurns = 20,
        WalkSecondsPerSquare = 0,
        StartWaitSeconds = 0,
        ReconnectSeconds = 20,
        Bots = false,
        BotWaitSeconds = 0.3,
        BotRollSeconds = 0.02,
        BotMoveSeconds = 0.02,
        Contests =
        [
            new ContestOptions { Id = "c2", RoomSize = 2 },
            new ContestOptions { Id = "b2", RoomSize = 2, Bots = true },
            new ContestOptions { Id = "c4", RoomSize = 4 },
        ],
    };

    private void Dump(IEnumerable<NodeProcess> nodes, IEnumerable<ScriptedPlayer> players)
    {
        foreach (var n in nodes) output.WriteLine($"--- node {n.Url}\n{n.Tail(60)}");
        foreach (var p in players)
            output.WriteLine($"--- {p.UserId} on {p.ConnectedTo}\n" + string.Join("\n", p.Log
                .Where(r => r.Event is "START_GAME_RESULT" or "disconnect" or "Connect_Result" || r.Index >= p.LogCount - 60).Select(r => $"#{r.Index} {r}")));
    }

    /// <summary>
    /// Players wait in a private room and in a contest's room when the node goes down that holds
    /// the code, the contest and the users who came in there (each lives where its first caller
    /// was); the rooms themselves are on either node. The clients of the dead node join again on
    /// the other, as the game's search does after a lost connection, and every waiting player
    /// meets those who come next, in the rooms they waited in. A user whose grain was there keeps
    /// its one live connection.
    /// </summary>
    [Fact]
    public async Task A_node_killed_while_players_wait_loses_none_of_them()
    {
        await using var redis = await RedisProcess.StartAsync();
        string clusterId = "w" + Guid.NewGuid().ToString("N")[..8];
        await using var victim = await NodeProcess.StartAsync(redis.Endpoint, clusterId, Game());
        await using var survivor = await NodeProcess.StartAsync(redis.Endpoint, clusterId, Game());
        var players = new List<ScriptedPlayer>();
        ScriptedPlayer Player(string id)
        {
            var p = new ScriptedPlayer(id) { ActionDelay = TimeSpan.FromMilliseconds(15) };
            players.Add(p);
            return p;
        }

        async Task Join(ScriptedPlayer p, string contest, string? code, int members)
        {
            int from = p.LogCount;
            await p.JoinAsync(contest, code);
            await p.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == members
                && r.Array("userlist").Any(u => u.GetProperty("userid").GetString() == p.UserId), from);
        }

        try
        {
            var creator = Player("k1");
            await creator.ConnectAsync(victim.Url);
            string code = await creator.CreateCodeAsync();
            await Join(creator, "c2", code, 1);
            var w = Enumerable.Range(1, 4).Select(i => Player("w" + i)).ToArray();
            await w[0].ConnectAsync(victim.Url);
            await Join(w[0], "c4", null, 1);
            await w[1].ConnectAsync(survivor.Url);
            await Join(w[1], "c4", null, 2);
            string waitingRoom = w[1].RoomId;
            // d1's grain is on the node that goes down (its first call came from there); its live connection on the other.
            await using var once = new ScriptedPlayer("d1");
            await once.ConnectAsync(victim.Url);
            await once.CreateCodeAsync();
            await once.DisconnectAsync();
            await once.WaitFor("disconnect");
            await using var live = new ScriptedPlayer("d1") { Behaviour = Behaviour.Manual };
            await live.ConnectAsync(survivor.Url);
            await Join(live, "c2", null, 1);

            long killedAt = Environment.TickCount64;
            victim.Kill();
            await Task.WhenAll(new[] { creator, w[0] }.Select(async p =>
            {
                await p.WaitFor("disconnect");
                await p.MoveToAsync(survivor.Url);
            }));
            await Task.WhenAll(Join(creator, "c2", code, 1), Join(w[0], "c4", null, 2));
            output.WriteLine($"both back in their rooms {Environment.TickCount64 - killedAt} ms after the kill");
            // The user's stored room still holds: the same user in a new window takes its waiting seat over.
            await using var second = new ScriptedPlayer("d1") { Behaviour = Behaviour.Manual };
            await second.ConnectAsync(survivor.Url);
            await second.JoinAsync("c2");
            Assert.Equal(live.RoomId, (await second.WaitFor("REQ_USERLIST_ROOM_RESULT")).Str("roomid"));

            var friend = Player("f1");
            await friend.ConnectAsync(survivor.Url);
            var entered = await friend.JoinAndEnterAsync("c2", code);
            Assert.Equal("success", entered.Str("result"));
            Assert.Equal(creator.RoomId, friend.RoomId);
            for (int i = 2; i < 4; i++)
            {
                await w[i].ConnectAsync(survivor.Url);
                await w[i].JoinAsync("c4");
            }

            foreach (var p in w) await p.WaitFor("REQ_ENTER_ROOM_RESULT");
            Assert.All(w, p => Assert.Equal(waitingRoom, p.RoomId));
            Assert.Equal(["w1", "w2", "w3", "w4"], w[2].Members.Order());

            var ends = new List<Received>();
            foreach (var p in players) ends.Add(await p.GameEnd());
            foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
            Assert.All(ends, end => Assert.Equal("all_pawn_home", end.Str("reason")));
        }
        catch
        {
            Dump([victim, survivor], players);
            throw;
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// A node hangs (stopped, its sockets open and silent) while its player's room plays on the
    /// other node. The cluster declares it dead before its client could have noticed anything (it
    /// hears nothing for the ping's interval and time-out first); the player comes back through the
    /// other node only then, and still has its seat: the seat's wait counts from that moment.
    /// </summary>
    [Fact]
    public async Task A_player_of_a_hung_node_who_comes_back_when_its_client_could_notice_keeps_the_seat()
    {
        var game = Game();
        game.ReconnectSeconds = 0.5;
        // The clients' silence window (10 s) well past the time the cluster takes to declare a hung node dead.
        string[] pings = ["--Cluster:ClientPingIntervalSeconds=4", "--Cluster:ClientPingTimeoutSeconds=6"];
        var silence = TimeSpan.FromSeconds(10);
        await using var redis = await RedisProcess.StartAsync();
        string clusterId = "h" + Guid.NewGuid().ToString("N")[..8];
        await using var host = await NodeProcess.StartAsync(redis.Endpoint, clusterId, game, pings);
        await using var hung = await NodeProcess.StartAsync(redis.Endpoint, clusterId, game, pings);
        // The room opens on the node of its first member.
        await using var stayer = new ScriptedPlayer("s1") { ActionDelay = TimeSpan.FromMilliseconds(15) };
        await using var away = new ScriptedPlayer("a1") { ActionDelay = TimeSpan.FromMilliseconds(15) };
        ScriptedPlayer[] players = [stayer, away];
        try
        {
            await stayer.ConnectAsync(host.Url);
            await stayer.JoinAsync("c2");
            await stayer.WaitFor("REQ_USERLIST_ROOM_RESULT");
            await away.ConnectAsync(hung.Url);
            await away.JoinAsync("c2");
            foreach (var p in players) await p.WaitFor("REQ_ENTER_ROOM_RESULT");
            await stayer.WaitFor(r => r.Event == "REQ_MOVE_TOKEN_RESULT" && r.Str("mover") != "" && r.Index > 20, what: "moves");
            Assert.True(host.Logged($"room {stayer.RoomId}: round starts"));

            long hungAt = Environment.TickCount64;
            hung.Hang();
            await host.WaitForLine(new Regex($"room {stayer.RoomId}: .*node that is dead"), TimeSpan.FromSeconds(30));
            long declaredAfter = Environment.TickCount64 - hungAt;
            // The client comes back the latest it would: when it has heard nothing for the whole window.
            var untilSilent = silence - TimeSpan.FromMilliseconds(Environment.TickCount64 - hungAt);
            if (untilSilent > TimeSpan.Zero) await Task.Delay(untilSilent);
            string old = await away.MoveToAsync(host.Url);
            await away.ReconnectedAsync(old);
            await host.WaitForLine(new Regex($"room {stayer.RoomId}: a1 reconnected"), TimeSpan.FromSeconds(20));
            output.WriteLine($"declared dead {declaredAfter} ms after the hang; a1 back after {Environment.TickCount64 - hungAt} ms");

            var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
            Assert.All(ends, e => Assert.Equal("all_pawn_home", e.Str("reason")));
            Assert.False(host.Logged("a1 did not come back in time"), "a1 was put out of the round");
        }
        catch
        {
            Dump([host, hung], players);
            throw;
        }
        finally
        {
            hung.Kill();
        }
    }

    [Fact]
    public async Task A_node_killed_mid_round_loses_no_round_and_no_move()
    {
        await using var redis = await RedisProcess.StartAsync();
        string clusterId = "f" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await NodeProcess.StartAsync(redis.Endpoint, clusterId, Game());
        await using var b = await NodeProcess.StartAsync(redis.Endpoint, clusterId, Game());
        NodeProcess[] nodes = [a, b];

        // Two rooms with a player on each node, and one with a player and a bot.
        var players = new List<ScriptedPlayer>();
        try
        {
            var one = await Rooms.SeatAsync(players, "c2", ("u1", a), ("u2", b));
            var two = await Rooms.SeatAsync(players, "c2", ("v1", b), ("v2", a));
            var three = await Rooms.SeatAsync(players, "b2", ("w1", a));

            // Mid-round: kill the node that runs the first room.
            await one[0].WaitFor(r => r.Event == "REQ_MOVE_TOKEN_RESULT" && r.Str("mover") != "" && r.Index > 30, what: "moves");
            var roomOne = one[0].RoomId;
            var victim = nodes.Single(n => n.Logged($"room {roomOne}: round starts"));
            var survivor = nodes.Single(n => n != victim);
            var movesBefore = one[0].Of("REQ_MOVE_TOKEN_RESULT").Count;
            // The clients on the dead node reconnect to the other and name their old session.
            long killedAt = await Rooms.KillAndMoveAsync(victim, survivor, players);

            var (restoredAt, _) = await survivor.WaitForLine(new Regex($"room {roomOne}: restored"), TimeSpan.FromSeconds(30));
            output.WriteLine($"room {roomOne} ran again on the survivor {restoredAt - killedAt} ms after its node was killed, "
                + $"{movesBefore} move results in");

            var ends = new List<Received>();
            foreach (var p in players) ends.Add(await p.GameEnd());
            foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
            Assert.All(ends, end => Assert.Equal("all_pawn_home", end.Str("reason")));
            // Both players of each room saw the same end.
            foreach (var room in new[] { one, two })
                Assert.Equal(room[0].Of("GAME_END").Single().Data.GetRawText(), room[1].Of("GAME_END").Single().Data.GetRawText());
            Assert.Single(three[0].Of("GAME_END"));
        }
        catch
        {
            Dump(nodes, players);
            throw;
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }
}
