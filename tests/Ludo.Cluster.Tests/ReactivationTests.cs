using Ludo.Cluster.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Cluster.Hosting;
using Ludo.Server.Tests.Support;
using Ludo.Testing.Cluster;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;

namespace Ludo.Cluster.Tests;

/// <summary>
/// Grains that come back from storage (after a failover, a restart or idle collection), and an
/// owner that still runs when a newer activation of its room has taken over.
/// </summary>
public class ReactivationTests
{
    private static string ContestKey(string contest, int size) => $"contest\n{contest}\n{size}\n{(int)GameVariant.Classic}";

    private static Task Deactivate(InProcessCluster cluster, IAddressable grain) =>
        cluster.Nodes[0].Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).DeactivateGrain(grain.GetGrainId());

    /// <summary>
    /// A contest whose grain came back after the round of its open room ended: the next players
    /// meet in one new room, not some of them in the ended room's id. Two players filled the first
    /// room (the contest had written only the first of them), or one player and a bot did.
    /// </summary>
    [Theory]
    [InlineData(TestHost.TwoPlayers, 2, 2)]
    [InlineData(TestHost.Bots2, 2, 1)]
    public async Task A_contest_back_from_storage_after_its_room_ended_opens_a_new_room_for_the_next_group(string contest, int size, int humans)
    {
        // The bots come after their real wait.
        await using var cluster = await InProcessCluster.StartAsync(1, realTime: true);
        var grains = cluster.Nodes[0].Services.GetRequiredService<IGrainFactory>();
        var first = await cluster.SeatAsync(contest, humans, p => p.Behaviour = Behaviour.Manual);
        var next = Array.Empty<ScriptedPlayer>();
        try
        {
            string ended = first[0].RoomId;
            await first[0].LeaveAsync();
            Assert.Equal("leave game", (await cluster.SettledRound()).Reason);
            await Deactivate(cluster, grains.GetGrain<IRoomGrain>(ended));
            await Deactivate(cluster, grains.GetGrain<IContestGrain>(ContestKey(contest, size)));

            next = await cluster.SeatAsync(contest, humans, p => p.Behaviour = Behaviour.Manual, prefix: "n");
            Assert.Single(next.Select(p => p.RoomId).Distinct());
            Assert.NotEqual(ended, next[0].RoomId);
        }
        finally
        {
            foreach (var p in first.Concat(next)) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Two players on a node with Redis, in a round whose turn clock is long enough that the room
    /// writes nothing while the test stands in for another owner of it.
    /// </summary>
    private static async Task<(InProcessCluster Cluster, ScriptedPlayer[] Players, IRoomGrain Room, IGrainStorage Storage)> QuietRound(RedisProcess redis)
    {
        var cluster = await InProcessCluster.StartAsync(1, o => o.TurnSeconds = 120, cluster: o => o.Redis = redis.Endpoint);
        var players = await cluster.SeatAsync(TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        var room = cluster.Nodes[0].Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(players[0].RoomId);
        return (cluster, players, room, cluster.Nodes[0].Services.GetRequiredKeyedService<IGrainStorage>(ClusterNode.RoomStorage));
    }

    private static async Task<GrainState<RoomRecord>> Read(IGrainStorage storage, IRoomGrain room)
    {
        var state = new GrainState<RoomRecord>();
        await storage.ReadStateAsync("room", room.GetGrainId(), state);
        return state;
    }

    private static async Task Logged(InProcessCluster cluster, string text)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!cluster.Logs.Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            await Task.Delay(20, cts.Token);
    }

    /// <summary>From here the players play by themselves; the one whose turn it is rolls the die the record gave.</summary>
    private static async Task PlayOn(ScriptedPlayer[] players, Received record)
    {
        foreach (var p in players) p.Behaviour = Behaviour.Play;
        await players.Single(p => p.UserId == record.Str("turnuser")).RollAsync(record.Int("dice"));
        var ends = await Task.WhenAll(players.Select(p => p.GameEnd()));
        foreach (var p in players) Assert.True(p.Violations.Count == 0, p.UserId + ":\n" + string.Join("\n", p.Violations));
        Assert.All(ends, e => Assert.Equal("all_pawn_home", e.Str("reason")));
    }

    /// <summary>
    /// The room comes back on a new activation while the old owner (declared dead, still running)
    /// has one write on its way: that write meets the new owner's version and fails, and the
    /// round goes on to its end on the new owner.
    /// </summary>
    [Fact]
    public async Task A_late_write_of_an_owner_declared_dead_loses_to_the_new_owner()
    {
        await using var redis = await RedisProcess.StartAsync();
        var (cluster, players, room, storage) = await QuietRound(redis);
        await using var _ = cluster;
        try
        {
            var oldOwner = await Read(storage, room);
            foreach (var p in players) p.ExpectResync();
            int from = players[0].LogCount;
            await Deactivate(cluster, room);
            Assert.True(await room.Resume());
            var record = await players[0].WaitFor("START_GAME_RESULT", from);

            oldOwner.State!.TurnNumber += 5;
            await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("room", room.GetGrainId(), oldOwner));
            await PlayOn(players, record);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// A newer owner wrote the room behind this activation's back: the activation's next write (a
    /// move's) fails, it sends nothing of what that write was for and goes, and the next call brings the
    /// room back from what the newer owner wrote.
    /// </summary>
    [Fact]
    public async Task An_owner_whose_write_meets_a_newer_owner_stops_and_the_room_goes_on_from_storage()
    {
        await using var redis = await RedisProcess.StartAsync();
        var (cluster, players, room, storage) = await QuietRound(redis);
        await using var _ = cluster;
        try
        {
            var enter = players[0].Of("REQ_ENTER_ROOM_RESULT").Single();
            var turn = players.Single(p => p.UserId == enter.Str("turnuser"));
            await storage.WriteStateAsync("room", room.GetGrainId(), await Read(storage, room));

            // A roll is not written; the move after it is.
            int from = turn.LogCount;
            turn.Behaviour = Behaviour.Play;
            await turn.RollAsync(enter.Int("dice"));
            await turn.WaitFor("REQ_ROLL_DICE_RESULT", from);
            await Logged(cluster, $"room {turn.RoomId}: a newer activation owns the room");
            Assert.DoesNotContain(players.SelectMany(p => p.Log), r => r.Event == "REQ_MOVE_TOKEN_RESULT");

            foreach (var p in players) p.ExpectResync();
            from = players[0].LogCount;
            Assert.True(await room.Resume());
            await PlayOn(players, await players[0].WaitFor("START_GAME_RESULT", from));
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }
}
