using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SocketIo.Bench;

/// <summary>
/// One load-generator process: many raw WebSocket Socket.IO clients with minimal framing, so
/// that the generator costs little per message. Prints READY once connected, starts on GO from
/// stdin, prints one result line at the end.
/// </summary>
internal sealed class LoadWorker
{
    public required IPAddress Host { get; init; }
    public required int Port { get; init; }
    public required IPAddress Bind { get; init; }
    public required int Clients { get; init; }
    /// <summary>
    /// Added to the client's index, so that ids stay distinct across processes given disjoint
    /// ranges.
    /// </summary>
    public required int IdBase { get; init; }
    public required string Mode { get; init; } // echo | room | open
    public required double Warmup { get; init; }
    public required double Seconds { get; init; }
    public double Rate { get; init; } = 2;

    /// <summary>Round trips in 10 µs steps up to 2 s.</summary>
    internal static LatencyHistogram NewHistogram() => new(stepMicros: 10, capMillis: 2_000);

    internal readonly LatencyHistogram Hist = NewHistogram();
    internal long Received;
    internal long Sent;
    internal volatile bool Measuring;
    internal volatile bool Running;
    internal bool ClosedLoop => Mode != "open";
    internal string Event => Mode == "room" ? "room" : "echo";

    public async Task<int> RunAsync()
    {
        var conns = new Conn[Clients];
        // Few connects at once: a burst of thousands overflows a server's accept backlog.
        using (var gate = new SemaphoreSlim(48))
        {
            var tasks = new Task[Clients];
            for (int i = 0; i < Clients; i++)
            {
                conns[i] = new Conn(this, IdBase + i);
                var c = conns[i];
                // The permit is taken before the task is created, so at most 48 connects are in
                // progress.
                await gate.WaitAsync();
                tasks[i] = Task.Run(async () =>
                {
                    try { await c.ConnectAsync(); }
                    finally { gate.Release(); }
                });
            }
            // One failed connect faults this await, so READY is never printed for a partial set of
            // clients.
            await Task.WhenAll(tasks);
        }
        Console.WriteLine("READY");
        // End of input counts as a refusal too.
        if (Console.ReadLine() != "GO") return 2;

        // Must be set before the first send, since a reply that arrives while it is false does not
        // trigger the next event.
        Running = true;
        var clock = Stopwatch.StartNew();
        Task? scheduler = null;
        if (ClosedLoop)
            foreach (var c in conns) c.SendNext();
        else
            scheduler = Task.Factory.StartNew(() => OpenLoop(conns, clock), TaskCreationOptions.LongRunning);

        await Task.Delay(TimeSpan.FromSeconds(Warmup));
        // Taken after the warm-up, so connecting and early JIT work stay out of the generator's
        // CPU figure.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        // An event sent in the warm-up but answered after this point adds to Received and the
        // histogram, not to Sent.
        Measuring = true;
        await Task.Delay(TimeSpan.FromSeconds(Seconds));
        Measuring = false;
        double elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // CPU seconds over wall seconds gives cores: 20 s of CPU in a 10 s window is 2.0.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / elapsed;
        Running = false;
        // The scheduler leaves its loop once Running is false; waiting for it keeps it from
        // sending on connections disposed below.
        if (scheduler is not null) await scheduler;
        // Counted before Dispose, because closing the sockets ends the receive loops and marks
        // those connections closed as well.
        int dead = conns.Count(c => c.Closed);
        // The parent splits this line on spaces by position. The histogram contains no spaces and
        // may be empty, so it comes last.
        Console.WriteLine($"RESULT {Interlocked.Read(ref Sent)} {Interlocked.Read(ref Received)} {elapsed:F4} {cpu:F3} {dead} {Hist.Serialize()}");
        foreach (var c in conns) c.Dispose();
        return 0;
    }

    /// <summary>Each client sends Rate events a second at its own phase.</summary>
    private void OpenLoop(Conn[] conns, Stopwatch clock)
    {
        // Rate 2 gives 500 slots, and a client in slot 120 sends at 120 ms, 620 ms and so on. Rate
        // must be above 0 and at most 1000, or there is no usable slot.
        int slots = (int)(1000 / Rate); // one slot a millisecond
        var wheel = new List<Conn>[slots];
        for (int i = 0; i < slots; i++) wheel[i] = new List<Conn>();
        // The seed repeats a process's phases from run to run, while processes with other id bases
        // get other phases.
        var rnd = new Random(IdBase);
        foreach (var c in conns) wheel[rnd.Next(slots)].Add(c);
        // Starts from the present, so the time spent filling the wheel is not replayed as a burst.
        long done = clock.ElapsedMilliseconds;
        while (Running)
        {
            long now = clock.ElapsedMilliseconds;
            // Catches up on each millisecond slept through: with done at 100 and now at 103, slots
            // 100 to 102 are sent. Late wake-ups therefore delay events but do not lower the rate.
            for (; done < now; done++)
                foreach (var c in wheel[done % slots]) c.SendNext();
            Thread.Sleep(1);
        }
    }

    internal sealed class Conn : IDisposable
    {
        private readonly LoadWorker _w;
        private readonly int _gid;
        /// <summary>
        /// Kept as bytes so that sending and matching an id need no conversion per message.
        /// </summary>
        private readonly byte[] _gidText;
        private Socket _sock;
        /// <summary>
        /// Guards _send and keeps frames whole, as the receive loop and the thread that starts or
        /// schedules events can both send.
        /// </summary>
        private readonly Lock _sendLock = new();
        private readonly byte[] _send = new byte[128];
        private byte[] _recv = new byte[8192];
        /// <summary>
        /// Completed by the receive loop when the server accepts the Socket.IO connect, or failed
        /// when the loop breaks. Continuations run elsewhere, so they cannot hold up that loop.
        /// </summary>
        private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile bool Closed;

        public Conn(LoadWorker w, int gid)
        {
            _w = w;
            _gid = gid;
            _gidText = Encoding.ASCII.GetBytes(gid.ToString());
            _sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }

        public async Task ConnectAsync()
        {
            // Up to eight attempts, with pauses growing from 50 ms to 350 ms; the eighth failure
            // goes to the caller. Each retry takes a new socket, since the old one may already be
            // bound.
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    _sock.Bind(new IPEndPoint(_w.Bind, 0));
                    await _sock.ConnectAsync(new IPEndPoint(_w.Host, _w.Port));
                    break;
                }
                catch (SocketException) when (attempt < 8)
                {
                    _sock.Dispose();
                    _sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await Task.Delay(50 * attempt);
                }
            }
            // Integer division puts ids 0 to 3 in r0 and 4 to 7 in r1.
            string room = _w.Mode == "room" ? "&room=r" + (_gid / 4) : "";
            var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
            var req = $"GET /socket.io/?EIO=4&transport=websocket{room} HTTP/1.1\r\nHost: {_w.Host}:{_w.Port}\r\n" +
                      $"Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
            await _sock.SendAsync(Encoding.ASCII.GetBytes(req));
            int len = 0;
            int headerEnd;
            while (true)
            {
                int n = await _sock.ReceiveAsync(_recv.AsMemory(len));
                if (n == 0) throw new IOException("closed during upgrade");
                len += n;
                // The response may come in several pieces, so the search covers all bytes received
                // so far.
                headerEnd = _recv.AsSpan(0, len).IndexOf("\r\n\r\n"u8);
                if (headerEnd >= 0) break;
            }
            if (!_recv.AsSpan(0, 12).SequenceEqual("HTTP/1.1 101"u8)) throw new IOException("upgrade refused");
            // The first frames may arrive in the same read as the headers. With len 200 and
            // headerEnd 150, the 46 bytes from 154 on move to the front and the receive loop
            // starts with them.
            int rest = len - headerEnd - 4;
            _recv.AsSpan(headerEnd + 4, rest).CopyTo(_recv);
            // Not awaited: it runs for the life of the connection and reports its failures through
            // Closed and _connected.
            _ = ReceiveLoopAsync(rest);
            // Being upgraded is not enough; the Socket.IO handshake in OnText must finish too. The
            // limit also ends the wait when the server closes in good order before that.
            await _connected.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        private async Task ReceiveLoopAsync(int len)
        {
            try
            {
                while (true)
                {
                    int pos = 0;
                    while (true)
                    {
                        int avail = len - pos;
                        if (avail < 2) break;
                        // The low seven bits are the length itself up to 125; 126 and 127 announce
                        // a 2-byte or 8-byte big-endian length. Bytes 1 and 44 after a 126 mean
                        // 300.
                        int b1 = _recv[pos + 1] & 0x7F;
                        int hdr = 2;
                        long plen = b1;
                        if (b1 == 126)
                        {
                            if (avail < 4) break;
                            plen = (_recv[pos + 2] << 8) | _recv[pos + 3];
                            hdr = 4;
                        }
                        else if (b1 == 127)
                        {
                            if (avail < 10) break;
                            plen = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(_recv.AsSpan(pos + 2));
                            hdr = 10;
                        }
                        if (avail < hdr + plen)
                        {
                            // Grows only when the frame could not fit even from the start of the
                            // buffer. Otherwise the move below the inner loop makes the room.
                            if (hdr + plen > _recv.Length)
                            {
                                var bigger = new byte[hdr + plen];
                                _recv.AsSpan(pos, avail).CopyTo(bigger);
                                _recv = bigger;
                                len = avail;
                                pos = 0;
                            }
                            break;
                        }
                        int opcode = _recv[pos] & 0x0F;
                        if (opcode == 8) { Closed = true; return; }
                        // The span points into _recv, so OnText must finish with it before
                        // returning: later steps move or replace those bytes.
                        if (opcode == 1) OnText(_recv.AsSpan(pos + hdr, (int)plen));
                        pos += hdr + (int)plen;
                    }
                    if (pos > 0)
                    {
                        // Moves the incomplete frame to the front. What stays is always shorter
                        // than the buffer, so the next read has room and a result of 0 means the
                        // peer closed.
                        _recv.AsSpan(pos, len - pos).CopyTo(_recv);
                        len -= pos;
                    }
                    int n = await _sock.ReceiveAsync(_recv.AsMemory(len));
                    if (n == 0) { Closed = true; return; }
                    len += n;
                }
            }
            catch (Exception)
            {
                Closed = true;
                // Has no effect once the connect has succeeded; before that it makes ConnectAsync
                // fail at once.
                _connected.TrySetException(new IOException("connection lost"));
            }
        }

        private void OnText(ReadOnlySpan<byte> t)
        {
            if (t.Length == 1 && t[0] == (byte)'2') { SendText("3"u8); return; }
            if (t.Length > 2 && t[0] == (byte)'4' && t[1] == (byte)'2')
            {
                // 42["echo","<gid>:<ticks>"]
                int q = t.LastIndexOf((byte)':');
                int start = t[..q].LastIndexOf((byte)'"') + 1;
                var gid = t[start..q];
                long ts = 0;
                for (int i = q + 1; i < t.Length && t[i] != (byte)'"'; i++) ts = ts * 10 + (t[i] - '0');
                if (_w.Measuring) Interlocked.Increment(ref _w.Received);
                if (gid.SequenceEqual(_gidText))
                {
                    if (_w.Measuring) _w.Hist.RecordMicros((long)Stopwatch.GetElapsedTime(ts).TotalMicroseconds);
                    if (_w.ClosedLoop && _w.Running) SendNext();
                }
                return;
            }
            if (t.Length >= 2 && t[0] == (byte)'0') { SendText("40"u8); return; }
            if (t.Length > 2 && t[0] == (byte)'4' && t[1] == (byte)'0') _connected.TrySetResult();
        }

        public void SendNext()
        {
            if (Closed) return;
            // "<gid>:<ticks>", echoed back to time the round trip.
            Span<byte> text = stackalloc byte[48];
            _gidText.CopyTo(text);
            int t = _gidText.Length;
            text[t++] = (byte)':';
            Stopwatch.GetTimestamp().TryFormat(text[t..], out int w);
            t += w;
            Span<byte> p = stackalloc byte[96];
            int n = SocketIoFrames.WriteEvent(p, _w.Event == "room" ? "room"u8 : "echo"u8, text[..t]);
            if (_w.Measuring) Interlocked.Increment(ref _w.Sent);
            SendText(p[..n]);
        }

        /// <summary>A masked text frame; the all-zero mask leaves the payload as is.</summary>
        private void SendText(ReadOnlySpan<byte> payload)
        {
            lock (_sendLock)
            {
                _send[0] = 0x81;
                // A single length byte holds at most 125, and the 6-byte header leaves 122 in
                // _send, so payloads must stay within 122 bytes.
                _send[1] = (byte)(0x80 | payload.Length);
                _send[2] = _send[3] = _send[4] = _send[5] = 0;
                payload.CopyTo(_send.AsSpan(6));
                try { _sock.Send(_send.AsSpan(0, 6 + payload.Length)); }
                catch (SocketException) { Closed = true; }
                catch (ObjectDisposedException) { Closed = true; }
            }
        }

        public void Dispose()
        {
            // Shutdown throws on a socket that is no longer connected, which is expected for
            // dropped clients.
            try { _sock.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
            _sock.Dispose();
        }
    }
}
