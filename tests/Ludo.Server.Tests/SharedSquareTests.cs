/*
 * Plays seeded rounds in which members reconnect while a seat has two pawns on one square.
 * SharedSquarePlay supplies dice and moves and drives the Manual players, whose replicas check
 * each record they receive.
 */
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Members that reconnect while a seat has two pawns on one square, and the room, play on from one board.</summary>
public class SharedSquareTests
{
    public static TheoryData<string, int, bool, int> Rounds => new()
    {
        { TestHost.TwoPlayers, 2, false, 1 },
        { TestHost.TwoPlayers, 2, false, 2 },
        { TestHost.TwoPlayers, 2, false, 3 },
        { TestHost.FourPlayers, 4, false, 4 },
        { TestHost.FourPlayers, 4, false, 5 },
        { TestHost.Jackpot2, 2, true, 6 },
        { TestHost.Jackpot4, 4, true, 7 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public async Task Reconnections_while_a_seat_has_two_pawns_on_one_square_keep_the_room_and_every_board_in_step(
        string contest, int count, bool jackpot, int seed)
    {
        var (dice, moves) = SharedSquarePlay.Seeded(seed);
        await using var t = await Table.SeatAsync(contest, count, p =>
        {
            p.Behaviour = Behaviour.Manual;
            p.Jackpot = jackpot;
        }, dice: dice, configure: o => o.TurnSeconds = 20);

        int reconnections = await SharedSquarePlay.PlayAsync(t.Players, moves);
        // Without this a seed whose round brings no such reconnection would pass while testing
        // nothing; a new row in Rounds needs a seed that meets it.
        Assert.True(reconnections > 0, "no member reconnected while pawns shared a square");
        t.AssertNoViolations();
    }
}
