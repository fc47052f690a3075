/*
 * Speaks the Engine.IO and Socket.IO text frames by hand, so that a test controls exactly when the
 * line breaks and what is offered on return. Connecting does the handshake inline and then starts
 * a background reader, which answers pings, logs events and wakes waiters. The log, the room id
 * and the session's id and offset outlive a connection, so a cut followed by another connect
 * continues the same history. The room requests carry the room id that the reader picks up from
 * the user list, so wait for that event before sending them.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A game client on a bare WebSocket that takes its Socket.IO session back after its line is cut,
/// as the game's own client does: it keeps the private id and the offset of the last event it saw,
/// and offers both when it connects again. Every event it receives is kept, in order.
/// </summary>
public sealed class RecoveringClient : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly string _url;
    private readonly Lock _lock = new();
    private readonly List<Received> _log = [];
    /// <summary>
    /// Completed and replaced at each logged event. Its continuations run asynchronously, so
    /// waiters do not resume inside the reader's lock.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ClientWebSocket? _ws;
    private Task? _reader;
    /// <summary>
    /// An empty private id means there is no session to offer yet.
    /// </summary>
    private string _pid = "", _offset = "";

    public RecoveringClient(string url, string userId)
    {
        _url = url.Replace("http://", "ws://", StringComparison.Ordinal) + "/socket.io/?EIO=4&transport=websocket";
        UserId = userId;
    }

    public string UserId { get; }
    public string Sid { get; private set; } = "";
    public string RoomId { get; private set; } = "";

    /// <summary>Whether the last connection took the earlier session back.</summary>
    public bool Recovered { get; private set; }

    public IReadOnlyList<Received> Log
    {
        // A copy, so callers can enumerate it while the reader goes on adding.
        get { lock (_lock) return [.. _log]; }
    }

    public int LogCount
    {
        get { lock (_lock) return _log.Count; }
    }

    public IReadOnlyList<Received> Of(string ev) => Log.Where(r => r.Event == ev).ToArray();

    /// <summary>Connects, offering the earlier session when there was one.</summary>
    public async Task ConnectAsync()
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(_url), CancellationToken.None);
        _ws = ws;
        await ReadFrameAsync(ws); // the Engine.IO open packet
        // "40" is the Socket.IO CONNECT packet; adding the id and offset asks the server to
        // restore the session and resend what came after that offset.
        await SendAsync(_pid == "" ? "40" : $$"""40{"pid":"{{_pid}}","offset":"{{_offset}}"}""");
        var connect = await ReadFrameAsync(ws);
        // The reader is not running yet, so a ping that arrives before the CONNECT answer must be
        // answered here.
        while (connect == "2")
        {
            await SendAsync("3");
            connect = await ReadFrameAsync(ws);
        }

        if (!connect.StartsWith("40", StringComparison.Ordinal)) throw new InvalidOperationException("no CONNECT: " + connect);
        var ids = JsonDocument.Parse(connect[2..]).RootElement;
        string sid = ids.GetProperty("sid").GetString()!;
        // Compared before Sid is overwritten: a restored session keeps its sid. On the first
        // connect Sid is still empty, so this gives false.
        Recovered = sid == Sid;
        Sid = sid;
        if (ids.TryGetProperty("pid", out var pid)) _pid = pid.GetString()!;
        // Started only after the handshake, because a WebSocket allows one outstanding receive at
        // a time.
        _reader = ReadAsync(ws);
    }

    /// <summary>Cuts the line without a goodbye, as a lost network does.</summary>
    public async Task CutAsync()
    {
        // Aborting makes the reader's pending receive fail. Awaiting the reader then ensures that
        // it no longer changes the log or the offset when this returns.
        _ws!.Abort();
        try
        {
            await _reader!;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public Task EmitAsync(string ev, params (string Key, string Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        // "42" marks an event packet, as in 42["START_GAME",{"userid":"7"}].
        return SendAsync("42" + new JsonArray(ev, o).ToJsonString());
    }

    public Task JoinAsync(string contestId) => EmitAsync("REQ_JOIN_ROOM", ("username", "Name " + UserId), ("userid", UserId), ("photo", ""),
        ("token", TestHost.TokenFor(UserId)), ("contestid", contestId), ("appname", "a"));

    public Task StartGameAsync() => EmitAsync("START_GAME", ("userid", UserId), ("roomid", RoomId), ("token", TestHost.TokenFor(UserId)));

    public Task RollAsync(int dice) => EmitAsync("REQ_ROLL_DICE", ("roomid", RoomId), ("roller", UserId), ("token", TestHost.TokenFor(UserId)), ("dice", dice.ToString()));

    public Task MoveAsync(int path) => EmitAsync("REQ_MOVE_TOKEN", ("roomid", RoomId), ("mover", UserId), ("token", TestHost.TokenFor(UserId)), ("type", "posmove"),
        ("path", path.ToString()), ("status", "pathmove"));

    public Task LeaveAsync() => EmitAsync("REQ_LEAVE_ROOM", ("roomid", RoomId), ("username", "Name " + UserId), ("userid", UserId), ("token", TestHost.TokenFor(UserId)));

    /// <summary>
    /// Also finds events already logged from index "from" on; pass a LogCount taken before the
    /// action to ignore older ones. The timeout covers the whole wait, so unrelated events do not
    /// extend it.
    /// </summary>
    public async Task<Received> WaitFor(string ev, Func<Received, bool>? match = null, int from = 0)
    {
        using var cts = new CancellationTokenSource(Wait);
        while (true)
        {
            Task changed;
            lock (_lock)
            {
                for (int i = from; i < _log.Count; i++)
                    if (_log[i].Event == ev && (match is null || match(_log[i]))) return _log[i];
                // Taken under the same lock as the scan, so an event logged right afterwards still
                // completes this task.
                changed = _changed.Task;
            }

            try
            {
                await changed.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{UserId} waited in vain for {ev}; last events:\n" + string.Join("\n", Log.TakeLast(8)));
            }
        }
    }

    private Task SendAsync(string text)
        => _ws!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static async Task<string> ReadFrameAsync(ClientWebSocket ws)
    {
        var buffer = new byte[16 * 1024];
        var text = new StringBuilder();
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            // Becomes the exception type that CutAsync and DisposeAsync swallow when they await
            // the reader.
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
            text.Append(Encoding.UTF8.GetString(buffer, 0, r.Count));
        }
        while (!r.EndOfMessage);
        return text.ToString();
    }

    private async Task ReadAsync(ClientWebSocket ws)
    {
        while (true)
        {
            string frame = await ReadFrameAsync(ws);
            if (frame == "2")
            {
                await ws.SendAsync("3"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
                continue;
            }

            if (!frame.StartsWith("42[", StringComparison.Ordinal)) continue;
            // A frame with two elements is just name and payload, so an offset is looked for only
            // from three elements on.
            var args = JsonDocument.Parse(frame[2..]).RootElement;
            string ev = args[0].GetString()!;
            // With recovery on, the last argument is the event's offset.
            if (args.GetArrayLength() > 2 && args[args.GetArrayLength() - 1].ValueKind == JsonValueKind.String) _offset = args[args.GetArrayLength() - 1].GetString()!;
            lock (_lock)
            {
                // Index equals the position in the log. Without a payload Data stays undefined,
                // for which Str returns null.
                var r = new Received(_log.Count, ev, args.GetArrayLength() > 1 ? args[1].Clone() : default);
                _log.Add(r);
                // Set before the waiters wake, so a test that waited for this event can use RoomId
                // at once.
                if (ev == "REQ_USERLIST_ROOM_RESULT" && r.Str("roomid") is { } room) RoomId = room;
                var c = _changed;
                _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                c.TrySetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_ws is null) return;
        _ws.Abort();
        _ws.Dispose();
        if (_reader is not null)
        {
            try
            {
                await _reader;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }
}
