/*
 * Checks that a running round survives being written to bytes, and that a starting host picks such
 * rounds up from the database. Sample builds one round with a human and a bot seat, which the
 * first test encodes and decodes and the second stores as a row. The second test must close its
 * store before the host opens the same directory, then connects as the seated player to see the
 * round go on.
 */
using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The stored form of a running round, and what a start does with the rounds it finds in the database.</summary>
public sealed class LiveRoundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own directory,
    /// deleted by Dispose after the test has ended.
    /// </summary>
    private readonly string _dir = TestHost.NewDataDirectory();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The two seats differ in every flag and counter, so a mix-up of seats or fields would show.
    /// Callers pass a record to fill in the course of play; without one the round has had no turn
    /// yet.
    /// </summary>
    private static LiveRound Sample(MemoryRoundRecord? record = null, string end = "")
    {
        var settings = new RoomSettings(TestHost.TwoPlayers, ContestKind.online, 2, GameVariant.Quick, "", TimeSpan.FromSeconds(120),
            TimeSpan.FromSeconds(30), false, TimeSpan.Zero, ComputerLevel.Easy);
        var seats = new[]
        {
            new LiveSeat("ra", "Asha", "https://pictures.example/a.png", false,
                new MemorySeatRecord("ra", false) { Missed = 1, LastSocketId = "s1", LastSessionId = "p1" }, true, 2),
            new LiveSeat("bot-1", "Bela", "", true, new MemorySeatRecord("bot-1", true) { Out = (int)SeatOut.OutOfLives }, false, 0),
        };
        return new LiveRound("room1", settings, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000), 10, [30, 5], seats,
            record ?? new MemoryRoundRecord(), end);
    }

    [Fact]
    public void A_stored_round_reads_back_as_it_was_and_damaged_bytes_are_refused()
    {
        var record = new MemoryRoundRecord { Die = 4, TurnNumber = 7, FirstTurnStarted = true, AnyMove = true, ElapsedMs = 12_345, BaseSeat = 2 };
        record.Plays.AddRange([RoundPlays.Skip, RoundPlays.NoMove(3)]);
        record.SetBaseBoard([new SeatPosition(0, [3, 0], 2, 3), new SeatPosition(2, [], 4, 0)]);
        var live = Sample(record, "time up");
        var bytes = live.Encode();
        var back = LiveRound.Decode("room1", bytes);

        // Equal bytes after a second encoding cover whatever is stored, including fields the
        // comparisons below do not name.
        Assert.Equal(bytes, back.Encode());
        Assert.Equal((live.Settings, live.Started, live.EntryFee, live.EndReason), (back.Settings, back.Started, back.EntryFee, back.EndReason));
        Assert.Equal(live.Prizes, back.Prizes);
        // Seats are compared field by field because each holds a mutable record object, which a
        // plain comparison of the seats might judge by reference.
        Assert.Equal(live.Seats.Select(s => (s.UserId, s.Name, s.Photo, s.IsBot, s.Paid, s.CapturesBefore, s.Record.Missed, s.Record.Out, s.Record.LastSocketId)),
            back.Seats.Select(s => (s.UserId, s.Name, s.Photo, s.IsBot, s.Paid, s.CapturesBefore, s.Record.Missed, s.Record.Out, s.Record.LastSocketId)));
        Assert.Equal(record.Plays, back.Record.Plays);
        Assert.Equal([3, 0], back.Record.BaseBoard()![0].Moved);

        // The four kinds of damage are a cut end, a changed first byte, one byte too many and no
        // bytes at all. The extra byte matters: decoding must use up its input exactly.
        foreach (var damaged in new[] { bytes[..^3], [99, .. bytes[1..]], [.. bytes, 0], Array.Empty<byte>() })
            Assert.Throws<InvalidDataException>(() => LiveRound.Decode("room1", damaged));
    }

    [Fact]
    public async Task A_start_resumes_the_rounds_it_can_read_starts_one_stored_before_its_first_turn_and_leaves_a_damaged_one()
    {
        using (var store = SqliteGameStore.Open(_dir))
        {
            // Stored while its entry fees were taken: no turn yet.
            await store.SaveLiveRoundsAsync([
                new LiveRoundRow("fresh", (Sample() with { Id = "fresh" }).Encode(), DateTimeOffset.UtcNow),
                new LiveRoundRow("broken", [1, 2, 3], DateTimeOffset.UtcNow),
            ]);
        }

        var game = TestHost.FastOptions();
        // The manual player never rolls, so the turn must last long enough for it to connect and
        // still find the first turn.
        game.TurnSeconds = 30;
        await using var host = new LudoServerHost(new LudoServerHostOptions { Port = 0, Game = game, DataDirectory = _dir, Dice = new ScriptedDice(5) });
        await host.StartAsync();
        await using var p = new ScriptedPlayer("ra") { Behaviour = Behaviour.Manual };
        await p.ConnectAsync(host.Address!);
        // The player was never connected to this host. It claims its seat by user id and token and
        // sends no earlier socket id.
        await p.EmitAsync("RECONNECTED", ("roomid", "fresh"), ("username", "Asha"), ("userid", "ra"), ("old_socketID", ""), ("token", p.Token));
        var record = await p.WaitFor("START_GAME_RESULT");
        // Its first turn was given now, with a die of the dice.
        Assert.Equal(("ra", "5"), (record.Str("turnuser"), record.Str("dice")));

        // Opened while the host still runs: the unreadable row must be kept, not deleted by the
        // start.
        using var check = SqliteGameStore.Open(_dir);
        Assert.Contains(await check.LiveRoundsAsync(), r => r.RoundId == "broken");
    }
}
