/*
 * Plays one bot over a raw WebSocket from joining a room to the end of its round. RunAsync
 * connects and stays in ReceiveLoop, which hands each whole message to OnPacket; there the
 * server's events set the room and turn state and prompt the next request. Rolls and moves are
 * prepared at once but sent through Later after the think time, outside the receive loop, so sends
 * share a lock and each delayed action carries the turn number it was made for. Results go to the
 * Counters object, the latencies only when the run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

/// <summary>
/// A bot on a bare Engine.IO/Socket.IO WebSocket connection: it joins, plays its turns by the
/// rules (a random legal move after a short think) and measures each roll's round trip.
/// </summary>
sealed class BotClient(string userId, LoadOptions o, Counters c)
{
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, and a pong from the receive loop
    /// can coincide with a delayed roll or move.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    private readonly List<(long, long)> _lat = new(256);
    private readonly CancellationTokenSource _stop = new();
    private string _room = "";
    private bool _inRound;
    /// <summary>
    /// Zero while no roll awaits its answer.
    /// </summary>
    private long _rollSentAt; // written by the acting task, read by the receive loop
    /// <summary>
    /// Goes up with each move result; an action delayed under an older number is dropped.
    /// </summary>
    private int _turnKey;
    private volatile bool _done;

    public void Stop() => _stop.Cancel();

    public async Task RunAsync(Uri url)
    {
        try
        {
            // Turns off the WebSocket's own keep-alive frames; the Engine.IO pings answered in
            // OnPacket remain.
            _ws.Options.KeepAliveInterval = TimeSpan.Zero;
            await _ws.ConnectAsync(url, _stop.Token);
            Interlocked.Increment(ref c.Connected);
            await ReceiveLoop();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Also reached by the exceptions OnPacket throws, such as a refused entry; a
            // cancellation that Stop asked for is caught above.
            Interlocked.Increment(ref c.Dropped);
            c.Problems.Enqueue($"{userId}: {e.GetType().Name} {e.Message}");
        }
        finally
        {
            c.Latencies.Add([.. _lat]);
            // Set before the socket goes, so that an action still in its think time finds the bot
            // finished and is not sent.
            _done = true;
            _ws.Abort();
            _ws.Dispose();
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[16 * 1024];
        var acc = new MemoryStream();
        while (!_stop.IsCancellationRequested)
        {
            var r = await _ws.ReceiveAsync(buffer, _stop.Token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                if (_inRound) throw new InvalidOperationException("the server closed the connection during a round");
                return;
            }

            // A message may come in several pieces; one of 40 KB needs at least three reads of the
            // 16 KB buffer.
            acc.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(acc.GetBuffer(), 0, (int)acc.Length);
            acc.SetLength(0);
            if (await OnPacket(text)) return;
        }
    }

    private Task SendText(string text)
    {
        return Send(text);

        async Task Send(string t)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            await _send.WaitAsync(_stop.Token);
            try { await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token); }
            finally { _send.Release(); }
        }
    }

    private Task Emit(string ev, params (string, string)[] fields)
    {
        Interlocked.Increment(ref c.EventsOut);
        return SendText(SocketIoFrames.Event(ev, fields));
    }

    /// <summary>Handles one Engine.IO packet; true when this client is done.</summary>
    private async Task<bool> OnPacket(string p)
    {
        if (p.Length == 0) return false;
        // The first character is the Engine.IO packet type: 0 open, 1 close, 2 ping, 4 message.
        // Only a message goes on to the Socket.IO checks below, where 40 confirms the connection
        // and 42 carries an event.
        switch (p[0])
        {
            case '0':
                await SendText(SocketIoFrames.Connect);
                return false;
            case '2':
                await SendText(SocketIoFrames.Pong);
                return false;
            case '1':
                throw new InvalidOperationException("the server closed the session");
            case '4':
                break;
            default:
                return false;
        }

        if (p.StartsWith("40", StringComparison.Ordinal))
        {
            await Emit("REQ_JOIN_ROOM", ("username", "Bot " + userId), ("userid", userId), ("photo", ""), ("token", BenchIdentities.TokenFor(userId)), ("contestid", o.Contest), ("appname", "load"));
            return false;
        }

        if (!p.StartsWith("42", StringComparison.Ordinal)) return false;
        // Taken before parsing, so that the JSON work stays out of the measured round trip.
        long now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref c.EventsIn);
        using var doc = JsonDocument.Parse(p.AsMemory(2));
        var ev = doc.RootElement[0].GetString();
        var data = doc.RootElement[1];
        switch (ev)
        {
            case "REQ_USERLIST_ROOM_RESULT":
                _room = data.GetProperty("roomid").GetString()!;
                break;
            case "REQ_ENTER_ROOM_RESULT":
                if (data.GetProperty("result").GetString() != "success") throw new InvalidOperationException("entry refused: " + data.GetRawText());
                _inRound = true;
                // Several members report the same room; only the first to add it raises Playing.
                if (c.RoomsStarted.TryAdd(_room, 0))
                {
                    int playing = Interlocked.Increment(ref c.Playing);
                    int max;
                    // Raises the maximum without a lock: if another client changed it in between,
                    // the exchange fails and the comparison is made again with the new value.
                    while (playing > (max = Volatile.Read(ref c.MaxPlaying)) && Interlocked.CompareExchange(ref c.MaxPlaying, playing, max) != max)
                    {
                    }
                }

                await Emit("START_GAME", ("userid", userId), ("roomid", _room), ("token", ""));
                break;
            case "START_GAME_RESULT":
            case "REQ_MOVE_TOKEN_RESULT":
                // Advanced before Later is given it, so an action from the previous turn goes
                // stale while this one stays current.
                if (ev == "REQ_MOVE_TOKEN_RESULT") _turnKey++;
                if (data.GetProperty("turnuser").GetString() == userId) Later(Roll(data), _turnKey);
                break;
            case "REQ_ROLL_DICE_RESULT":
                if (data.GetProperty("roller").GetString() == userId && _rollSentAt != 0)
                {
                    _lat.Add((_rollSentAt, now - _rollSentAt));
                    // A repeated result for the same roll then adds no second latency and no
                    // second move.
                    _rollSentAt = 0;
                    Later(Move(int.Parse(data.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture)), _turnKey);
                }

                break;
            case "GAME_END":
                string reason = data.GetProperty("reason").GetString()!;
                c.Ends.AddOrUpdate(reason, 1, (_, n) => n + 1);
                _inRound = false;
                _done = true;
                // The first member to see the end takes the room off Playing, matching the single
                // increment at entry.
                if (c.RoomsEnded.AddOrUpdate(_room, 1, (_, n) => n + 1) == 1) Interlocked.Decrement(ref c.Playing);
                return true;
        }

        return false;
    }

    private List<int> _moved = [];
    private int _announced;

    /// <summary>
    /// Reads what it needs from the record now, because OnPacket may have disposed the JSON
    /// document by the time the delayed action runs.
    /// </summary>
    private Func<Task> Roll(JsonElement record)
    {
        _announced = int.Parse(record.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture);
        foreach (var u in record.GetProperty("allusers").EnumerateArray())
        {
            if (u.GetProperty("userid").GetString() != userId) continue;
            // Empty pieces are dropped, so "5,0,12," becomes 5, 0 and 12. Move uses the list once
            // the die is known.
            _moved = u.GetProperty("moved").GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        }

        return () =>
        {
            // Stamped here rather than when the turn arrives, which leaves the think time out, and
            // before the send, so the answer cannot come in ahead of the stamp.
            _rollSentAt = Stopwatch.GetTimestamp();
            return Emit("REQ_ROLL_DICE", BotMoves.Roll(_room, userId, _announced));
        };
    }

    private Func<Task> Move(int die)
    {
        // The move is chosen at once from the list Roll saved; only the sending waits.
        var fields = BotMoves.Move(_room, userId, _moved, die);
        return () => Emit("REQ_MOVE_TOKEN", fields);
    }

    /// <summary>Acts after the bot's think time, unless the turn has moved on meanwhile.</summary>
    private void Later(Func<Task> action, int key)
        => BotMoves.Later(o.ThinkMs, () => key == _turnKey && !_done, action, _stop.Token, e => c.Problems.Enqueue($"{userId}: {e.Message}"));
}
