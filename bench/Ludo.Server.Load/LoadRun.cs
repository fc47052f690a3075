using System.Diagnostics;
using System.Globalization;

sealed class LoadRun(LoadOptions o, string url)
{
    private readonly Counters _c = new();

    public async Task<LoadResult> RunAsync()
    {
        // With several node addresses the members of each room spread over the nodes.
        var wsUrls = url.Split(',').Select(u => new Uri(u.Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket")).ToArray();
        int total = o.Rooms * o.Players;
        var clients = new BotClient[total];
        var done = new Task[total];
        var clock = Stopwatch.StartNew();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                await Task.Delay(5000);
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,5:F0} s: {Volatile.Read(ref _c.Connected)} connected, {Volatile.Read(ref _c.Playing)} rooms playing, "
                    + $"{_c.RoomsEnded.Count} rooms ended, {Interlocked.Read(ref _c.EventsIn)} events in");
            }
        });

        // Even: client i on node i mod N, a room's members as evenly over the nodes as they go. Random: as a
        // balancer in front of the nodes would place them.
        var spread = o.RandomSpread ? new Random(o.IdBase + 1) : null;

        // Clients join in room-sized groups, so every room fills with the clients of one group.
        for (int i = 0; i < total; i++)
        {
            clients[i] = new BotClient("L" + (o.IdBase + i).ToString(CultureInfo.InvariantCulture), o, _c);
            done[i] = clients[i].RunAsync(wsUrls[spread is null ? i % wsUrls.Length : spread.Next(wsUrls.Length)]);
            if ((i + 1) % Math.Max(1, o.ConnectPerSecond / 20) == 0) await Task.Delay(50);
        }

        // Events per second and the steady figures are taken over the stretch when every room plays.
        long steadyFrom = 0, steadyTo = 0;
        var steady = Task.Run(async () =>
        {
            while (Volatile.Read(ref _c.Playing) < o.Rooms && clock.Elapsed.TotalSeconds < 120) await Task.Delay(100);
            long inAtStart = Interlocked.Read(ref _c.EventsIn), outAtStart = Interlocked.Read(ref _c.EventsOut);
            var t0 = clock.Elapsed;
            steadyFrom = Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(5, o.RoundSeconds * 0.5)));
            steadyTo = Stopwatch.GetTimestamp();
            var secs = (clock.Elapsed - t0).TotalSeconds;
            return ((Interlocked.Read(ref _c.EventsIn) - inAtStart) / secs, (Interlocked.Read(ref _c.EventsOut) - outAtStart) / secs);
        });

        await Task.WhenAny(Task.WhenAll(done), Task.Delay(TimeSpan.FromSeconds(o.RoundSeconds + 120)));
        var (inRate, outRate) = await steady;
        foreach (var cl in clients) cl.Stop();

        var whole = LoadResult.NewHistogram();
        var calm = LoadResult.NewHistogram();
        foreach (var (at, took) in _c.Latencies.SelectMany(a => a))
        {
            whole.RecordTicks(took);
            if (at >= steadyFrom && at <= steadyTo) calm.RecordTicks(took);
        }

        int lost = _c.RoomsStarted.Keys.Count(r => !_c.RoomsEnded.TryGetValue(r, out int n) || n != o.Players)
            + _c.Ends.Where(kv => kv.Key is not ("all_pawn_home" or "time up")).Sum(kv => kv.Value) / o.Players;
        return new LoadResult
        {
            Rooms = o.Rooms,
            Connections = total,
            MaxPlaying = _c.MaxPlaying,
            Finished = _c.RoomsEnded.Count(kv => kv.Value == o.Players),
            Lost = lost,
            Dropped = _c.Dropped,
            Ends = _c.Ends.ToDictionary(kv => kv.Key, kv => kv.Value / o.Players),
            EventsInPerSecond = inRate,
            EventsOutPerSecond = outRate,
            Whole = whole.Serialize(),
            Steady = calm.Serialize(),
            Problems = _c.Problems.Take(10).ToList(),
            WallSeconds = clock.Elapsed.TotalSeconds,
        };
    }
}
