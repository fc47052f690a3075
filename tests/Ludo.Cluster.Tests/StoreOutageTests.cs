using System.Text.RegularExpressions;
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Tests.Support;
using Ludo.Testing.Cluster;
using Xunit.Abstractions;

namespace Ludo.Cluster.Tests;

/// <summary>Two node processes on a Redis that is restarted in the middle of rounds, with its data or empty.</summary>
public class StoreOutageTests(ITestOutputHelper output)
{
    /// <summary>
    /// Rounds play on through the restart (from memory while Redis is away) and their writes go
    /// out when it is back; after it came back empty every node writes back its membership row
    /// and its live rooms. Then the node of one room is killed: its death is declared, the room
    /// comes back on the survivor from what was written back, and every round ends with each
    /// client's replay matching the server's records.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Rounds_survive_a_redis_restart_and_a_node_death_after_it(bool keepData)
    {
        var redis = await RedisProcess.StartAsync(durable: true);
        var restarted = new List<RedisProcess> { redis };
        string clusterId = "s" + Guid.NewGuid().ToString("N")[..8];
        var players = new List<ScriptedPlayer>();
        NodeProcess[] nodes = [];
        try
        {
            nodes = [await NodeProcess.StartAsync(redis.Endpoint, clusterId, FailoverTests.Game()), await NodeProcess.StartAsync(redis.Endpoint, clusterId, FailoverTests.Game())];
            var (a, b) = (nodes[0], nodes[1]);
            // The first room has four players, so that its round outlasts the restart and the death after it.
            var one = await Rooms.SeatAsync(players, "c4", ("u1", a), ("u2", b), ("u3", a), ("u4", b));
            var two = await Rooms.SeatAsync(players, "c2", ("v1", b), ("v2", a));
            var three = await Rooms.SeatAsync(players, "b2", ("w1", a));
            await one[0].WaitFor(r => r.Event == "REQ_MOVE_TOKEN_RESULT" && r.Str("mover") != "" && r.Index > 12, what: "moves");

            redis = await redis.RestartAsync(keepData, away: TimeSpan.FromSeconds(1));
            restarted.Add(redis);
            long backAt = Environment.TickCount64;
            if (!keepData)
            {
                foreach (var n in nodes)
                    await n.WaitForLine(new Regex("wrote back \\d+ records of live grains"), TimeSpan.FromSeconds(15));
                output.WriteLine($"both nodes wrote back their share {Environment.TickCount64 - backAt} ms after Redis was back");
            }

            // The rounds went on; a few more moves, then the node of the first room dies.
            int seen = one[0].LogCount;
            await one[0].WaitFor(r => r.Event == "REQ_MOVE_TOKEN_RESULT" && r.Index > seen + 2, what: "moves after the restart");
            var roomOne = one[0].RoomId;
            var victim = nodes.Single(n => n.Logged($"room {roomOne}: round starts"));
            var survivor = nodes.Single(n => n != victim);
            long killedAt = await Rooms.KillAndMoveAsync(victim, survivor, players);

            var (restoredAt, _) = await survivor.WaitForLine(new Regex($"room {roomOne}: restored"), TimeSpan.FromSeconds(30));
            output.WriteLine($"room {roomOne} ran again on the survivor {restoredAt - killedAt} ms after its node was killed");

            // Four players still have a good part of their round to play, on a machine that may be busy.
            var ends = new List<Received>();
            foreach (var p in players) ends.Add(await p.GameEnd(TimeSpan.FromSeconds(90)));
            foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
            Assert.All(ends, end => Assert.Equal("all_pawn_home", end.Str("reason")));
            foreach (var room in new[] { one, two })
                Assert.All(room, p => Assert.Equal(room[0].Of("GAME_END").Single().Data.GetRawText(), p.Of("GAME_END").Single().Data.GetRawText()));
            Assert.Single(three[0].Of("GAME_END"));
        }
        catch
        {
            foreach (var n in nodes) output.WriteLine($"--- node {n.Url}\n{n.Tail(80)}");
            throw;
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
            foreach (var n in nodes) await n.DisposeAsync();
            foreach (var r in restarted) await r.DisposeAsync();
        }
    }
}
