using System.Buffers;
using System.Net.WebSockets;

namespace SocketIo.Server.Engine;

/// <summary>One WebSocket carrying a session: opened so from the start, or probed and upgraded from polling.</summary>
internal abstract class WebSocketTransport(EngineSession session) : EngineTransport(session)
{
    /// <summary>How long a close frame waits for the client's answer before the connection is cut.</summary>
    protected static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    public override TransportKind Kind => TransportKind.WebSocket;

    /// <summary>Cuts the connection at once.</summary>
    public abstract void Abort();

    /// <summary>Runs a session that opened directly over WebSocket, until it closes.</summary>
    public abstract Task RunAsync(byte[] openPacket);

    /// <summary>Probe, then upgrade packet, then this WebSocket takes the session over from polling.</summary>
    public abstract Task RunUpgradeAsync(PollingTransport polling);

    /// <summary>Closes a WebSocket that the session could not take after all, with the close handshake.</summary>
    public abstract Task RefuseAsync();

    protected enum ProbeStep { Answered, Upgrade, Refuse }

    private bool _probed;

    /// <summary>Sends the probe's answer, "3probe", as a text message.</summary>
    protected abstract ValueTask SendProbeAnswerAsync();

    /// <summary>
    /// One message of the probe: "2probe" is answered "3probe" and holds the polling transport
    /// back; "5" after it asks for the upgrade; anything else refuses it.
    /// </summary>
    protected async ValueTask<ProbeStep> ProbeAsync(ReadOnlyMemory<byte> message, bool binary, PollingTransport polling)
    {
        if (binary) return ProbeStep.Refuse;
        if (!_probed && message.Span.SequenceEqual("2probe"u8))
        {
            _probed = true;
            await SendProbeAnswerAsync();
            polling.Pause();
            return ProbeStep.Answered;
        }
        return _probed && message.Span.SequenceEqual("5"u8) ? ProbeStep.Upgrade : ProbeStep.Refuse;
    }

    /// <summary>Completes the close handshake of a WebSocket that may not carry a session, then lets it go.</summary>
    public static async Task RefuseAsync(WebSocket ws, TimeProvider time)
    {
        try
        {
            using var cts = new CancellationTokenSource(CloseTimeout, time);
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            var buf = new byte[128];
            while (true)
            {
                var r = await ws.ReceiveAsync(buf.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        ws.Abort();
    }
}

/// <summary>
/// A WebSocket of the runtime: the connections that negotiated per-message deflate, and those
/// that cannot be framed on the connection itself (WebSocket over HTTP/2).
/// </summary>
internal sealed class RuntimeWebSocketTransport(EngineSession session, WebSocket ws, bool compressed) : WebSocketTransport(session)
{
    // Every connection holds its buffer while it waits, so it starts small; one that sends larger
    // messages grows it once and keeps it (up to 64 KB).
    private const int ReceiveBufferSize = 256;

    private readonly List<OutFrame> _batch = new(16);
    private readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Waker _waker = new();

    public override void OnClosing(CloseMode mode)
    {
        // The drain reaches the end marker and closes the socket; an abort does not wait for it.
        if (mode == CloseMode.Abort) ws.Abort();
    }

    public override void Abort() => ws.Abort();

    public override Task RefuseAsync() => RefuseAsync(ws, Session.Time);

    private CancellationToken _probeCancel;

    protected override ValueTask SendProbeAnswerAsync()
        => ws.SendAsync(Frames.PongProbe.AsMemory(), WebSocketMessageType.Text, true, _probeCancel);

    public override Task RunAsync(byte[] openPacket)
    {
        Session.Send(new OutFrame(openPacket, FrameKind.Text));
        StartSending();
        return ReceiveAsync();
    }

    public override async Task RunUpgradeAsync(PollingTransport polling)
    {
        byte[] buf = new byte[64];
        bool upgraded = false;
        try
        {
            using var cts = new CancellationTokenSource(Session.Options.UpgradeTimeout, Session.Time);
            _probeCancel = cts.Token;
            while (!upgraded)
            {
                var r = await ws.ReceiveAsync(buf.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close || !r.EndOfMessage) break;
                var step = await ProbeAsync(buf.AsMemory(0, r.Count), r.MessageType == WebSocketMessageType.Binary, polling);
                if (step == ProbeStep.Refuse) break;
                if (step == ProbeStep.Upgrade && !(upgraded = Session.CompleteUpgrade(this))) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
        if (!upgraded)
        {
            Session.AbandonUpgrade(this);
            ws.Abort();
            return;
        }
        StartSending();
        await ReceiveAsync();
    }

    private async Task ReceiveAsync()
    {
        int max = Session.Options.MaxPayload;
        byte[] buf = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
        int len = 0;
        try
        {
            while (true)
            {
                if (len == buf.Length)
                {
                    if (len > max)
                    {
                        Session.Close(DisconnectReason.TransportError, CloseMode.Discard, WebSocketCloseStatus.MessageTooBig);
                        break;
                    }
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buf.Length * 2, max + 1));
                    buf.AsSpan(0, len).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buf);
                    buf = bigger;
                }
                var r = await ws.ReceiveAsync(buf.AsMemory(len), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    Session.Close(DisconnectReason.TransportClose, CloseMode.Discard);
                    break;
                }
                len += r.Count;
                if (len > max)
                {
                    Session.Close(DisconnectReason.TransportError, CloseMode.Discard, WebSocketCloseStatus.MessageTooBig);
                    break;
                }
                if (!r.EndOfMessage) continue;
                try
                {
                    await Session.OnPacketAsync(buf.AsMemory(0, len), r.MessageType == WebSocketMessageType.Binary);
                }
                catch (ProtocolViolationException e)
                {
                    Session.OnProtocolError(e);
                    break;
                }
                len = 0;
                if (!Session.IsOpen) break;
                if (buf.Length > 64 * 1024)
                {
                    ArrayPool<byte>.Shared.Return(buf);
                    buf = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Session.Close(DisconnectReason.TransportClose, CloseMode.Abort);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
        await _sent.Task;
    }

    // ---- sending ------------------------------------------------------------------------
    // No pump task: the thread that queues into an idle session writes to the WebSocket itself,
    // until a write has to wait; then the drain goes on asynchronously. One drain at a time:
    // the queue wakes its waiter once, and the waiter is set again only by an idle drain.

    private sealed class Waker : IQueueWaiter
    {
        public RuntimeWebSocketTransport? Owner;
        public void Wake() => _ = Owner!.DrainAsync();
    }

    private void StartSending()
    {
        _waker.Owner = this;
        _ = DrainAsync();
    }

    private async Task DrainAsync()
    {
        var batch = _batch;
        int threshold = Session.Options.PerMessageDeflateThreshold;
        try
        {
            while (true)
            {
                batch.Clear();
                if (!Session.Queue.TryDrain(batch, 256 * 1024, _waker)) return; // idle: the next frame wakes the drain
                foreach (var f in batch)
                {
                    if (f.Kind == FrameKind.Close)
                    {
                        batch.Clear();
                        await CloseAsync();
                        Session.Finish();
                        _sent.TrySetResult();
                        return;
                    }
                    var flags = WebSocketMessageFlags.EndOfMessage;
                    // Small frames cost more to deflate than they save.
                    if (compressed && f.Data.Length < threshold) flags |= WebSocketMessageFlags.DisableCompression;
                    await ws.SendAsync(f.Data, f.Kind == FrameKind.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text,
                        flags, CancellationToken.None);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Session.Close(DisconnectReason.TransportError, CloseMode.Abort);
            ws.Abort();
            Session.Finish();
            _sent.TrySetResult();
        }
    }

    private async Task CloseAsync()
    {
        try
        {
            if (Session.CloseMode != CloseMode.Abort && ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var cts = new CancellationTokenSource(CloseTimeout, Session.Time);
                await ws.CloseOutputAsync(Session.CloseStatus, null, cts.Token);
                _ = AbortLaterAsync(ws, Session.Time);
            }
            else ws.Abort();
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            ws.Abort();
        }
    }

    private static async Task AbortLaterAsync(WebSocket ws, TimeProvider time)
    {
        await Task.Delay(CloseTimeout, time);
        ws.Abort();
    }
}
