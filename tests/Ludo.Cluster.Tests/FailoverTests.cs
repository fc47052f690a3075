using System.Text.RegularExpressions;
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Configuration;
using Ludo.Server.Tests.Support;
using Xunit.Abstractions;

namespace Ludo.Cluster.Tests;

/// <summary>Two node processes on one Redis; one is killed in the middle of rounds.</summary>
public class FailoverTests(ITestOutputHelper output)
{
    private static LudoServerOptions Game() => new()
    {
        DefaultContest = "c2",
        RoundSeconds = 300,
        TurnSeconds = 3,
        TurnGraceSeconds = 0.5,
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
        ],
    };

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
        async Task<ScriptedPlayer[]> Seat(string contest, params (string User, NodeProcess Node)[] seats)
        {
            var room = seats.Select(s => new ScriptedPlayer(s.User) { ActionDelay = TimeSpan.FromMilliseconds(15) }).ToArray();
            players.AddRange(room);
            for (int i = 0; i < room.Length; i++)
            {
                await room[i].ConnectAsync(seats[i].Node.Url);
                int from = room[i].LogCount;
                await room[i].JoinAsync(contest);
                await room[i].WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == i + 1, from);
            }

            foreach (var p in room) await p.WaitFor("REQ_ENTER_ROOM_RESULT");
            return room;
        }

        try
        {
            var one = await Seat("c2", ("u1", a), ("u2", b));
            var two = await Seat("c2", ("v1", b), ("v2", a));
            var three = await Seat("b2", ("w1", a));

            // Mid-round: kill the node that runs the first room.
            await one[0].WaitFor(r => r.Event == "REQ_MOVE_TOKEN_RESULT" && r.Str("mover") != "" && r.Index > 30, what: "moves");
            var roomOne = one[0].RoomId;
            var victim = nodes.Single(n => n.Logged($"room {roomOne}: round starts"));
            var survivor = nodes.Single(n => n != victim);
            var movesBefore = one[0].Of("REQ_MOVE_TOKEN_RESULT").Count;
            foreach (var p in players) p.ExpectResync();
            long killedAt = Environment.TickCount64;
            victim.Kill();

            // The clients on the dead node reconnect to the other and name their old session.
            await Task.WhenAll(players.Where(p => p.ConnectedTo == victim.Url).Select(async p =>
            {
                await p.WaitFor("disconnect");
                string old = await p.MoveToAsync(survivor.Url);
                await p.ReconnectedAsync(old);
            }));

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
            foreach (var n in nodes) output.WriteLine($"--- node {n.Url}\n{n.Tail(60)}");
            foreach (var p in players)
                output.WriteLine($"--- {p.UserId} on {p.ConnectedTo}\n" + string.Join("\n", p.Log
                    .Where(r => r.Event is "START_GAME_RESULT" or "disconnect" or "Connect_Result" || r.Index >= p.LogCount - 60).Select(r => $"#{r.Index} {r}")));
            throw;
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }
}
