/*
 * Carries a session over plain HTTP requests. HandlePollAsync answers a GET with what it drains
 * from Session.Queue, and parks on a PollWaiter while there is nothing to send. HandlePostAsync
 * lets one POST at a time through a gate, then ReadPostAsync limits and reads the body and
 * ProcessPayloadAsync splits it into packets for the session. Closing, pausing and replacement
 * reach a parked poll by waking its waiter, after which the poll loop looks at the state again. A
 * flushing close ends when a poll has written the close frame or when a timer runs out.
 */
using System.Buffers;
using Microsoft.AspNetCore.Http;

namespace SocketIo.Server.Engine;

/// <summary>HTTP long-polling: a waiting GET carries the queue out, POSTs bring packets in.</summary>
internal sealed class PollingTransport(EngineSession session) : EngineTransport(session)
{
    /// <summary>How long a flushing close waits for the client's next poll.</summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Counts the POST being processed as well as those at the gate: one runs, three wait, and a
    /// fifth gets 400 and closes the session.
    /// </summary>
    private const int MaxQueuedPosts = 4;
    private static readonly byte[] Ok = "ok"u8.ToArray();

    /// <summary>
    /// Guards _waiter, _pollActive, _replaced and _closeTimer. _postsWaiting is kept with
    /// Interlocked instead.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly SemaphoreSlim _postGate = new(1, 1);
    private PollWaiter? _waiter;
    private bool _pollActive;
    /// <summary>
    /// Set once and never cleared, so each later poll that finds nothing to drain answers a noop
    /// instead of parking.
    /// </summary>
    private bool _replaced;
    private int _postsWaiting;
    private ITimer? _closeTimer;

    public override TransportKind Kind => TransportKind.Polling;

    internal bool IsWaiting
    {
        get { lock (_lock) return _waiter is not null; }
    }

    public override void OnClosing(CloseMode mode)
    {
        PollWaiter? poll;
        lock (_lock) poll = _waiter;
        // Woken after the lock is released, so nothing that Wake runs holds it.
        poll?.Wake();
        if (mode != CloseMode.Flush)
        {
            Session.Finish();
            return;
        }
        // The queued packets and the close wait for the next poll; a client that never polls again is let go.
        var t = Session.Time.CreateTimer(static s => ((EngineSession)s!).Finish(), Session, CloseTimeout, Timeout.InfiniteTimeSpan);
        lock (_lock) _closeTimer = t;
        // If the session finished before the timer was stored, OnFinished found no timer to
        // dispose, so the state is checked again here.
        if (Session.State == SessionState.Closed) t.Dispose();
    }

    public override void OnFinished()
    {
        ITimer? t;
        lock (_lock) t = _closeTimer;
        t?.Dispose();
    }

    /// <summary>The WebSocket took over: a waiting poll answers a noop, later ones are refused.</summary>
    public override void OnReplaced()
    {
        PollWaiter? poll;
        lock (_lock)
        {
            _replaced = true;
            poll = _waiter;
        }
        poll?.Wake();
    }

    /// <summary>A probe started: the waiting poll answers a noop so the client can pause polling.</summary>
    public void Pause()
    {
        PollWaiter? poll;
        lock (_lock) poll = _waiter;
        poll?.Wake();
    }

    public async Task HandlePollAsync(HttpContext ctx)
    {
        if (Session.State == SessionState.Closed)
        {
            // Looked up just before it ended: gone now.
            await EngineServer.ErrorAsync(ctx, EngineError.UnknownSid);
            return;
        }
        lock (_lock)
        {
            if (_pollActive)
            {
                // Two polls at once: the reference closes the session.
                ctx.Response.StatusCode = 400;
                Session.Close(DisconnectReason.TransportError, CloseMode.Discard);
                return;
            }
            // Claimed under the same lock as the check, so of two simultaneous GETs only one goes
            // on. The refused one returns before the try block, so its exit can't clear the flag
            // of the poll still running.
            _pollActive = true;
        }
        var batch = new List<OutFrame>();
        try
        {
            var ct = ctx.RequestAborted;
            while (true)
            {
                var waiter = new PollWaiter();
                // Published before the drain and the _replaced check. OnReplaced sets its flag and
                // reads _waiter under one lock, so it either finds this waiter to wake or has set
                // the flag in time for the check below.
                lock (_lock) _waiter = waiter;
                if (Session.Queue.TryDrain(batch, Session.Options.MaxPayload, waiter)) break;
                // A client disconnect only wakes the waiter; the loop comes round, tries the drain
                // once more and then ends the session here.
                if (ct.IsCancellationRequested)
                {
                    Session.Queue.ClearWaiter(waiter);
                    Session.Close(DisconnectReason.TransportClose, CloseMode.Abort);
                    return;
                }
                bool moving;
                lock (_lock) moving = _replaced;
                if (moving || Session.IsUpgrading)
                {
                    // Answer a noop so the client can pause polling and finish the upgrade.
                    Session.Queue.ClearWaiter(waiter);
                    // Leaves with an empty batch, which WritePayloadAsync turns into a single noop
                    // packet.
                    break;
                }
                // Register runs the callback at once if the token is already cancelled, so a
                // disconnect after the check above still wakes the wait.
                using (ct.Register(static s => ((PollWaiter)s!).Wake(), waiter))
                    await waiter.Task;
            }
            bool closing = false;
            foreach (var f in batch) if (f.Kind == FrameKind.Close) closing = true;
            await WritePayloadAsync(ctx, batch);
            // Finishing waits until the payload is written, so the close packet goes out before
            // the session ends.
            if (closing) Session.Finish();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            Session.Close(DisconnectReason.TransportClose, CloseMode.Abort);
        }
        finally
        {
            lock (_lock)
            {
                _pollActive = false;
                _waiter = null;
            }
        }
    }

    private static async Task WritePayloadAsync(HttpContext ctx, List<OutFrame> batch)
    {
        int size = 0;
        foreach (var f in batch)
        {
            // Binary frames become 'b' plus padded base64: 5 bytes take 1 + ((5 + 2) / 3) * 4 = 9.
            size += f.Kind == FrameKind.Binary ? 1 + ((f.Data.Length + 2) / 3) * 4 : f.Data.Length;
            // One separator is counted for each frame though the last has none, so size is an
            // upper bound and n below gives the real length.
            size++;
        }
        if (batch.Count == 0) size = 2;
        byte[] buf = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            int n = 0;
            if (batch.Count == 0) buf[n++] = EnginePacketType.Noop;
            for (int i = 0; i < batch.Count; i++)
            {
                if (i > 0) buf[n++] = Frames.Separator;
                var f = batch[i];
                if (f.Kind == FrameKind.Binary)
                {
                    buf[n++] = (byte)'b';
                    System.Buffers.Text.Base64.EncodeToUtf8(f.Data, buf.AsSpan(n), out _, out int written);
                    n += written;
                }
                else
                {
                    // Text packets, and the end marker as the close (or noop) packet it carries.
                    f.Data.CopyTo(buf.AsSpan(n));
                    n += f.Data.Length;
                }
            }
            var res = ctx.Response;
            res.StatusCode = 200;
            res.ContentType = "text/plain; charset=UTF-8";
            res.ContentLength = n;
            await res.Body.WriteAsync(buf.AsMemory(0, n), ctx.RequestAborted);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    public async Task HandlePostAsync(HttpContext ctx)
    {
        if (!Session.IsOpen)
        {
            await EngineServer.ErrorAsync(ctx, EngineError.UnknownSid);
            return;
        }
        // Some clients (SocketIOClient among them) let POSTs overlap; the reference refuses that
        // and drops the session. Here they queue and run in arrival order, a few at most.
        if (Interlocked.Increment(ref _postsWaiting) > MaxQueuedPosts)
        {
            Interlocked.Decrement(ref _postsWaiting);
            ctx.Response.StatusCode = 400;
            Session.Close(DisconnectReason.TransportError, CloseMode.Discard);
            return;
        }
        try
        {
            await _postGate.WaitAsync(ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The gate was not entered, so only the count is given back; a Release here would let
            // two POSTs run together.
            Interlocked.Decrement(ref _postsWaiting);
            Session.Close(DisconnectReason.TransportError, CloseMode.Abort);
            return;
        }
        try
        {
            await ReadPostAsync(ctx);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            Session.Close(DisconnectReason.TransportError, CloseMode.Abort);
        }
        finally
        {
            Interlocked.Decrement(ref _postsWaiting);
            _postGate.Release();
        }
    }

    private async Task ReadPostAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        int max = Session.Options.MaxPayload;
        if (req.ContentType is { } type && type.StartsWith("application/octet-stream", StringComparison.OrdinalIgnoreCase))
        {
            ctx.Response.StatusCode = 400;
            Session.Close(DisconnectReason.TransportError, CloseMode.Discard);
            return;
        }
        // A declared length over the limit is refused unread. Without a Content-Length the
        // comparison is false, and ReadBodyAsync enforces the limit while reading.
        var body = req.ContentLength > max ? null : await ReadBodyAsync(req.Body, max, ctx.RequestAborted);
        if (body is null)
        {
            ctx.Response.StatusCode = 413;
            Session.Close(DisconnectReason.TransportError, CloseMode.Discard);
            return;
        }
        try
        {
            await ProcessPayloadAsync(body.Value);
        }
        catch (Exception e) when (e is ProtocolViolationException or FormatException)
        {
            Session.OnProtocolError(e);
            ctx.Response.StatusCode = 400;
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/html";
        ctx.Response.ContentLength = Ok.Length;
        await ctx.Response.Body.WriteAsync(Ok, ctx.RequestAborted);
    }

    private static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(Stream body, int max, CancellationToken ct)
    {
        // Growth stops at max + 1 bytes, the one extra byte showing that a body is too long. With
        // max 10000 the buffer goes 4096, 8192, 10001: a body of 10000 fits, and byte 10001
        // returns null.
        byte[] buf = new byte[Math.Min(max + 1, 4096)];
        int n = 0;
        while (true)
        {
            if (n == buf.Length)
            {
                if (buf.Length > max) return null;
                Array.Resize(ref buf, (int)Math.Min((long)buf.Length * 2, max + 1L));
            }
            int r = await body.ReadAsync(buf.AsMemory(n), ct);
            if (r == 0) break;
            n += r;
            if (n > max) return null;
        }
        // The array is allocated here, not rented, so packet slices of it are not overwritten by a
        // later request.
        return buf.AsMemory(0, n);
    }

    private static byte[] DecodeBase64(ReadOnlySpan<byte> b64)
    {
        var bytes = new byte[System.Buffers.Text.Base64.GetMaxDecodedFromUtf8Length(b64.Length)];
        // Padding makes the maximum too large: "AQ==" reserves 3 bytes and writes 1, so the result
        // is trimmed below. Empty input gives an empty array.
        if (System.Buffers.Text.Base64.DecodeFromUtf8(b64, bytes, out _, out int written) != OperationStatus.Done)
            throw new FormatException("bad base64");
        return written == bytes.Length ? bytes : bytes.AsSpan(0, written).ToArray();
    }

    private async ValueTask ProcessPayloadAsync(ReadOnlyMemory<byte> payload)
    {
        int start = 0;
        // The comparison includes the end so that an empty body, or a separator with nothing after
        // it, yields an empty part and is refused.
        while (start <= payload.Length)
        {
            int idx = payload.Span[start..].IndexOf(Frames.Separator);
            int end = idx < 0 ? payload.Length : start + idx;
            var part = payload[start..end];
            if (part.Length == 0) throw new ProtocolViolationException("empty packet");
            if (part.Span[0] == (byte)'b')
            {
                await Session.OnPacketAsync(DecodeBase64(part.Span[1..]), true);
            }
            else
            {
                if (part.Span[0] == EnginePacketType.Upgrade) throw new ProtocolViolationException("upgrade over polling");
                await Session.OnPacketAsync(part, false);
            }
            // Handling a packet can close the session; the remaining packets of the payload are
            // then dropped.
            if (!Session.IsOpen) return;
            if (idx < 0) break;
            start = end + 1;
        }
    }
}
