/*
 * Plays whole rounds on a two-node cluster from seeded dice and moves, with members reconnecting
 * along the way, and then checks the violations the players collected.
 */
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Tests.Support;

namespace Ludo.Cluster.Tests;

/// <summary>The single server's shared-square rounds, with the members on two nodes.</summary>
public class SharedSquareTests
{
    public static TheoryData<string, int, bool, int> Rounds => new()
    {
        { TestHost.TwoPlayers, 2, false, 1 },
        { TestHost.FourPlayers, 4, false, 4 },
        { TestHost.Jackpot2, 2, true, 6 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public async Task Reconnections_while_a_seat_has_two_pawns_on_one_square_keep_the_room_and_every_board_in_step(
        string contest, int count, bool jackpot, int seed)
    {
        // One seed yields both parts: the dice go to the cluster and the moves to the play loop.
        var (dice, moves) = SharedSquarePlay.Seeded(seed);
        await using var cluster = await InProcessCluster.StartAsync(2, o => o.TurnSeconds = 20, dice);
        var players = await cluster.SeatAsync(contest, count, p =>
        {
            p.Behaviour = Behaviour.Manual;
            p.Jackpot = jackpot;
        });
        try
        {
            int reconnections = await SharedSquarePlay.PlayAsync(players, moves);
            // Without a reconnection the round would pass and prove nothing.
            Assert.True(reconnections > 0, "no member reconnected while pawns shared a square");
            SharedSquarePlay.AssertNoViolations(players);
        }
        finally
        {
            // Runs before the cluster's own disposal, so the players leave while the nodes are
            // still up.
            foreach (var p in players) await p.DisposeAsync();
        }
    }
}
