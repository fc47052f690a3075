using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ludo.Server.Chaos;

/// <summary>
/// A bot player over a raw Socket.IO WebSocket that moves between the server's addresses as the
/// game does: a dropped connection tries its own node again at once, then each next address in
/// turn, 1 s between attempts doubling to 5 s, 10 s to connect; a connection that hears nothing
/// for the server's ping interval and time-out counts as dropped, as the Engine.IO client's does.
/// Back on another node mid-round it names its seat with "RECONNECTED". It notes what the chaos
/// report needs: when it was back on the board after the fault, and the board as it last saw it.
/// </summary>
sealed class ChaosClient(string userId, string[] urls, ChaosOptions o, Tally tally)
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _send = new(1, 1);
    private ClientWebSocket? _ws;
    private string _room = "";
    private string _sid = "";
    private bool _entered;
    private int _turnKey;
    private List<int> _moved = [];
    private int _announced;
    private Dictionary<string, int[]> _board = [];
    private int _score = -1;
    private bool _scoreChecked;

    public string UserId => userId;

    public string Room => _room;

    public bool Ended { get; private set; }

    public bool Playing => _entered && !Ended;

    /// <summary>Connections that ended while its round played.</summary>
    public int Drops { get; private set; }

    /// <summary>When the first room event after the fault came (Stopwatch ticks), 0 before.</summary>
    public long BackAt { get; private set; }

    /// <summary>RECONNECTED sent and no room event since.</summary>
    public bool Waiting { get; private set; }

    public void Stop() => _stop.Cancel();

    public async Task RunAsync()
    {
        int at = 0;
        int failures = 0;
        bool first = true;
        while (!_stop.IsCancellationRequested && !Ended)
        {
            try
            {
                await Session(urls[at], first);
                first = false;
                failures = 0;
                if (Ended || _stop.IsCancellationRequested) return;
                // Dropped: its own node again at once, where the session could be known.
                Drops++;
                continue;
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception) when (!first || _entered)
            {
            }
            catch (Exception e)
            {
                tally.Problem($"{userId}: {e.GetType().Name} {e.Message}");
                return;
            }

            failures++;
            at = (at + 1) % urls.Length;
            var pause = TimeSpan.FromSeconds(Math.Min(5, Math.Pow(2, failures - 1)));
            try
            {
                await Task.Delay(pause, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One connection, until it ends; throws when it could not be made.</summary>
    private async Task Session(string url, bool first)
    {
        using var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        var uri = new Uri(url.Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket");
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            connect.CancelAfter(ConnectTimeout);
            await ws.ConnectAsync(uri, connect.Token);
        }

        _ws = ws;
        string oldSid = _sid;
        var silence = ConnectTimeout;
        var buffer = new byte[16 * 1024];
        var acc = new MemoryStream();
        while (true)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            quiet.CancelAfter(silence);
            WebSocketReceiveResult r;
            try
            {
                r = await ws.ReceiveAsync(buffer, quiet.Token);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                // Nothing for longer than the server's ping interval and time-out: the node is gone.
                ws.Abort();
                return;
            }
            catch (WebSocketException)
            {
                return;
            }

            if (r.MessageType == WebSocketMessageType.Close) return;
            acc.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(acc.GetBuffer(), 0, (int)acc.Length);
            acc.SetLength(0);
            if (text.Length == 0) continue;
            switch (text[0])
            {
                case '0':
                    using (var open = JsonDocument.Parse(text.AsMemory(1)))
                        silence = TimeSpan.FromMilliseconds(open.RootElement.GetProperty("pingInterval").GetInt32() + open.RootElement.GetProperty("pingTimeout").GetInt32());
                    await SendText(SocketIoFrames.Connect);
                    continue;
                case '2':
                    await SendText(SocketIoFrames.Pong);
                    continue;
                case '1':
                    return;
            }

            if (text.StartsWith("40", StringComparison.Ordinal))
            {
                using (var ok = JsonDocument.Parse(text.AsMemory(2))) _sid = ok.RootElement.GetProperty("sid").GetString()!;
                if (first || !_entered)
                {
                    await Emit("REQ_JOIN_ROOM", ("username", "Bot " + userId), ("userid", userId), ("photo", ""), ("token", BenchIdentities.TokenFor(userId)), ("contestid", "chaos"),
                        ("appname", "chaos"));
                }
                else
                {
                    Waiting = true;
                    await Emit("RECONNECTED", ("roomid", _room), ("username", "Bot " + userId), ("userid", userId), ("old_socketID", oldSid),
                        ("token", BenchIdentities.TokenFor(userId)));
                }

                continue;
            }

            if (text.StartsWith("42", StringComparison.Ordinal) && await OnEvent(text)) return;
        }
    }

    private async Task SendText(string text)
    {
        var ws = _ws;
        if (ws is null) return;
        var bytes = Encoding.UTF8.GetBytes(text);
        await _send.WaitAsync(_stop.Token);
        try
        {
            await ws.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            // The connection is gone; the receive loop finds out.
        }
        finally
        {
            _send.Release();
        }
    }

    private Task Emit(string ev, params (string, string)[] fields) => SendText(SocketIoFrames.Event(ev, fields));

    /// <summary>One game event; true when the round is over for this client.</summary>
    private async Task<bool> OnEvent(string text)
    {
        using var doc = JsonDocument.Parse(text.AsMemory(2));
        var ev = doc.RootElement[0].GetString();
        var data = doc.RootElement[1];
        if (ev is "START_GAME_RESULT" or "REQ_ROLL_DICE_RESULT" or "REQ_MOVE_TOKEN_RESULT" && _entered)
        {
            Waiting = false;
            if (BackAt == 0 && tally.FaultAt != 0) BackAt = Stopwatch.GetTimestamp();
        }

        switch (ev)
        {
            case "REQ_USERLIST_ROOM_RESULT":
                _room = data.GetProperty("roomid").GetString()!;
                break;
            case "REQ_ENTER_ROOM_RESULT":
                if (data.GetProperty("result").GetString() != "success")
                {
                    tally.Problem($"{userId}: entry refused: {data.GetRawText()}");
                    Ended = true;
                    return true;
                }

                _entered = true;
                tally.Started(_room);
                await Emit("START_GAME", ("userid", userId), ("roomid", _room), ("token", ""));
                break;
            case "START_GAME_RESULT":
            case "REQ_MOVE_TOKEN_RESULT":
                var board = Board(data);
                // A board sent again (after a reconnection or a room brought back) that is behind the last one seen lost moves.
                if (ev == "START_GAME_RESULT") tally.Behind(_room, Behind(_board, board));
                _board = board;
                int score = Score(data);
                // The first board after the fault: this player's score as it last saw it (a capture while away lowers it too).
                if (ev == "START_GAME_RESULT" && tally.FaultAt != 0 && !_scoreChecked)
                {
                    _scoreChecked = true;
                    if (score < _score) tally.ScoreLower();
                }

                _score = score;
                if (ev == "REQ_MOVE_TOKEN_RESULT") _turnKey++;
                if (data.GetProperty("turnuser").GetString() == userId) Later(Roll(data), _turnKey);
                break;
            case "REQ_ROLL_DICE_RESULT":
                if (data.GetProperty("roller").GetString() == userId)
                    Later(Move(int.Parse(data.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture)), _turnKey);
                break;
            case "GAME_END":
                Ended = true;
                tally.Ended(_room, data.GetProperty("reason").GetString()!);
                return true;
        }

        return false;
    }

    private int Score(JsonElement record)
    {
        foreach (var u in record.GetProperty("allusers").EnumerateArray())
            if (u.GetProperty("userid").GetString() == userId) return int.Parse(u.GetProperty("score").GetString()!, CultureInfo.InvariantCulture);
        return -1;
    }

    private static Dictionary<string, int[]> Board(JsonElement record)
    {
        var board = new Dictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var u in record.GetProperty("allusers").EnumerateArray())
            board[u.GetProperty("userid").GetString()!] = u.GetProperty("moved").GetString()!
                .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return board;
    }

    /// <summary>
    /// Squares the pawns of <paramref name="now"/> are behind those of <paramref name="before"/>. A
    /// board sent again may list a player's pawns in another order, so each pawn is matched with the
    /// one that explains the board best; a pawn back on its start square where the player has more
    /// pawns there than before was captured while this player was away, which loses nothing.
    /// </summary>
    private static int Behind(Dictionary<string, int[]> before, Dictionary<string, int[]> now)
    {
        int behind = 0;
        foreach (var (user, pawns) in before)
            if (now.TryGetValue(user, out var later) && later.Length == pawns.Length) behind += Behind(pawns, later);
        return behind;
    }

    private static int Behind(int[] a, int[] b)
    {
        int captured = Math.Max(0, b.Count(x => x == 0) - a.Count(x => x == 0));
        int best = int.MaxValue;
        foreach (var order in Orders(b.Length))
        {
            int lost = 0, excused = 0;
            for (int k = 0; k < a.Length; k++)
            {
                int later = b[order[k]];
                if (later == 0 && a[k] > 0 && excused < captured) excused++;
                else lost += Math.Max(0, a[k] - later);
            }

            best = Math.Min(best, lost);
        }

        return best;
    }

    private static IEnumerable<int[]> Orders(int n)
    {
        if (n == 0)
        {
            yield return [];
            yield break;
        }

        foreach (var rest in Orders(n - 1))
            for (int at = 0; at <= rest.Length; at++)
                yield return [.. rest[..at], n - 1, .. rest[at..]];
    }

    private Func<Task> Roll(JsonElement record)
    {
        _announced = int.Parse(record.GetProperty("dice").GetString()!, CultureInfo.InvariantCulture);
        _moved = _board.TryGetValue(userId, out var mine) ? [.. mine] : [];
        return () => Emit("REQ_ROLL_DICE", BotMoves.Roll(_room, userId, _announced));
    }

    private Func<Task> Move(int die)
    {
        var fields = BotMoves.Move(_room, userId, _moved, die);
        return () => Emit("REQ_MOVE_TOKEN", fields);
    }

    /// <summary>Acts after the bot's think time, unless the turn has moved on meanwhile.</summary>
    private void Later(Func<Task> action, int key) => BotMoves.Later(o.ThinkMs, () => key == _turnKey && !Ended, action, _stop.Token);
}
