using System.Text.Json.Nodes;
using Ludo.Rules;
using Ludo.Server.Accounts;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>
/// The game's Socket.IO events, read once for every host: each event is checked for form and for
/// its sender's identity, joins get their contest, the wallet's decision and their room settings,
/// and what passes goes to the <see cref="IRoomHost"/>. Nothing a client sends reaches a room
/// unchecked, and every refusal is logged the same way on every host.
/// </summary>
public sealed class GameProtocol
{
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "REQ_JOIN_ROOM", "START_GAME", "REQ_ROLL_DICE", "REQ_MOVE_TOKEN", "REQ_LEAVE_ROOM", "REQ_CHAT", "RECONNECTED",
        "REQ_CHECK_JACKPOTINFO", "REQ_CREATE_ROOM",
    };

    private readonly IRoomHost _host;
    private readonly LudoServerOptions _options;
    private readonly IWallet _wallet;
    private readonly Identities _identities;
    private readonly ILogger _log;

    public GameProtocol(SocketIoServer io, IRoomHost host, LudoServerOptions options, IWallet wallet, Identities identities, ILogger log)
    {
        _identities = identities;
        _host = host;
        _options = options;
        _wallet = wallet;
        _log = log;
        Codes = new CodeGuard(options, io.Options.TimeProvider);
        io.OnConnection(OnConnection);
    }

    /// <summary>The limits on wrong room codes and on live codes per address.</summary>
    public CodeGuard Codes { get; }

    private void Refused(SocketIoSocket socket, string ev, string why) => Refusals.Refused(_log, socket, ev, why);

    private void OnConnection(SocketIoSocket socket)
    {
        _host.Opened(socket);
        socket.On("REQ_JOIN_ROOM", m => OnJoin(socket, m));
        foreach (var (ev, key) in RoomAct.SenderKeys) socket.On(ev, m => OnRoomEvent(socket, m, key));
        socket.On("RECONNECTED", m => OnReconnected(socket, m));
        socket.On("REQ_CHECK_JACKPOTINFO", _ => { });
        socket.On("REQ_CREATE_ROOM", m => OnCreateRoom(socket, m));
        socket.OnAny(m =>
        {
            if (!Known.Contains(m.Event)) Refused(socket, m.Event, "unknown event");
        });
        socket.Disconnected += (s, reason) =>
        {
            Codes.Forget(s);
            if (SocketUser.Of(s) is { } user) _host.Closed(s, user, reason == DisconnectReason.ClientNamespaceDisconnect);
        };
        // A recovered connection is the same one to the client: no fresh start for it.
        if (socket.Recovered && (SocketUser.Of(socket) is not { } bound || _host.Recovered(socket, bound))) return;
        socket.Emit("Connect_Result", new JsonObject());
    }

    /// <summary>
    /// An in-room event: the sender must be the connection's user, named under
    /// <paramref name="userKey"/>; the host checks that the user sits in the named room.
    /// </summary>
    private void OnRoomEvent(SocketIoSocket socket, SocketIoMessage m, string userKey)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            Refused(socket, m.Event, "payload is not an object");
            return;
        }

        var roomId = Wire.Str(o, "roomid", Wire.MaxIdLength);
        if (roomId == "")
        {
            // A local round also announces its start, with no room: nothing to do here.
            _log.LogDebug("{Event} from {Socket} without a room", m.Event, socket.Id);
            return;
        }

        var bound = SocketUser.Of(socket);
        if (bound is null)
        {
            Refused(socket, m.Event, "the connection has not joined");
            return;
        }

        if (Wire.Str(o, userKey, Wire.MaxIdLength) != bound)
        {
            Refused(socket, m.Event, $"\"{userKey}\" names another user");
            return;
        }

        if (roomId is null)
        {
            Refused(socket, m.Event, "not a room of this user");
            return;
        }

        if (RoomAct.Parse(m.Event, o) is not { } act)
        {
            Refused(socket, m.Event, "malformed payload " + Wire.ForLog(o));
            return;
        }

        _host.Act(socket, bound, roomId, act);
    }

    private async Task OnReconnected(SocketIoSocket socket, SocketIoMessage m)
    {
        if (!Wire.TryGetObject(m, out var o))
        {
            Refused(socket, m.Event, "payload is not an object");
            return;
        }

        if (Wire.ParseReconnect(o) is not var (user, roomId, old))
        {
            Refused(socket, m.Event, "malformed payload " + Wire.ForLog(o));
            return;
        }

        if (SocketUser.Of(socket) is { } bound && bound != user)
        {
            Refused(socket, m.Event, "\"userid\" names another user");
            return;
        }

        // The seat's own player, whatever session it had: after a restart the old one is unknown.
        if (!await _identities.ProvesAsync(user, Wire.Str(o, "token", Wire.MaxTokenLength) ?? ""))
        {
            Refused(socket, m.Event, $"the token does not prove {user}");
            return;
        }

        await _host.ReconnectAsync(socket, user, roomId, old);
    }

    private async Task OnJoin(SocketIoSocket socket, SocketIoMessage m)
    {
        if (EntryRequests.Read(socket, m, SocketUser.Of(socket), why => Refused(socket, m.Event, why))
            is not var (name, user, photo, token, contestId, app, count, mode, code))
            return;

        if (await _identities.CheckAsync(user, token) is not Proof.Proven and var proof)
        {
            Refused(socket, m.Event, proof == Proof.Unavailable ? $"the accounts could not be read for {user}" : $"the token does not prove {user}");
            EntryRequests.Refuse(socket, proof == Proof.Unavailable ? "busy" : "invalid_token");
            return;
        }

        if (code != "" && !Codes.MayTry(socket, user))
        {
            Refused(socket, m.Event, "too many wrong room codes");
            EntryRequests.Refuse(socket, "too_many_attempts");
            return;
        }

        if (code != "" && !await _host.IsCodeLiveAsync(code))
        {
            Codes.Wrong(socket, user);
            _log.LogDebug("{User} asked for room code {Code}, which is not live", Wire.LogText(user, Wire.MaxIdLength), code);
            EntryRequests.Refuse(socket, "invalid_roomcode");
            return;
        }

        var contest = _options.FindContest(contestId);
        if (contest is null)
        {
            Refused(socket, m.Event, $"no contest {contestId}");
            EntryRequests.Refuse(socket, "unknown_contest");
            return;
        }

        // The same person in a new window: this connection takes the place of the other.
        if (!await _host.ClaimAsync(user, socket))
        {
            Refused(socket, m.Event, $"the connection is bound to another user than {user}");
            EntryRequests.Refuse(socket, "invalid_user");
            return;
        }

        SocketUser.Bind(socket, user);
        var decision = await _wallet.DecideEntryAsync(new EntryRequest(user, name, token, app, contest), _log);
        if (!decision.Allowed)
        {
            EntryRequests.Refuse(socket, decision.Reason.Length > 0 ? decision.Reason : "refused");
            return;
        }

        var settings = SettingsFor(contest, count, mode, code);
        if (await _host.JoinAsync(new JoinRequest(socket, user, Wire.Clean(name), Wire.Clean(photo), settings)) == JoinOutcome.CodeNotLive)
        {
            // Its room started, or its time ran out, while the entry was checked.
            _log.LogDebug("{User} came with room code {Code}, which is no longer live", Wire.LogText(user, Wire.MaxIdLength), code);
            EntryRequests.Refuse(socket, "invalid_roomcode");
        }
    }

    /// <summary>The contest decides kind, size, variant and times; the join's optional keys choose size and variant.</summary>
    private RoomSettings SettingsFor(ContestOptions contest, string count, string mode, string code) => new(
        contest.Id,
        code != "" ? ContestKind.privateRoom : contest.Kind,
        count != "" ? count[0] - '0' : contest.RoomSize,
        mode != "" ? (GameVariant)(mode[0] - '0') : contest.Variant,
        code,
        TimeSpan.FromSeconds(contest.RoundSeconds ?? _options.RoundSeconds),
        TimeSpan.FromSeconds(contest.TurnSeconds ?? _options.TurnSeconds),
        code == "" && (contest.Bots ?? _options.Bots),
        TimeSpan.FromSeconds(contest.BotWaitSeconds ?? _options.BotWaitSeconds),
        contest.BotLevel ?? _options.BotLevel);

    /// <summary>"REQ_CREATE_ROOM": a fresh code of a private room for the user, who then joins with it as "roomcode".</summary>
    private async Task OnCreateRoom(SocketIoSocket socket, SocketIoMessage m)
    {
        if (RoomCodes.ReadRequest(socket, m, why => Refused(socket, m.Event, why)) is not var (user, token)) return;
        if (await _identities.CheckAsync(user, token) is not Proof.Proven and var proof)
        {
            Refused(socket, m.Event, proof == Proof.Unavailable ? $"the accounts could not be read for {user}" : $"the token does not prove {user}");
            socket.Emit(RoomCodes.ResultEvent, RoomCodes.Failure(proof == Proof.Unavailable ? "busy" : "invalid_token"));
            return;
        }

        // The code is the user's: the connection speaks for that user from now on, as a join would make it,
        // so nobody else can hand out (and so end) another player's code.
        var bound = SocketUser.Of(socket);
        if ((bound is not null && bound != user) || !await _host.ClaimAsync(user, socket))
        {
            Refused(socket, m.Event, $"{user} is bound elsewhere");
            socket.Emit(RoomCodes.ResultEvent, RoomCodes.Failure("invalid_user"));
            return;
        }

        SocketUser.Bind(socket, user);
        // No address holds more than its share of the table.
        if (!await Codes.TryReserveAsync(socket, user, _host.IsCodeLiveAsync))
        {
            Refused(socket, m.Event, "its address holds its share of live room codes");
            socket.Emit(RoomCodes.ResultEvent, RoomCodes.Failure("too_many_attempts"));
            return;
        }

        var lifetime = TimeSpan.FromSeconds(_options.RoomCodeSeconds);
        string? code = null;
        try
        {
            code = await _host.IssueCodeAsync(user, lifetime, TimeSpan.FromSeconds(_options.RoomCodeGraceSeconds));
        }
        finally
        {
            Codes.Issued(socket, user, code);
        }

        if (code is null)
        {
            _log.LogWarning("no room code for {User}: none could be had", Wire.LogText(user, Wire.MaxIdLength));
            socket.Emit(RoomCodes.ResultEvent, RoomCodes.Failure("busy"));
            return;
        }

        _log.LogDebug("room code {Code} for {User}", code, Wire.LogText(user, Wire.MaxIdLength));
        // Its holder waits for a friend to be told the code, and may take long: not an idle connection.
        socket.Settle();
        socket.Emit(RoomCodes.ResultEvent, RoomCodes.Success(code, lifetime));
    }
}
