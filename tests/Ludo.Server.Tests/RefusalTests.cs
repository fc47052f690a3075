/*
 * Sends the server events it must refuse and checks what the players, the sender and the log get
 * to see. The largest test is driven by the Cases table: it seats two players, brings the round to
 * the phase a case asks for, sends the bad event and then plays one good turn. The other tests
 * cover strangers, foreign rooms, tokens, malformed joins and the logging of refusals. Since a
 * refused event often gets no answer, they follow it with one that does and wait for that, which
 * makes the absence of an effect certain without a fixed delay.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// Nothing a client sends out of turn, in another's name, out of range or malformed changes a
/// round, on either host (on a cluster the two players sit on different nodes). Each case sends
/// one bad event, then a chat from the same connection: the room handles a connection's events in
/// order, so any effect of the bad event would reach the players before that chat does.
/// </summary>
public class RefusalTests
{
    /// <summary>
    /// How far the first turn has come when the bad event is sent. Before the roll, u1 has the turn
    /// and a die of 3 that it has not rolled; after it, both players have seen the roll and u1 owes
    /// a move.
    /// </summary>
    private enum Phase
    {
        BeforeRoll,
        AfterRoll,
    }

    /// <summary>
    /// Sender is the seat at the table: 0 is u1, who has the turn, and 1 is u2, who has not. Send
    /// gets the sending player and also the table, for cases that need something of the other
    /// player.
    /// </summary>
    private sealed record Case(Phase Phase, int Sender, Func<ScriptedPlayer, Table, Task> Send);

    /// <summary>
    /// Sends a payload as it is, for cases whose fault lies in the JSON type and cannot be
    /// expressed as pairs of strings.
    /// </summary>
    private static Task Raw(ScriptedPlayer p, string ev, JsonNode payload) => p.EmitAsync(ev, payload);

    /// <summary>
    /// Each case should fail for one reason, so the rest of its event fits the moment. With a die
    /// of 3, pawn 0 can move but no pawn can leave the yard, which makes both the start move and
    /// the no-move report wrong. A player has four pawns, so index 4 is the first past the end.
    /// Numbers travel as strings here: a die of "3" is accepted and a bare 3 is not. Events of
    /// sender 1 that carry u1 test whether the server goes by the connection or by the name in the
    /// payload.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["roll out of turn"] = new(Phase.BeforeRoll, 1, (p, _) => p.RollAsync(3)),
        ["roll in the name of the turn's user"] = new(Phase.BeforeRoll, 1, (p, t) =>
            p.EmitAsync("REQ_ROLL_DICE", ("roomid", p.RoomId), ("roller", "u1"), ("token", ""), ("dice", "3"))),
        ["move before rolling"] = new(Phase.BeforeRoll, 0, (p, _) => p.MoveAsync(0)),
        ["no-move before rolling"] = new(Phase.BeforeRoll, 0, (p, _) => p.NoMoveAsync()),
        ["die as a bare number"] = new(Phase.BeforeRoll, 0, (p, _) =>
            Raw(p, "REQ_ROLL_DICE", new JsonObject { ["roomid"] = p.RoomId, ["roller"] = "u1", ["token"] = "", ["dice"] = 3 })),
        ["die out of range"] = new(Phase.BeforeRoll, 0, (p, _) => p.RollAsync(7)),
        ["roll into a room that does not exist"] = new(Phase.BeforeRoll, 0, (p, _) =>
            p.EmitAsync("REQ_ROLL_DICE", ("roomid", "nosuchroom"), ("roller", "u1"), ("token", ""), ("dice", "3"))),
        ["payload that is not an object"] = new(Phase.BeforeRoll, 0, (p, _) => Raw(p, "REQ_ROLL_DICE", JsonValue.Create("roll")!)),
        ["payload that is an array"] = new(Phase.BeforeRoll, 0, (p, _) => Raw(p, "REQ_ROLL_DICE", new JsonArray("u1", "3"))),
        ["start record asked in another's name"] = new(Phase.BeforeRoll, 1, (p, _) =>
            p.EmitAsync("START_GAME", ("userid", "u1"), ("roomid", p.RoomId), ("token", ""))),
        ["leave in another's name"] = new(Phase.BeforeRoll, 1, (p, _) =>
            p.EmitAsync("REQ_LEAVE_ROOM", ("roomid", p.RoomId), ("username", "x"), ("userid", "u1"), ("token", ""))),
        ["unknown event"] = new(Phase.BeforeRoll, 0, (p, _) => p.EmitAsync("REQ_WIN_NOW", ("roomid", p.RoomId))),
        ["second roll in a turn"] = new(Phase.AfterRoll, 0, (p, _) => p.RollAsync(3)),
        ["leave the yard without a six"] = new(Phase.AfterRoll, 0, (p, _) => p.StartMoveAsync(0)),
        ["pawn index past the list"] = new(Phase.AfterRoll, 0, (p, _) => p.MoveAsync(4)),
        ["negative pawn index"] = new(Phase.AfterRoll, 0, (p, _) => p.MoveAsync(-1)),
        ["overlong pawn index"] = new(Phase.AfterRoll, 0, (p, _) => p.EmitAsync("REQ_MOVE_TOKEN", ("roomid", p.RoomId), ("mover", "u1"),
            ("token", ""), ("type", "posmove"), ("path", new string('0', 40)), ("status", "pathmove"))),
        ["pawn index as a bare number"] = new(Phase.AfterRoll, 0, (p, _) => Raw(p, "REQ_MOVE_TOKEN", new JsonObject
        {
            ["roomid"] = p.RoomId, ["mover"] = "u1", ["type"] = "posmove", ["path"] = 0, ["status"] = "pathmove",
        })),
        ["unknown move type"] = new(Phase.AfterRoll, 0, (p, _) => p.EmitAsync("REQ_MOVE_TOKEN", ("roomid", p.RoomId), ("mover", "u1"),
            ("type", "jump"), ("path", "0"), ("status", "pathmove"))),
        ["no move reported although a pawn can move"] = new(Phase.AfterRoll, 0, (p, _) => p.NoMoveAsync()),
        ["move by the player without the turn"] = new(Phase.AfterRoll, 1, (p, _) => p.MoveAsync(0)),
        ["move in the name of the turn's user"] = new(Phase.AfterRoll, 1, (p, _) => p.EmitAsync("REQ_MOVE_TOKEN", ("roomid", p.RoomId),
            ("mover", "u1"), ("token", ""), ("type", "posmove"), ("path", "0"), ("status", "pathmove"))),
        ["reconnection claiming the other seat"] = new(Phase.AfterRoll, 1, (p, t) => p.EmitAsync("RECONNECTED", ("roomid", p.RoomId),
            ("username", "x"), ("userid", "u1"), ("old_socketID", t[0].SessionId))),
        ["reconnection with a made-up old session"] = new(Phase.AfterRoll, 1, (p, _) => p.EmitAsync("RECONNECTED", ("roomid", p.RoomId),
            ("username", "x"), ("userid", "u2"), ("old_socketID", "made-up"))),
        ["chat code below the canned messages"] = new(Phase.BeforeRoll, 1, (p, _) => p.ChatAsync("-34")),
        ["chat code past the emoji"] = new(Phase.BeforeRoll, 1, (p, _) => p.ChatAsync("100")),
    };

    /// <summary>
    /// The theory gets only names and looks the case up in Cases, because a case holds a delegate,
    /// which xUnit cannot serialize to list it as a test of its own.
    /// </summary>
    public static TheoryData<HostKind, string> CaseNames => TestServers.OnBoth(Cases.Keys);

    /// <summary>
    /// The events that tell players of a change in the round. Chat is left out, since the closing
    /// chat of each case produces a chat result itself.
    /// </summary>
    private static readonly string[] Outcomes = ["START_GAME_RESULT", "REQ_ROLL_DICE_RESULT", "REQ_MOVE_TOKEN_RESULT", "GAME_END"];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_bad_event_changes_nothing_and_the_round_goes_on(HostKind host, string name)
    {
        var c = Cases[name];
        // The dice are scripted so that results can be foretold: 3 for the first turn, 5 for the
        // second. Manual players send nothing by themselves, so every event comes from the test.
        await using var t = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual, dice: new ScriptedDice(3, 5));
        foreach (var p in t.Players) await p.StartGameAsync();
        // Both players must have their start record before anything is counted. One still on its
        // way would look like an effect of the bad event.
        foreach (var p in t.Players) Assert.Equal("3", (await p.WaitFor("START_GAME_RESULT")).Str("dice"));
        if (c.Phase == Phase.AfterRoll)
        {
            await t[0].RollAsync(3);
            // Waiting for both players settles the roll for the same reason, before the count is
            // taken.
            foreach (var p in t.Players) await p.WaitFor("REQ_ROLL_DICE_RESULT");
        }

        // The count for each player so far. The log itself stays, so only a rise after this point
        // tells of an effect.
        var before = t.Players.Select(p => p.Log.Count(r => Outcomes.Contains(r.Event))).ToArray();
        var sender = t[c.Sender];
        await c.Send(sender, t);
        await sender.ChatAsync("7");
        // Each player has a connection of its own, so the chat must arrive at both before either
        // log can be judged.
        foreach (var p in t.Players)
            await p.WaitFor("REQ_CHAT_RESULT", r => r.Str("username") == sender.UserId);
        for (int i = 0; i < 2; i++)
            Assert.True(before[i] == t[i].Log.Count(r => Outcomes.Contains(r.Event)), $"{t[i].UserId} saw: {t[i].Log.Last(r => Outcomes.Contains(r.Event))}");

        // The round still works: the turn's player rolls (if it had not) and moves.
        if (c.Phase == Phase.BeforeRoll) await t[0].RollAsync(3);
        // In an AfterRoll case this is the roll made before the bad event, found again in the log
        // of the second player. In the other cases it is the roll just sent.
        var roll = await t[1].WaitFor("REQ_ROLL_DICE_RESULT");
        Assert.Equal(("u1", "3"), (roll.Str("roller"), roll.Str("dice")));
        await t[0].MoveAsync(0);
        var moved = await t[1].WaitFor("REQ_MOVE_TOKEN_RESULT");
        // The turn passes to u2 with a 5, the second scripted die. Had the bad event drawn a die
        // or ended the turn, another value or another player would stand here.
        Assert.Equal(("u1", "0", "u2", "5"), (moved.Str("mover"), moved.Str("path"), moved.Str("turnuser"), moved.Str("dice")));
        // Pawn 0 went the 3 steps of the die and the score is 3, so no earlier move was counted.
        Assert.Equal("3,0,0,0", moved.User("u1").GetProperty("moved").GetString());
        Assert.Equal("3", moved.User("u1").GetProperty("score").GetString());
        t.AssertNoViolations();
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_roll_announcing_another_value_gets_the_turns_own_die(HostKind host)
    {
        await using var t = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual, dice: new ScriptedDice(2));
        await t[0].StartGameAsync();
        await t[0].WaitFor("START_GAME_RESULT");
        // The player announces a 6 while the turn's die is 2. The roll is not refused: the server
        // goes on with its own value, and that is what the other player is told.
        await t[0].RollAsync(6);
        var roll = await t[1].WaitFor("REQ_ROLL_DICE_RESULT");
        Assert.Equal("2", roll.Str("dice"));
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_connection_that_never_joined_cannot_act_in_a_room(HostKind host)
    {
        await using var t = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        await using var stranger = new ScriptedPlayer("x");
        // Connected at the second address, which on a cluster is not necessarily the node where
        // the room is handled.
        await stranger.ConnectAsync(t.Host.UrlOf(1));
        await stranger.EmitAsync("REQ_ROLL_DICE", ("roomid", t[0].RoomId), ("roller", "u1"), ("token", ""), ("dice", "3"));
        await stranger.EmitAsync("REQ_CHAT", ("roomid", t[0].RoomId), ("username", "u1"), ("message", "3"));
        // The stranger's answer to a malformed join comes after its earlier events were handled.
        await stranger.EmitAsync("REQ_JOIN_ROOM", ("userid", "x"));
        Assert.Equal("invalid_request", (await stranger.WaitFor("REQ_ENTER_ROOM_RESULT")).Str("msg"));
        await t[0].ChatAsync("1");
        await t[1].WaitFor("REQ_CHAT_RESULT");
        // The chat of u1 has arrived by now, and neither the roll nor the chat sent by the
        // stranger came before it. The single chat result is the one u1 sent itself.
        Assert.Empty(t[1].Of("REQ_ROLL_DICE_RESULT"));
        Assert.Equal("u1", Assert.Single(t[1].Of("REQ_CHAT_RESULT")).Str("username"));
        Assert.Empty(stranger.Of("REQ_CHAT_RESULT"));
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_player_cannot_act_in_a_room_it_is_not_in(HostKind kind)
    {
        // The table takes the server down with it.
        var host = await TestServers.StartAsync(kind);
        await using var a = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        var c = new ScriptedPlayer("c") { Behaviour = Behaviour.Manual };
        var d = new ScriptedPlayer("d") { Behaviour = Behaviour.Manual };
        // Declared after the table, so both players are disposed before the table stops the server
        // they are connected to.
        await using var _c = c;
        await using var _d = d;
        await c.ConnectAsync(host.UrlOf(0));
        await d.ConnectAsync(host.UrlOf(1));
        await c.JoinAsync(TestHost.TwoPlayers);
        await c.WaitFor("REQ_USERLIST_ROOM_RESULT");
        await d.JoinAsync(TestHost.TwoPlayers);
        await c.WaitFor("REQ_ENTER_ROOM_RESULT");
        // The first room is full, so the second pair must have got a room of its own. Without this
        // the events below would not be aimed at a foreign room.
        Assert.NotEqual(a[0].RoomId, c.RoomId);

        // The sender uses its own name in all three events, so only the room is wrong.
        await c.EmitAsync("REQ_CHAT", ("roomid", a[0].RoomId), ("username", "c"), ("message", "4"));
        await c.EmitAsync("START_GAME", ("userid", "c"), ("roomid", a[0].RoomId), ("token", ""));
        await c.EmitAsync("REQ_LEAVE_ROOM", ("roomid", a[0].RoomId), ("username", "c"), ("userid", "c"), ("token", ""));
        // A chat in its own room, which d receives once the three events before it have been dealt
        // with.
        await c.ChatAsync("5");
        await d.WaitFor("REQ_CHAT_RESULT");
        await a[0].ChatAsync("6");
        await a[1].WaitFor("REQ_CHAT_RESULT");
        // The chat of c would have been a second entry here. Its leave would have ended the round
        // of the others, which the last check rules out.
        Assert.Equal("u1", Assert.Single(a[1].Of("REQ_CHAT_RESULT")).Str("username"));
        Assert.Empty(c.Of("START_GAME_RESULT"));
        Assert.Empty(a[1].Of("GAME_END"));
    }

    /// <summary>
    /// A stranger who knows a user id cannot take or hold that user's seat; the user in a new window
    /// (the same token) takes the place of its old connection; a connection speaks for one user.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_user_is_whoever_holds_its_token_and_a_connection_speaks_for_one_user(HostKind kind)
    {
        var host = await TestServers.StartAsync(kind);
        // Declared before the players, so the server is disposed last, after their connections are
        // closed.
        await using var _ = host;
        await using var first = new ScriptedPlayer("u1") { Behaviour = Behaviour.Manual };
        await first.ConnectAsync(host.UrlOf(0));
        // A room for four stays open with one or two players in it, so the seats can be watched
        // without a round starting.
        await first.JoinAsync(TestHost.FourPlayers);
        var room = (await first.WaitFor("REQ_USERLIST_ROOM_RESULT")).Str("roomid");

        // The same user id as the first player, but with the token of someone else.
        await using var stranger = new ScriptedPlayer("u1") { Behaviour = Behaviour.Manual, Token = TestHost.TokenFor("someone else") };
        await stranger.ConnectAsync(host.UrlOf(1));
        await stranger.JoinAsync(TestHost.FourPlayers);
        Assert.Equal(("fail", "invalid_token"), Fmt(await stranger.WaitFor("REQ_ENTER_ROOM_RESULT")));
        await stranger.EmitAsync("REQ_CREATE_ROOM", ("userid", "u1"), ("token", stranger.Token));
        Assert.Equal(("fail", "invalid_token"), Fmt(await stranger.WaitFor("REQ_CREATE_ROOM_RESULT")));

        // The same person in a new window takes the seat over; the old window hears no more of the room.
        await using var window = new ScriptedPlayer("u1") { Behaviour = Behaviour.Manual };
        await window.ConnectAsync(host.UrlOf(1));
        await window.JoinAsync(TestHost.FourPlayers);
        Assert.Equal(room, (await window.WaitFor("REQ_USERLIST_ROOM_RESULT")).Str("roomid"));
        // Counted after the seat has changed hands, so the lists the old window received while it
        // held the seat do not matter.
        int firstSaw = first.Of("REQ_USERLIST_ROOM_RESULT").Count;
        await using var second = new ScriptedPlayer("u2") { Behaviour = Behaviour.Manual };
        await second.ConnectAsync(host.UrlOf(0));
        await second.JoinAsync(TestHost.FourPlayers);
        // The window already has a list with u1 alone, so the wait must ask for the one with two
        // users.
        await window.WaitFor("REQ_USERLIST_ROOM_RESULT", r => r.Array("userlist").Length == 2);
        await second.WaitFor("REQ_USERLIST_ROOM_RESULT");
        // The user u1 is listed once although two windows joined under that id: the second took
        // the seat and did not add one.
        Assert.Equal(["u1", "u2"], second.Members);
        Assert.Equal(firstSaw, first.Of("REQ_USERLIST_ROOM_RESULT").Count);
        Assert.Empty(stranger.Of("REQ_USERLIST_ROOM_RESULT"));

        // A connection bound to u2 asking for another identity, even with that identity's token.
        await second.EmitAsync("REQ_JOIN_ROOM", ("username", "n"), ("userid", "u8"), ("photo", ""), ("token", TestHost.TokenFor("u8")),
            ("contestid", TestHost.FourPlayers), ("appname", ""));
        Assert.Equal(("fail", "invalid_user"), Fmt(await second.WaitFor("REQ_ENTER_ROOM_RESULT")));
        Assert.DoesNotContain(second.Of("REQ_USERLIST_ROOM_RESULT"), r => r.Array("userlist").Any(u => u.GetProperty("userid").GetString() == "u8"));
    }

    /// <summary>
    /// Each row is a join request and the message it must be answered with. The row with the
    /// unknown contest carries the right token of its user, so that the contest is what fails, and
    /// the last row carries a genuine token that belongs to another user. In the strings that begin
    /// with two dollar signs only double braces are filled in, which leaves the braces of the JSON
    /// alone.
    /// </summary>
    public static TheoryData<HostKind, string, string> BadJoins => OnBoth(new()
    {
        { """{"username":"n","userid":"a\"b","photo":"","token":"","contestid":"c2","appname":""}""", "invalid_request" },
        { """{"username":"n","userid":"","photo":"","token":"","contestid":"c2","appname":""}""", "invalid_request" },
        { """{"username":"n","userid":"bot-1","photo":"","token":"","contestid":"c2","appname":""}""", "invalid_request" },
        { """{"username":"n","userid":7,"photo":"","token":"","contestid":"c2","appname":""}""", "invalid_request" },
        { """{"username":"n","userid":"a","photo":"","token":"","appname":""}""", "invalid_request" },
        { """{"username":"n","userid":"a","photo":"","token":"","contestid":"c2","appname":"","playercount":"3"}""", "invalid_request" },
        { """{"username":"n","userid":"a","photo":"","token":"","contestid":"c2","appname":"","gamemode":"5"}""", "invalid_request" },
        { $$"""{"username":"n","userid":"a","photo":"","token":"{{TestHost.TokenFor("a")}}","contestid":"nosuch","appname":""}""", "unknown_contest" },
        { """{"username":"n","userid":"a","photo":"","token":"","contestid":"c2","appname":""}""", "invalid_token" },
        { $$"""{"username":"n","userid":"a","photo":"","token":"{{TestHost.TokenFor("b")}}","contestid":"c2","appname":""}""", "invalid_token" },
    });

    /// <summary>
    /// Repeats each row for a single server and for a cluster, so the ten requests become twenty
    /// cases. Rows come out of the data untyped, hence the casts.
    /// </summary>
    private static TheoryData<HostKind, string, string> OnBoth(TheoryData<string, string> cases)
    {
        var data = new TheoryData<HostKind, string, string>();
        foreach (var kind in new[] { HostKind.Single, HostKind.Cluster })
            foreach (var row in cases)
                data.Add(kind, (string)row[0], (string)row[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadJoins))]
    public async Task A_join_request_that_is_malformed_unproven_or_names_no_contest_is_refused(HostKind kind, string json, string msg)
    {
        await using var host = await TestServers.StartAsync(kind);
        await using var p = new ScriptedPlayer("a");
        await p.ConnectAsync(host.Url);
        await p.EmitAsync("REQ_JOIN_ROOM", JsonNode.Parse(json)!);
        Assert.Equal(("fail", msg), Fmt(await p.WaitFor("REQ_ENTER_ROOM_RESULT")));
        // A refused join gets the answer and no member list, so the player was not seated
        // anywhere.
        Assert.Empty(p.Of("REQ_USERLIST_ROOM_RESULT"));
        // No room was opened for it: the next player opens one of its own.
        await using var next = new ScriptedPlayer("b");
        await next.ConnectAsync(host.UrlOf(1));
        await next.JoinAsync(TestHost.TwoPlayers);
        var list = await next.WaitFor("REQ_USERLIST_ROOM_RESULT");
        // Had the refused player been left in a room for two, b would have been seated beside it
        // and the list would show both.
        Assert.Equal(["b"], list.Array("userlist").Select(u => u.GetProperty("userid").GetString()));
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task Refusals_are_logged_without_the_device_token(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        await using var p = new ScriptedPlayer("a") { Token = "SECRET-DEVICE-TOKEN" };
        await p.ConnectAsync(host.Url);
        // The player count of 9 is what makes the request fail, so that a refusal is logged while
        // the request carries the token.
        await p.EmitAsync("REQ_JOIN_ROOM", ("username", "n"), ("userid", "a"), ("photo", ""), ("token", p.Token), ("contestid", "c2"),
            ("appname", ""), ("playercount", "9"));
        await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        // The line must name the event and the field at fault, which is enough to find the cause
        // without copying the payload.
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Warning") && l.Contains("REQ_JOIN_ROOM") && l.Contains("playercount"));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("SECRET-DEVICE-TOKEN"));
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_roll_that_comes_after_the_end_is_refused_quietly(HostKind host)
    {
        await using var t = await Table.SeatAsync(host, TestHost.TwoPlayers, 2, p => p.Behaviour = Behaviour.Manual);
        var (leaver, stayer) = (t[0], t[1]);
        // Read before the player leaves, since the log line is matched by this room's id after the
        // round is over.
        string room = stayer.RoomId;
        await leaver.LeaveAsync();
        Assert.Equal("leave game", (await stayer.GameEnd()).Str("reason"));

        // The stayer's roll was on its way when the round ended.
        await stayer.RollAsync(3);
        // Matches the refusal by its level, event, user and room together. A roll that arrives too
        // late is ordinary, so it is expected as Information, and the last check makes sure that
        // no Warning mentions it.
        bool Late(string l) => l.StartsWith("Information: refused REQ_ROLL_DICE ", StringComparison.Ordinal)
            && l.EndsWith($" (u2): room {room} has ended", StringComparison.Ordinal);
        // The late roll gets no answer to wait for, so the log is polled, for about five seconds
        // at most (200 times 25 ms).
        for (int i = 0; i < 200 && !t.Host.Logs.Lines.Any(Late); i++) await Task.Delay(25);
        Assert.Contains(t.Host.Logs.Lines, Late);
        Assert.DoesNotContain(t.Host.Logs.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("REQ_ROLL_DICE", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(TestServers.Both), MemberType = typeof(TestServers))]
    public async Task A_long_unknown_event_name_reaches_the_log_cut(HostKind kind)
    {
        await using var host = await TestServers.StartAsync(kind);
        await using var p = new ScriptedPlayer("a");
        await p.ConnectAsync(host.Url);
        await p.EmitAsync("REQ_" + new string('x', 10_000), new JsonObject());
        // This join cannot succeed either, but its answer shows that the unknown event before it
        // has been handled and logged.
        await p.EmitAsync("REQ_JOIN_ROOM", ("username", "n"), ("userid", "a"), ("photo", ""), ("token", ""), ("contestid", "c2"), ("appname", ""));
        await p.WaitFor("REQ_ENTER_ROOM_RESULT");
        var unknown = Assert.Single(host.Logs.Lines, l => l.Contains("unknown event", StringComparison.Ordinal));
        // The name alone has 10,004 characters, so a line below 300 is possible only if the name
        // was cut.
        Assert.True(unknown.Length < 300, $"{unknown.Length} characters");
    }

    /// <summary>
    /// The two fields of an answer that tell a refusal and its cause, as a pair that one assertion
    /// can compare.
    /// </summary>
    private static (string?, string?) Fmt(Received r) => (r.Str("result"), r.Str("msg"));
}
