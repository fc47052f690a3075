/*
 * Feeds a fixed JSON text through the grain storage serializer of a running node and checks the
 * record that comes out, field by field. The record's plays are then replayed onto its stored base
 * board, and the pawns, scores and turn are compared with worked values. Finally the record is
 * serialized and read back, and both replays must print the same board. The text is a constant, so
 * no round has to be stored first.
 */
using Ludo.Cluster.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Game;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;

namespace Ludo.Cluster.Tests;

/// <summary>Rounds stored in Redis by earlier builds come back.</summary>
public class StoredRoundTests
{
    /// <summary>A round as the grain storage wrote it before the referee was shared: two seats, a base board, four plays.</summary>
    private const string Written = """
        {"$id":"1","$type":"Ludo.Server.Cluster.Grains.RoomRecord, Ludo.Server.Cluster","Spec":{"$id":"2","$type":"Ludo.Server.Cluster.Grains.RoomSpec, Ludo.Server.Cluster","ContestId":"c2","Size":2,"RoomCode":"","RoundSeconds":120.0,"TurnSeconds":10.0,"BotWaitSeconds":5.0,"MatchKey":"contest\nc2\n2\n0"},"Seats":{"$type":"System.Collections.Generic.List`1[[Ludo.Server.Cluster.Grains.SeatRecord, Ludo.Server.Cluster]], System.Private.CoreLib","$values":[{"$id":"3","$type":"Ludo.Server.Cluster.Grains.SeatRecord, Ludo.Server.Cluster","UserId":"u1","Name":"Name1","Photo":"p1","Missed":1,"LastSocketId":"s1","LastSessionId":"e1"},{"$id":"4","$type":"Ludo.Server.Cluster.Grains.SeatRecord, Ludo.Server.Cluster","UserId":"b2","Name":"Bot","Photo":"p2","IsBot":true,"LastSocketId":"","LastSessionId":""}]},"Plays":{"$type":"System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib]], System.Private.CoreLib","$values":[4005,4003,4015,1000]},"Die":4,"TurnNumber":5,"FirstTurnStarted":true,"AnyMove":true,"ElapsedMs":12345,"Base":{"$type":"System.Collections.Generic.List`1[[Ludo.Server.Cluster.Grains.SeatStart, Ludo.Server.Cluster]], System.Private.CoreLib","$values":[{"$id":"5","$type":"Ludo.Server.Cluster.Grains.SeatStart, Ludo.Server.Cluster","Moved":{"$type":"System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib]], System.Private.CoreLib","$values":[3,0,0,0]},"Score":3},{"$id":"6","$type":"Ludo.Server.Cluster.Grains.SeatStart, Ludo.Server.Cluster","Seat":2,"Moved":{"$type":"System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib]], System.Private.CoreLib","$values":[0,0,0,0]}}]}}
        """;

    [Fact]
    public async Task A_round_written_by_an_earlier_build_reads_and_replays_to_its_board()
    {
        // A node is started so that the serializer comes from its own service container, with the
        // settings the node registers, and is not one built by the test.
        await using var cluster = await InProcessCluster.StartAsync(1);
        var serializer = cluster.Nodes[0].Services.GetRequiredService<IGrainStorageSerializer>();
        var record = serializer.Deserialize<RoomRecord>(BinaryData.FromString(Written))!;

        // BotLevel does not occur in the stored text, so it has to come out as null and not stop
        // the read.
        Assert.Equal(("c2", 2, null), (record.Spec!.ContestId, record.Spec.Size, record.Spec.BotLevel));
        Assert.Equal(["u1", "b2"], record.Seats.Select(s => s.UserId));
        var u1 = record.Seats[0];
        // The stored seat has no Out value either; its default must mean that the seat is still
        // playing.
        Assert.Equal((1, (int)SeatOut.Playing, "s1", "e1"), (u1.Missed, u1.Out, u1.LastSocketId, u1.LastSessionId));
        Assert.True(record.Seats[1].IsBot);
        // Ending is missing from the text and has to read as false.
        Assert.Equal((4, 5, true, true, false, 12345L), (record.Die, record.TurnNumber, record.FirstTurnStarted, record.AnyMove, record.Ending, record.ElapsedMs));

        // From the base board (seat 0 on 3,0,0,0 with 3 points): seat 0 walks 5, seat 2 walks 3, seat 0 walks 5, seat 2 misses its turn.
        var board = RoundPlays.Replay(record, GameSetup.ForPlayers(2));
        // Two different pawns took the walks of 5: 3 + 5 = 8 and 0 + 5 = 5.
        Assert.Equal([8, 5, 0, 0], board.MovedRouteIndices(0));
        Assert.Equal([3, 0, 0, 0], board.MovedRouteIndices(2));
        // Seat 0 scores 3 + 5 + 5 = 13. Seat 2 has no stored Score, so it counts from 0 and gets
        // 3. Its missed turn hands the turn back to seat 0.
        Assert.Equal((13, 3, 0), (board.Score(0), board.Score(2), board.CurrentSeat));

        // Written again with the shared referee's fields, it reads the same.
        var again = serializer.Deserialize<RoomRecord>(serializer.Serialize(record))!;
        Assert.Equal(board.ToString(), RoundPlays.Replay(again, GameSetup.ForPlayers(2)).ToString());
    }
}
