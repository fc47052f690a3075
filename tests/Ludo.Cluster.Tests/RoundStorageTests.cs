/*
 * Writes one room record in two forms, with the RoundSerializer and with the node's registered
 * JSON serializer, then reads both back through the RoundSerializer. The serializers come from a
 * running one-node cluster, because the record holds a reference to that node's gateway, which has
 * to survive storage too. The same assertions run on both results, so a field that only one form
 * keeps fails the test.
 */
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Cluster.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Cluster.Tests;

/// <summary>The stored form of a round: binary now, and the JSON that older nodes wrote still reads.</summary>
public class RoundStorageTests
{
    [Fact]
    public async Task A_round_reads_back_whole_from_the_binary_form_and_from_the_older_json()
    {
        await using var cluster = await InProcessCluster.StartAsync(1);
        var services = cluster.Nodes[0].Services;
        var json = services.GetRequiredService<IGrainStorageSerializer>();
        var rounds = new RoundSerializer(services.GetRequiredService<Serializer>(), json);
        // A grain reference stands in the seat's link, as a plain object could not be stored and
        // compared after reading.
        var sink = services.GetRequiredService<IGrainFactory>().CreateObjectReference<IConnectionSink>(cluster.Nodes[0].Gateway!);
        var record = new RoomRecord
        {
            Spec = new RoomSpec("10002", 0, 4, 0, "", 600, 10, true, 20, "10002:4:0"),
            Seats =
            [
                new SeatRecord { UserId = "u1", Name = "Ann {x}", Photo = "", Missed = 1, LastSocketId = "s1", LastSessionId = "e1", Link = new Link("s1", "e1", sink) },
                new SeatRecord { UserId = "b2", Name = "Bot", IsBot = true, Out = 2 },
            ],
            Plays = [3005, 4016, 1000, 2003],
            Die = 6,
            TurnNumber = 5,
            FirstTurnStarted = true,
            AnyMove = true,
            ElapsedMs = 12_345,
            Base = [new SeatStart { Seat = 0, Moved = [0, 7], InYard = 2, Score = 9 }],
            BaseSeat = 2,
        };

        foreach (var (form, data) in new[] { ("binary", rounds.Serialize(record)), ("json", json.Serialize(record)) })
        {
            // Reads as (form is json) == (first byte is '{'): the JSON must open with a brace and
            // the binary form must not. The form's name is the failure message.
            Assert.True(form == "json" == (data.ToMemory().Span[0] == (byte)'{'), form);
            // Both forms go through the same call, which is not told which one it gets.
            var back = rounds.Deserialize<RoomRecord>(data)!;
            Assert.Equal(record.Spec, back.Spec);
            Assert.Equal([3005, 4016, 1000, 2003], back.Plays);
            // Ending is not set in the record, so false here checks that a default value comes
            // back as the default.
            Assert.Equal((6, 5, true, true, false, 12_345L, 2), (back.Die, back.TurnNumber, back.FirstTurnStarted, back.AnyMove, back.Ending, back.ElapsedMs, back.BaseSeat));
            Assert.Equal([0, 7], back.Base![0].Moved);
            Assert.Equal((2, 9), (back.Base[0].InYard, back.Base[0].Score));
            var (ann, bot) = (back.Seats[0], back.Seats[1]);
            Assert.Equal(("u1", "Ann {x}", 1, "s1", "e1"), (ann.UserId, ann.Name, ann.Missed, ann.LastSocketId, ann.LastSessionId));
            Assert.Equal(("s1", "e1"), (ann.Link!.SocketId, ann.Link.SessionId));
            Assert.Equal(sink, ann.Link.Sink);
            Assert.Equal((true, 2, (Link?)null), (bot.IsBot, bot.Out, bot.Link));
        }
    }
}
