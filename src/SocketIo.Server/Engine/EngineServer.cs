/*
 * Answers the HTTP requests of Engine.IO and keeps the sessions they belong to, by id. HandleAsync
 * checks origin, transport and protocol version, then parts the requests: without a sid a
 * handshake makes a session with its transport and enters it in the table, with one the request
 * goes to that session, as a poll, a post or an upgrade to WebSocket. Sending and receiving are
 * left to the transports. Requests run concurrently and share the session table and the closed
 * flag, so a session's state is looked at again after a wait.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace SocketIo.Server.Engine;

/// <summary>The HTTP side of Engine.IO v4: handshake, polling, WebSocket and the session table.</summary>
internal sealed class EngineServer
{
    /// <summary>
    /// Ids are Base64 text in which case matters, hence the ordinal comparison.
    /// </summary>
    private readonly ConcurrentDictionary<string, EngineSession> _sessions = new(StringComparer.Ordinal);
    private readonly SocketIoOptions _options;
    private readonly Func<EngineSession, HttpContext, IEngineListener> _onSession;
    /// <summary>
    /// Null when there is no origin check to make; both places that read it then let the request
    /// through.
    /// </summary>
    private readonly OriginCheck? _origins;
    /// <summary>
    /// Volatile because request threads read it without a lock.
    /// </summary>
    private volatile bool _closed;

    public EngineServer(SocketIoOptions options, ILogger logger, Func<EngineSession, HttpContext, IEngineListener> onSession)
    {
        _options = options;
        Logger = logger;
        _onSession = onSession;
        _origins = OriginCheck.For(options);
    }

    public ILogger Logger { get; }
    public int SessionCount => _sessions.Count;
    public IEnumerable<EngineSession> Sessions => _sessions.Values;

    /// <summary>Sessions whose server ping is unanswered.</summary>
    internal int AwaitingPong => _sessions.Values.Count(s => s.AwaitingPong);

    /// <summary>Sessions with a poll request waiting for packets.</summary>
    internal int WaitingPolls => _sessions.Values.Count(s => s.Transport is PollingTransport { IsWaiting: true });

    /// <summary>Whether the request names no origin, or one the options allow (always, without a list).</summary>
    public bool AllowsOrigin(HttpRequest request) => _origins?.Allows(request) ?? true;

    /// <summary>
    /// Takes the entry out only while the id still maps to this session, so a late or repeated call
    /// cannot remove another one.
    /// </summary>
    internal void Remove(EngineSession s) => _sessions.TryRemove(new KeyValuePair<string, EngineSession>(s.Id, s));

    public void CloseAll(string reason)
    {
        // Set before the loop, so that a handshake reaching the check in HandleAsync from here on
        // is refused instead of adding a session the loop may not see.
        _closed = true;
        foreach (var s in _sessions.Values) s.Close(reason, CloseMode.Flush);
    }

    // Not async itself: a WebSocket's request lasts as long as its session, and every state
    // machine on the way there stays allocated that long.
    public Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        // Before anything else, preflights and upgrades included: a foreign page learns nothing here.
        if (_origins is not null && !_origins.Allows(req)) return ErrorAsync(ctx, EngineError.Forbidden);
        bool preflight = HttpMethods.IsOptions(req.Method);
        // Done before the checks below, so that their error answers carry the CORS headers too and
        // a page of an allowed origin can read them.
        ApplyCors(ctx, preflight);
        if (preflight)
        {
            ctx.Response.StatusCode = 204;
            return Task.CompletedTask;
        }

        var query = req.Query;
        string? transport = Single(query, "transport");
        bool isWs = IsWebSocketRequest(ctx);
        // The name must match exactly and its option must be on. This holds for requests with a
        // sid as well as for handshakes, and a request wrong in both transport and version is told
        // of the transport.
        if (transport is null || !(transport == "polling" && _options.AllowPolling || transport == "websocket" && _options.AllowWebSocket))
            return ErrorAsync(ctx, EngineError.UnknownTransport);
        if (Single(query, "EIO") != "4") return ErrorAsync(ctx, EngineError.UnsupportedProtocolVersion);
        if (_closed) return ErrorAsync(ctx, EngineError.BadRequest);

        string? sid = Single(query, "sid");
        if (sid is not null) return HandleSessionRequestAsync(ctx, sid, transport, isWs);

        // From here on the request asks for a new session.
        if (!HttpMethods.IsGet(req.Method)) return ErrorAsync(ctx, EngineError.BadHandshakeMethod);
        // Reads as (transport == "websocket") != isWs: the query and the kind of request must
        // agree. Polling asked for with a WebSocket upgrade gives false != true and is refused, as
        // is websocket asked for by a plain GET, true != false.
        if (transport == "websocket" != isWs) return ErrorAsync(ctx, EngineError.BadRequest);
        // The application's check runs for handshakes only, and has its own async method so that
        // without one no extra state machine lives as long as the session.
        if (_options.AllowRequest is { } allow) return AllowThenHandshakeAsync(ctx, allow, isWs);
        return HandshakeAsync(ctx, isWs);
    }

    /// <summary>
    /// Nothing has been made for the client while the callback runs, so a refusal or an exception
    /// leaves no session behind.
    /// </summary>
    private async Task AllowThenHandshakeAsync(HttpContext ctx, Func<HttpContext, ValueTask<bool>> allow, bool isWs)
    {
        if (!await allow(ctx))
        {
            await ErrorAsync(ctx, EngineError.Forbidden);
            return;
        }
        await HandshakeAsync(ctx, isWs);
    }

    /// <summary>
    /// A session that is closing but not yet Closed still takes a GET, which can fetch what is
    /// queued; a POST to it gets UnknownSid, like an id that is not in the table.
    /// </summary>
    private async Task HandleSessionRequestAsync(HttpContext ctx, string sid, string transport, bool isWs)
    {
        var req = ctx.Request;
        // A session that ended is unknown at once; only a flushing close keeps it for its last poll.
        if (!_sessions.TryGetValue(sid, out var session) || session.State == SessionState.Closed
            || !session.IsOpen && !(isWs || HttpMethods.IsGet(req.Method)))
        {
            await ErrorAsync(ctx, EngineError.UnknownSid);
            return;
        }
        if (isWs)
        {
            if (transport != "websocket" || !_options.AllowUpgrades)
            {
                await ErrorAsync(ctx, EngineError.BadRequest);
                return;
            }
            await UpgradeAsync(ctx, session);
            return;
        }
        // Once a session has moved to WebSocket its transport is no longer a PollingTransport, so
        // a late poll or post ends here.
        if (transport != "polling" || session.Transport is not PollingTransport polling)
        {
            await ErrorAsync(ctx, EngineError.BadRequest);
            return;
        }
        if (HttpMethods.IsGet(req.Method)) await polling.HandlePollAsync(ctx);
        else if (HttpMethods.IsPost(req.Method)) await polling.HandlePostAsync(ctx);
        else await ErrorAsync(ctx, EngineError.BadRequest);
    }

    private async Task HandshakeAsync(HttpContext ctx, bool isWs)
    {
        string id = NewId();
        // A factory, because a transport is built for a session and the session is built with its
        // transport.
        Func<EngineSession, EngineTransport> transport = static s => new PollingTransport(s);
        if (isWs)
        {
            // The socket is accepted before the session exists, so a refused handshake, already
            // answered, leaves nothing in the table.
            if (await AcceptWebSocketAsync(ctx) is not { } ws) return;
            transport = ws;
        }
        var session = new EngineSession(this, id, _options, transport)
        {
            RemoteAddress = ctx.Connection.RemoteIpAddress,
        };
        // Entered before the open packet tells the client its id, so that the client's next
        // request finds the session.
        _sessions[id] = session;
        // The listener must be in place before the heartbeat starts and before the transport below
        // reads anything from the client.
        session.Listener = _onSession(session, ctx);
        // An upgrade is offered only to a polling client, and only when upgrades and WebSocket are
        // both allowed; otherwise the list is empty.
        byte[] open = OpenPacket(id, upgrades: !isWs && _options.AllowUpgrades && _options.AllowWebSocket);
        session.StartHeartbeat();
        if (session.Transport is WebSocketTransport wst)
        {
            // Awaited for as long as the socket runs: returning would end the request that carries
            // it.
            await wst.RunAsync(open);
            return;
        }
        session.Send(new OutFrame(open, FrameKind.Text));
        // The open packet leaves at once in this very response, with whatever the handshake queued.
        await ((PollingTransport)session.Transport).HandlePollAsync(ctx);
    }

    private async Task UpgradeAsync(HttpContext ctx, EngineSession session)
    {
        // A session that is already on WebSocket, upgrading or closing takes no further socket:
        // the handshake completes, then the socket is closed, as the reference does.
        if (session.Transport is not PollingTransport || session.IsUpgrading || !session.IsOpen)
        {
            await RefuseWebSocketAsync(ctx);
            return;
        }
        if (await AcceptWebSocketAsync(ctx) is not { } ws) return;
        var transport = ws(session);
        // Accepting the socket was a wait, in which the session may have closed or another upgrade
        // begun, so the state is checked again. TryBeginUpgrade decides; the loser's socket is
        // already open and has to be refused through its transport.
        if (session.Transport is not PollingTransport polling || !session.TryBeginUpgrade(transport))
        {
            await transport.RefuseAsync();
            return;
        }
        await transport.RunUpgradeAsync(polling);
    }

    /// <summary>
    /// Builds the packet type, 0 for open, followed directly by the JSON handshake. Times go out in
    /// whole milliseconds, so 25 seconds is written as 25000. The 160 bytes are only a starting
    /// size; the buffer grows.
    /// </summary>
    private byte[] OpenPacket(string sid, bool upgrades)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(160);
        System.Buffers.BuffersExtensions.Write(buffer, "0"u8);
        // The writer must be disposed before the buffer is read, since that flushes the last of
        // the JSON into it.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("sid", sid);
            w.WriteStartArray("upgrades");
            if (upgrades) w.WriteStringValue("websocket");
            w.WriteEndArray();
            w.WriteNumber("pingInterval", (long)_options.PingInterval.TotalMilliseconds);
            w.WriteNumber("pingTimeout", (long)_options.PingTimeout.TotalMilliseconds);
            w.WriteNumber("maxPayload", _options.MaxPayload);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// 15 random bytes are 120 bits, which make exactly 20 Base64 characters without padding. The
    /// two characters with a meaning in URLs are replaced, as the id travels in the query string.
    /// </summary>
    internal static string NewId()
    {
        Span<byte> raw = stackalloc byte[15];
        RandomNumberGenerator.Fill(raw);
        return Convert.ToBase64String(raw).Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Null for a parameter that is missing and also for one given more than once, so no caller has
    /// to choose between values.
    /// </summary>
    private static string? Single(IQueryCollection q, string key)
        => q.TryGetValue(key, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>
    /// The first test relies on the WebSockets middleware; the second recognises an HTTP/1.1
    /// upgrade by its header when the middleware is not installed.
    /// </summary>
    private static bool IsWebSocketRequest(HttpContext ctx)
    {
        if (ctx.WebSockets.IsWebSocketRequest) return true;
        var h = ctx.Request.Headers;
        return HttpMethods.IsGet(ctx.Request.Method)
            && ctx.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true }
            && h.Upgrade.ToString().Equals("websocket", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Answers the WebSocket handshake; null when it was refused (the answer is sent).</summary>
    private async Task<Func<EngineSession, WebSocketTransport>?> AcceptWebSocketAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        // Null when compression is off or the negotiation yields none. The result picks the branch
        // below: HTTP/1.1 without it can use the connection's pipes, with it a runtime WebSocket
        // is needed.
        var deflate = _options.PerMessageDeflate ? PerMessageDeflate.Negotiate(req.Headers.SecWebSocketExtensions) : null;
        bool http1 = ctx.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true };
        // HTTP/1.1 without compression is framed here, on the connection's own pipes.
        if (http1 && deflate is null && ctx.Features.Get<IConnectionTransportFeature>()?.Transport is { } connection
            && ctx.Features.Get<IHttpRequestLifetimeFeature>() is { } lifetime)
        {
            // Checked before the upgrade, because once the protocol has been switched no HTTP
            // error can be sent.
            if (!await CheckKeyAsync(ctx)) return null;
            // The returned stream is not needed: the transport works on the connection's pipes.
            await UpgradeByHandAsync(ctx, req.Headers.SecWebSocketKey!, null);
            return s => new PipeWebSocketTransport(s, lifetime, connection);
        }
        if (ctx.Features.Get<IHttpWebSocketFeature>() is { IsWebSocketRequest: true })
        {
            // A zero interval turns off the runtime's own keep-alive, as the session's heartbeat
            // does that work.
            var accepted = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = TimeSpan.Zero,
                DangerousEnableCompression = _options.PerMessageDeflate,
            });
            bool compressed = _options.PerMessageDeflate && deflate is not null;
            return s => new RuntimeWebSocketTransport(s, accepted, compressed);
        }
        // Without the WebSockets middleware: the upgrade by hand (RFC 6455 section 4.2.2).
        if (!await CheckKeyAsync(ctx)) return null;
        // The header sent here and the options given to the WebSocket come from the same
        // negotiation, so both ends compress alike.
        var stream = await UpgradeByHandAsync(ctx, req.Headers.SecWebSocketKey!, deflate?.Response);
        var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = TimeSpan.Zero,
            DangerousDeflateOptions = deflate?.Options,
        });
        return s => new RuntimeWebSocketTransport(s, ws, deflate is not null);
    }

    /// <summary>
    /// Sends the error itself when it returns false, so the caller has only to stop.
    /// </summary>
    private static async Task<bool> CheckKeyAsync(HttpContext ctx)
    {
        if (!string.IsNullOrEmpty(ctx.Request.Headers.SecWebSocketKey) && ctx.Request.Headers.SecWebSocketVersion == "13") return true;
        await ErrorAsync(ctx, EngineError.BadRequest);
        return false;
    }

    /// <summary>Completes the WebSocket handshake, then sends a close frame without a status code.</summary>
    private async Task RefuseWebSocketAsync(HttpContext ctx)
    {
        if (ctx.Features.Get<IHttpUpgradeFeature>() is not { IsUpgradableRequest: true })
        {
            // A WebSocket over HTTP/2 cannot send a close without a code: a normal closure instead.
            var accepted = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero });
            await WebSocketTransport.RefuseAsync(accepted, _options.TimeProvider);
            return;
        }
        string? key = ctx.Request.Headers.SecWebSocketKey;
        if (string.IsNullOrEmpty(key) || ctx.Request.Headers.SecWebSocketVersion != "13")
        {
            await ErrorAsync(ctx, EngineError.BadRequest);
            return;
        }
        var stream = await UpgradeByHandAsync(ctx, key, null);
        try
        {
            // One limit of two seconds for the write, the flush and the read together, so a client
            // that does not answer cannot hold the request.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2), _options.TimeProvider);
            // A final frame with the close opcode and a payload length of zero, which leaves no
            // room for a status code.
            await stream.WriteAsync(new byte[] { 0x88, 0x00 }, cts.Token);
            await stream.FlushAsync(cts.Token);
            // Wait a moment for the client's close frame (or its end of the line).
            var buf = new byte[64];
            _ = await stream.ReadAsync(buf, cts.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Reached after a time-out or a broken connection too, since the catch above swallows
        // both.
        await stream.DisposeAsync();
    }

    /// <summary>
    /// The accept value proves that the handshake was understood: the client's key joined to the
    /// fixed GUID of RFC 6455, hashed with SHA-1 and sent as Base64. All headers must be set before
    /// UpgradeAsync, which sends the response. The caller has checked the key.
    /// </summary>
    private static async Task<Stream> UpgradeByHandAsync(HttpContext ctx, string key, string? extensions)
    {
        var upgrade = ctx.Features.Get<IHttpUpgradeFeature>()!;
        byte[] hash = SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"));
        ctx.Response.Headers.Connection = "Upgrade";
        ctx.Response.Headers.Upgrade = "websocket";
        ctx.Response.Headers.SecWebSocketAccept = Convert.ToBase64String(hash);
        if (extensions is not null) ctx.Response.Headers.SecWebSocketExtensions = extensions;
        return await upgrade.UpgradeAsync();
    }

    /// <summary>
    /// An origin that is absent or not allowed just gets no headers, and the request goes on; it is
    /// then the browser that keeps the answer from the page.
    /// </summary>
    private void ApplyCors(HttpContext ctx, bool preflight)
    {
        var cors = _options.Cors;
        if (!cors.Enabled) return;
        string? origin = ctx.Request.Headers.Origin;
        if (string.IsNullOrEmpty(origin) || !cors.Allows(origin)) return;
        var h = ctx.Response.Headers;
        h.AccessControlAllowOrigin = cors.AllowsAny ? "*" : origin;
        // The answer now names one origin, so a cache must not hand it to a page of another.
        if (!cors.AllowsAny) h.Vary = "Origin";
        if (cors.AllowCredentials) h.AccessControlAllowCredentials = "true";
        if (!preflight) return;
        h.AccessControlAllowMethods = "GET,HEAD,PUT,PATCH,POST,DELETE";
        // A configured list wins; without one the headers the preflight asks for are granted as
        // they stand.
        if (cors.AllowedHeaders.Count > 0) h.AccessControlAllowHeaders = string.Join(",", cors.AllowedHeaders);
        else if (ctx.Request.Headers.AccessControlRequestHeaders is { Count: > 0 } asked) h.AccessControlAllowHeaders = asked;
        if (cors.MaxAge is { } age) h.AccessControlMaxAge = ((long)age.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Does nothing once the response has started, as status and headers can no longer change.
    /// Forbidden gives 403 and every other error 400, so a client tells those apart by the code in
    /// the body.
    /// </summary>
    internal static async Task ErrorAsync(HttpContext ctx, EngineError error)
    {
        var res = ctx.Response;
        if (res.HasStarted) return;
        res.StatusCode = error == EngineError.Forbidden ? 403 : 400;
        res.ContentType = "application/json";
        var body = JsonSerializer.SerializeToUtf8Bytes(new ErrorBody((int)error, EngineErrors.Message(error)), ErrorJson.Default.ErrorBody);
        res.ContentLength = body.Length;
        await res.Body.WriteAsync(body);
    }
}

/// <summary>
/// The JSON names are fixed by attribute, so renaming a property here does not change what clients
/// read.
/// </summary>
internal sealed record ErrorBody(
    [property: System.Text.Json.Serialization.JsonPropertyName("code")] int Code,
    [property: System.Text.Json.Serialization.JsonPropertyName("message")] string Message);

[System.Text.Json.Serialization.JsonSerializable(typeof(ErrorBody))]
internal sealed partial class ErrorJson : System.Text.Json.Serialization.JsonSerializerContext;
