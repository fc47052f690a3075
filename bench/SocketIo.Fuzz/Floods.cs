// Attacks on the server's doors rather than its frames: idle connections from one address and
// from many, and request heads that stop midway, all bounded in number and time, while an honest
// client from another address keeps joining a room and times the answer. Run with --floods; the
// attacks on codes and events beside them are in DoorAttacks.cs.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

/// <summary>The kinds of attack; each flood worker process runs one.</summary>
enum Attack
{
    /// <summary>TCP connections that never send a byte.</summary>
    Idle,

    /// <summary>Connections that send the start of a request head and then nothing.</summary>
    StalledHead,
}

sealed record FloodOptions(int One, int Many, int Addresses, int Stalled, double Hold, double After, double JoinLimit, double AfterLimit,
    int PerWorker)
{
    public static FloodOptions Parse(string[] a)
    {
        string Get(string name, string dflt)
        {
            int i = Array.IndexOf(a, "--" + name);
            return i >= 0 && i + 1 < a.Length ? a[i + 1] : dflt;
        }
        int I(string n, string d) => int.Parse(Get(n, d), CultureInfo.InvariantCulture);
        double D(string n, string d) => double.Parse(Get(n, d), CultureInfo.InvariantCulture);
        // --seconds is the whole run: the floods hold for most of it, then the joins go on without them.
        double seconds = D("seconds", "30");
        double after = D("after", Math.Min(8, seconds / 4).ToString(CultureInfo.InvariantCulture));
        return new FloodOptions(I("one", "2000"), I("many", "4000"), I("addresses", "40"), I("stalled", "400"),
            D("hold", (seconds - after).ToString(CultureInfo.InvariantCulture)), after, D("join-limit", "3"), D("after-limit", "5"),
            I("per-worker", "8000"));
    }
}

static class Floods
{
    // Source addresses on loopback: the honest client stays on 127.0.0.1, each attack has a block of its own.
    private const string OneFrom = "127.1.0.1", ManyFrom = "127.2.0.1", StalledFrom = "127.3.0.1";
    private const int StalledAddresses = 4;

    public static async Task<int> RunAsync(string[] args)
    {
        var o = FloodOptions.Parse(args);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floods: {o.One} idle from one address, {o.Many} idle over {o.Addresses} addresses, {o.Stalled} stalled heads; held {o.Hold:F0} s, then {o.After:F0} s of joins without them"));
        await using var server = await ServerProcess.StartAsync(args);
        var workers = new List<FloodWorkerProcess>();
        void Spawn(Attack kind, int count, string from, int addresses)
        {
            // Split so that no process needs more files than it may open.
            for (int done = 0; done < count;)
            {
                int n = Math.Min(o.PerWorker, count - done);
                // Slot i of the attack, in whichever process, comes from address i modulo their number.
                workers.Add(FloodWorkerProcess.Start(server.Url, kind, n, from, addresses, done, o.Hold));
                done += n;
            }
        }
        if (o.One > 0) Spawn(Attack.Idle, o.One, OneFrom, 1);
        if (o.Many > 0) Spawn(Attack.Idle, o.Many, ManyFrom, o.Addresses);
        if (o.Stalled > 0) Spawn(Attack.StalledHead, o.Stalled, StalledFrom, StalledAddresses);
        await using var doors = await DoorAttacks.StartAsync(server.Url, DoorOptions.Parse(args));
        var friends = new Joins();
        var codes = new Joins();

        var clock = Stopwatch.StartNew();
        var during = new Joins();
        var after = new Joins();
        long peakRss = 0;
        bool alive = true;
        // Honest joins, one after another, while the floods hold and then after they closed.
        bool doorsOpen = true;
        while (clock.Elapsed.TotalSeconds < o.Hold + o.After && alive)
        {
            bool flooding = clock.Elapsed.TotalSeconds < o.Hold;
            if (!flooding && doorsOpen)
            {
                // The guessing is over: friends who type a real code get in, and a player gets a code of their own.
                doorsOpen = false;
                await doors.StopAttacksAsync();
                for (int i = 0; i < doors.FriendsToCome; i++) friends.Add(await doors.FriendJoinAsync(TimeSpan.FromSeconds(o.JoinLimit + 2)), o.JoinLimit);
                codes.Add(await doors.HonestCodeAsync(TimeSpan.FromSeconds(o.JoinLimit + 2)), o.JoinLimit);
            }
            var joins = flooding ? during : after;
            var took = await Joins.OneAsync(server.Url, TimeSpan.FromSeconds(flooding ? o.JoinLimit : o.AfterLimit) + TimeSpan.FromSeconds(2));
            joins.Add(took, flooding ? o.JoinLimit : o.AfterLimit);
            try
            {
                peakRss = Math.Max(peakRss, await server.RssAsync());
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                alive = false;
            }
            await Task.Delay(250);
        }
        var reports = new List<string>();
        foreach (var w in workers) reports.Add(await w.WaitAsync());
        long endRss = 0;
        ServerProcess.Counts? counts = null;
        try
        {
            endRss = await server.RssAsync();
            counts = await server.CountsAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            alive = false;
        }

        foreach (var r in reports) Console.WriteLine("  " + r);
        foreach (var r in doors.Report(counts)) Console.WriteLine("  " + r);
        Console.WriteLine("honest joins while flooding: " + during.Summary(o.JoinLimit));
        Console.WriteLine("honest joins after:          " + after.Summary(o.AfterLimit));
        Console.WriteLine("friends' joins with a code:  " + friends.Summary(o.JoinLimit));
        Console.WriteLine("honest code requests:        " + codes.Summary(o.JoinLimit));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server {(alive ? "alive" : "DEAD")}, resident memory peak {peakRss / 1_000_000} MB, at the end {endRss / 1_000_000} MB"));
        if (counts is not null)
        {
            Console.WriteLine($"server exceptions {counts.Exceptions}, warnings {counts.Refusals}");
            foreach (var e in counts.Samples) Console.WriteLine("  exception: " + e);
        }
        bool limitsOn = !(Array.IndexOf(args, "--limits") is var li && li >= 0 && li + 1 < args.Length && args[li + 1] == "off");
        bool ok = alive && counts is { Exceptions: 0 } && during.Late == 0 && after.Late == 0 && during.Count + after.Count > 0
            && friends.Late == 0 && codes.Late == 0 && friends.Count + codes.Count > 0 && doors.Held(counts, limitsOn);
        Console.WriteLine(ok ? "floods: passed" : "floods: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>The address <paramref name="by"/> after <paramref name="first"/>.</summary>
    internal static string Offset(string first, int by)
    {
        var b = IPAddress.Parse(first).GetAddressBytes();
        uint v = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]) + (uint)by;
        return new IPAddress(new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v }).ToString();
    }
}

/// <summary>The honest client's joins and how long each took to be answered.</summary>
sealed class Joins
{
    private readonly List<double> _ms = [];
    public int Count => _ms.Count;
    public int Late { get; private set; }

    public void Add(TimeSpan? took, double limitSeconds)
    {
        _ms.Add(took?.TotalMilliseconds ?? double.PositiveInfinity);
        if (took is null || took.Value.TotalSeconds > limitSeconds) Late++;
    }

    public string Summary(double limitSeconds)
    {
        if (_ms.Count == 0) return "none";
        var sorted = _ms.Order().ToArray();
        string Ms(double v) => double.IsInfinity(v) ? "never" : v.ToString("F0", CultureInfo.InvariantCulture) + " ms";
        return string.Create(CultureInfo.InvariantCulture,
            $"{_ms.Count}, {Late} not answered within {limitSeconds:F0} s; median {Ms(sorted[sorted.Length / 2])}, slowest {Ms(sorted[^1])}");
    }

    /// <summary>
    /// Connects (from 127.0.0.1), joins the default contest and waits for the room's answer; null
    /// when none came in time. Leaves again, so that every join finds a room of its own making.
    /// </summary>
    public static async Task<TimeSpan?> OneAsync(string url, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        string user = "honest" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            await using var ws = await RawWs.OpenAsync(url);
            await ws.SendAsync("40");
            await ws.SendAsync($"42[\"REQ_JOIN_ROOM\",{{\"username\":\"H\",\"userid\":\"{user}\",\"photo\":\"\",\"token\":\"{BenchIdentities.TokenFor(user)}\",\"contestid\":\"\",\"appname\":\"floods\"}}]");
            while (clock.Elapsed < timeout)
            {
                var msg = await ws.ReceiveAsync(timeout - clock.Elapsed);
                if (msg is null) return null;
                if (msg.StartsWith("42[\"REQ_USERLIST_ROOM_RESULT\"", StringComparison.Ordinal)
                    || msg.StartsWith("42[\"REQ_ENTER_ROOM_RESULT\"", StringComparison.Ordinal))
                {
                    var took = clock.Elapsed;
                    await ws.SendAsync($"42[\"REQ_LEAVE_ROOM\",{{\"userid\":\"{user}\"}}]");
                    return took;
                }
            }
            return null;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or TimeoutException or SocketException)
        {
            return null;
        }
    }
}

/// <summary>A flood worker: this program with --flood-worker, in a process of its own.</summary>
sealed class FloodWorkerProcess
{
    private readonly Process _p;
    private readonly string _what;

    private FloodWorkerProcess(Process p, string what)
    {
        _p = p;
        _what = what;
    }

    public static FloodWorkerProcess Start(string url, Attack kind, int count, string from, int addresses, int firstSlot, double hold)
    {
        var self = typeof(FloodWorkerProcess).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
            psi.ArgumentList.Add(self);
        foreach (var a in new[] { "--flood-worker", "--url", url, "--kind", kind.ToString(), "--count", count.ToString(CultureInfo.InvariantCulture),
                     "--from", from, "--addresses", addresses.ToString(CultureInfo.InvariantCulture),
                     "--first-slot", firstSlot.ToString(CultureInfo.InvariantCulture), "--hold", hold.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("a flood worker did not start");
        return new FloodWorkerProcess(p, $"{kind}, slots {firstSlot} to {firstSlot + count - 1} over {addresses} address(es) from {from}");
    }

    public async Task<string> WaitAsync()
    {
        var output = await _p.StandardOutput.ReadToEndAsync();
        await _p.WaitForExitAsync();
        return _what + ": " + (output.Trim() is { Length: > 0 } o ? o : "no report, exit " + _p.ExitCode);
    }
}

/// <summary>
/// The worker's side: holds its connections for the given time, dialling again (after a second)
/// whichever the server closes, then resets them all.
/// </summary>
static class FloodWorker
{
    private static readonly TimeSpan Redial = TimeSpan.FromSeconds(1), ConnectTimeout = TimeSpan.FromSeconds(10);
    private static readonly byte[] StalledHead = Encoding.ASCII.GetBytes("GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: x\r\nX-Slow: ");

    private static long s_dials, s_opened, s_failed, s_closedByServer, s_held, s_maxHeld;

    public static async Task<int> RunAsync(string[] a)
    {
        string Get(string name) => a[Array.IndexOf(a, "--" + name) + 1];
        var url = new Uri(Get("url"));
        var kind = Enum.Parse<Attack>(Get("kind"));
        int count = int.Parse(Get("count"), CultureInfo.InvariantCulture), addresses = Math.Max(1, int.Parse(Get("addresses"), CultureInfo.InvariantCulture));
        int firstSlot = int.Parse(Get("first-slot"), CultureInfo.InvariantCulture);
        var from = IPAddress.Parse(Get("from"));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(double.Parse(Get("hold"), CultureInfo.InvariantCulture)));
        var target = new IPEndPoint(IPAddress.Parse(url.Host), url.Port);
        var slots = Enumerable.Range(0, count)
            .Select(i => Task.Run(() => SlotAsync(kind, IPAddress.Parse(Floods.Offset(from.ToString(), (firstSlot + i) % addresses)), target, stop.Token))).ToArray();
        await Task.WhenAll(slots);
        Console.WriteLine($"dials {s_dials}, opened {s_opened}, failed {s_failed}, closed by the server {s_closedByServer}, connected at most {s_maxHeld} at once (accepted or still in the backlog)");
        return 0;
    }

    private static async Task SlotAsync(Attack kind, IPAddress from, IPEndPoint target, CancellationToken stop)
    {
        var one = new byte[1];
        while (!stop.IsCancellationRequested)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            bool held = false;
            try
            {
                s.Bind(new IPEndPoint(from, 0));
                Interlocked.Increment(ref s_dials);
                using (var connect = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    connect.CancelAfter(ConnectTimeout);
                    await s.ConnectAsync(target, connect.Token);
                }
                Interlocked.Increment(ref s_opened);
                held = true;
                long now = Interlocked.Increment(ref s_held);
                long max;
                while (now > (max = Interlocked.Read(ref s_maxHeld)) && Interlocked.CompareExchange(ref s_maxHeld, now, max) != max) { }
                if (kind == Attack.StalledHead) await s.SendAsync(StalledHead, stop);
                // Nothing more is sent; whatever comes back is read and dropped until the server closes.
                while (await s.ReceiveAsync(one, stop) > 0) { }
                Interlocked.Increment(ref s_closedByServer);
            }
            catch (OperationCanceledException)
            {
                if (!held && !stop.IsCancellationRequested) Interlocked.Increment(ref s_failed);
            }
            catch (SocketException)
            {
                if (held) Interlocked.Increment(ref s_closedByServer);
                else Interlocked.Increment(ref s_failed);
            }
            finally
            {
                if (held) Interlocked.Decrement(ref s_held);
                // A reset leaves no TIME_WAIT behind to take the address's ports.
                try { s.LingerState = new LingerOption(true, 0); } catch (SocketException) { } catch (ObjectDisposedException) { }
                s.Dispose();
            }
            try
            {
                await Task.Delay(Redial, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
