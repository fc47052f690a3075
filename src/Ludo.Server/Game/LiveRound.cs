/*
 * Packs the state of a running round into one byte array and rebuilds it from that array. Encode
 * writes a version byte, then the settings, stakes, seats, referee's record and optional base
 * board, and Decode reads them back in the same sequence. The fields carry no tags or names, so
 * the two methods must agree on the order and type of each value, and a change to one needs the
 * same change to the other. The round's id is not in the bytes: the caller of Decode supplies it.
 */
using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Storage;

namespace Ludo.Server.Game;

/// <summary>A seat of a stored round: who sits there, its record, and what the wallet knows of it.</summary>
public sealed record LiveSeat(string UserId, string Name, string Photo, bool IsBot, MemorySeatRecord Record, bool Paid, int CapturesBefore);

/// <summary>
/// Everything a running round of the single server needs to go on after a restart: its settings, its
/// seats, the referee's record and clock, the stakes it was entered for, and the reason it ended when
/// it ended but was not yet settled.
/// </summary>
public sealed record LiveRound(string Id, RoomSettings Settings, DateTimeOffset Started, long EntryFee, IReadOnlyList<long> Prizes,
    IReadOnlyList<LiveSeat> Seats, MemoryRoundRecord Record, string EndReason)
{
    // A new field is a new version; older versions stay readable.
    private const byte Version = 1;

    /// <summary>
    /// Builds the bytes by position alone; strings and lists carry their length in front, so Decode
    /// knows where each one stops. Limits on the counts are checked only on reading.
    /// </summary>
    public byte[] Encode()
    {
        using var buffer = new MemoryStream(256);
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(Version);
            var s = Settings;
            w.Write(s.ContestId);
            w.Write((int)s.Kind);
            w.Write(s.Size);
            w.Write((int)s.Variant);
            w.Write(s.RoomCode);
            // Durations go out as 64-bit ticks of 100 ns, so they come back exact: 10 seconds is
            // 100,000,000.
            w.Write(s.Round.Ticks);
            w.Write(s.Turn.Ticks);
            w.Write(s.Bots);
            w.Write(s.BotWait.Ticks);
            w.Write((int)s.BotLevel);
            // The start time keeps whole milliseconds only and comes back with a zero UTC offset.
            w.Write(Started.ToUnixTimeMilliseconds());
            w.Write(EntryFee);
            w.Write(Prizes.Count);
            foreach (long p in Prizes) w.Write(p);
            w.Write(EndReason);

            w.Write(Seats.Count);
            foreach (var seat in Seats)
            {
                w.Write(seat.UserId);
                w.Write(seat.Name);
                w.Write(seat.Photo);
                w.Write(seat.IsBot);
                w.Write(seat.Record.Missed);
                w.Write(seat.Record.Out);
                w.Write(seat.Record.LastSocketId);
                w.Write(seat.Record.LastSessionId);
                w.Write(seat.Paid);
                w.Write(seat.CapturesBefore);
            }

            var r = Record;
            w.Write(r.Plays.Count);
            foreach (int p in r.Plays) w.Write(p);
            w.Write(r.Die);
            w.Write(r.TurnNumber);
            w.Write(r.FirstTurnStarted);
            w.Write(r.AnyMove);
            w.Write(r.Ending);
            w.Write(r.ElapsedMs);
            w.Write(r.BaseSeat);
            var board = r.BaseBoard();
            // A count of -1 marks a round without a base board, which differs from 0, a board with
            // no seats. For null the loop below runs over an empty list, so -1 is the last value
            // written.
            w.Write(board?.Count ?? -1);
            foreach (var pos in board ?? [])
            {
                w.Write(pos.Seat);
                w.Write(pos.Moved.Count);
                foreach (int m in pos.Moved) w.Write(m);
                w.Write(pos.InYard);
                w.Write(pos.Score);
            }
        }

        // The writer's block has ended by now, so everything is flushed; ToArray still works on
        // the closed stream.
        return buffer.ToArray();
    }

    /// <summary>A stored round; <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static LiveRound Decode(string id, byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            byte version = r.ReadByte();
            if (version != Version) throw new InvalidDataException($"round {id} is stored in version {version}, which this server does not read");
            // C# evaluates arguments from left to right, so these reads follow the order of the
            // writes; reordering them would shift every later field.
            var settings = new RoomSettings(r.ReadString(), (ContestKind)r.ReadInt32(), r.ReadInt32(), (GameVariant)r.ReadInt32(), r.ReadString(),
                TimeSpan.FromTicks(r.ReadInt64()), TimeSpan.FromTicks(r.ReadInt64()), r.ReadBoolean(), TimeSpan.FromTicks(r.ReadInt64()),
                (ComputerLevel)r.ReadInt32());
            var started = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64());
            long fee = r.ReadInt64();
            var prizes = new long[Count(r, 64)];
            for (int i = 0; i < prizes.Length; i++) prizes[i] = r.ReadInt64();
            string endReason = r.ReadString();

            var seats = new LiveSeat[Count(r, 6)];
            for (int i = 0; i < seats.Length; i++)
            {
                string user = r.ReadString(), name = r.ReadString(), photo = r.ReadString();
                bool bot = r.ReadBoolean();
                // The initializers run in the order they are written, matching Encode: Missed,
                // Out, socket id, session id. Paid and CapturesBefore follow in the bytes, so they
                // are read only after this record is made.
                var record = new MemorySeatRecord(user, bot) { Missed = r.ReadInt32(), Out = r.ReadInt32(), LastSocketId = r.ReadString(), LastSessionId = r.ReadString() };
                seats[i] = new LiveSeat(user, name, photo, bot, record, r.ReadBoolean(), r.ReadInt32());
            }

            var round = new MemoryRoundRecord();
            // Up to 1,048,576 plays are accepted. They are added one at a time, so a large count
            // over short data ends in the end-of-stream error.
            int plays = Count(r, 1 << 20);
            for (int i = 0; i < plays; i++) round.Plays.Add(r.ReadInt32());
            round.Die = r.ReadInt32();
            round.TurnNumber = r.ReadInt32();
            round.FirstTurnStarted = r.ReadBoolean();
            round.AnyMove = r.ReadBoolean();
            round.Ending = r.ReadBoolean();
            round.ElapsedMs = r.ReadInt64();
            round.BaseSeat = r.ReadInt32();
            int boardSeats = r.ReadInt32();
            if (boardSeats > 6) throw new InvalidDataException($"round {id} has a board of {boardSeats} seats");
            // A stored -1 skips this block and leaves the new record's base board untouched, while
            // 0 sets an empty one.
            if (boardSeats >= 0)
            {
                var board = new SeatPosition[boardSeats];
                for (int i = 0; i < boardSeats; i++)
                {
                    int seat = r.ReadInt32();
                    var moved = new int[Count(r, 6)];
                    for (int k = 0; k < moved.Length; k++) moved[k] = r.ReadInt32();
                    board[i] = new SeatPosition(seat, moved, r.ReadInt32(), r.ReadInt32());
                }

                round.SetBaseBoard(board);
            }

            // Leftover bytes mean that reader and writer disagree on the layout, so the round is
            // refused even though each read succeeded.
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException($"round {id} has bytes after its state");
            return new LiveRound(id, settings, started, fee, prizes, seats, round, endReason);
        }
        catch (EndOfStreamException e)
        {
            // Truncated data surfaces as the same exception type as a bad count or version, with
            // the stream error kept inside.
            throw new InvalidDataException($"round {id} is cut short", e);
        }
    }

    /// <summary>
    /// Reads a list length and checks it before the caller sizes an array by it. With a max of 6,
    /// both 0 and 6 pass, while -1 and 7 throw.
    /// </summary>
    private static int Count(BinaryReader r, int max)
    {
        int n = r.ReadInt32();
        return n >= 0 && n <= max ? n : throw new InvalidDataException($"a count of {n} in a stored round");
    }
}
