using System.Text.Json.Nodes;

namespace Ludo.Game.Tests;

/// <summary>The round kept in step with a server that a test plays through the scripted connection.</summary>
public class OnlineSyncTests : IDisposable
{
    private readonly GameFixture g = new();

    public OnlineSyncTests()
    {
        // The list order decides the seats, and so the TurnId values in the tests: 0 is "me", 1 is
        // "op".
        g.GM.Users.AddRange([new UserInfo { userid = "me", name = "Me" }, new UserInfo { userid = "op", name = "Op" }]);
        g.GM.UserID = "me";
        g.GM.RoomID = "r1";
        g.Start(WIFI.online, 2);
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Describes the state after a move: whose turn is next, the die that turn will roll, and for
    /// each player the four pawn positions and the total score, not the points gained.
    /// </summary>
    private JsonObject Record(string turn, int dice, string movedMe = "0,0,0,0", string movedOp = "0,0,0,0", int scoreMe = 0, int scoreOp = 0) =>
        TurnTests.TurnRecord(turn, dice, ("me", movedMe, scoreMe, 0), ("op", movedOp, scoreOp, 0));

    /// <summary>
    /// Changes and returns the record it is given. Numbers are written as text, since the handler
    /// stops at a bare JSON number. With an empty mover no pawn walks and the record is applied
    /// directly.
    /// </summary>
    private static JsonObject MoveResult(JsonObject next, string mover, int path, string status = "pathmove", int timeLeft = 500)
    {
        next["timeLeft"] = timeLeft.ToString();
        next["mover"] = mover;
        next["path"] = path.ToString();
        next["status"] = status;
        return next;
    }

    private List<JsonObject> Sent(string e) => g.Socket.Sent.Where(m => m.e == e).Select(m => m.data).ToList();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void After_the_connection_comes_back_a_server_silent_for_longer_than_a_turn_has_no_round(bool answers, bool gone)
    {
        g.Socket.ServerSend("START_GAME_RESULT", Record("op", 3));
        g.Run.RunFor(1f);
        g.Socket.Drop();
        g.Run.RunFor(1f);
        g.Socket.Accept();
        g.Socket.ServerSend("Connect_Result", new JsonObject());
        g.Run.RunFor(2f);
        Assert.Contains(g.Socket.Sent, m => m.e == "RECONNECTED");
        if (answers) g.Socket.ServerSend("START_GAME_RESULT", Record("me", 2));
        g.Run.RunFor(LudoRoundController.ResumeAnswerSeconds + LudoRoundController.TurnSeconds);
        Assert.Equal(gone, g.Round.RoundGonePanel!.ActiveSelf);
    }

    [Fact]
    public void The_start_record_gives_the_turn_and_starts_the_clock_and_a_local_roll_is_sent_once()
    {
        Assert.True(g.Round.Loading!.ActiveSelf);
        g.Socket.ServerSend("START_GAME_RESULT", Record("me", 4));
        g.Run.Step();
        Assert.False(g.Round.Loading.ActiveSelf);
        Assert.Equal(0, g.Round.TurnId);
        Assert.Equal("09:59", g.Round.timerText!.Text);
        g.Run.RunFor(0.5f);
        g.Run.Tap(g.Seat(0).DiceController!.diceInit!);
        var roll = Assert.Single(Sent("REQ_ROLL_DICE"));
        Assert.Equal(["roomid", "roller", "token", "dice"], roll.Select(kv => kv.Key));
        // The value comes from the start record, so the local player's die is decided before the
        // tap and only reported back here.
        Assert.Equal("4", roll["dice"]!.GetValue<string>());
        Assert.True(g.Run.RunUntil(() => g.GM.Pawnmoved, 3f)); // four pawns on the start square: forced
        var move = Sent("REQ_MOVE_TOKEN").Single();
        Assert.Equal(["roomid", "mover", "token", "type", "path", "status"], move.Select(kv => kv.Key));
        Assert.Equal("posmove", move["type"]!.GetValue<string>());
    }

    [Fact]
    public void An_opponents_move_walks_its_pawn_and_the_next_turn_waits_for_the_walk()
    {
        g.Socket.ServerSend("START_GAME_RESULT", Record("op", 3));
        g.Run.RunFor(0.5f);
        Assert.Equal(1, g.Round.TurnId);
        Assert.True(g.Round.isTurnOn);
        g.Socket.ServerSend("REQ_ROLL_DICE_RESULT", new JsonObject { ["roller"] = "op", ["dice"] = "3" });
        // Long enough for the opponent's die to finish rolling; only then is the number of steps
        // set.
        g.Run.RunFor(1.5f);
        Assert.Equal(3, g.Round.MoveSteps);
        // One message ends the opponent's move and opens the next turn: the pawn walks 3 squares
        // first, then the turn passes to "me" with a die of 5.
        g.Socket.ServerSend("REQ_MOVE_TOKEN_RESULT", MoveResult(Record("me", 5, movedOp: "3,0,0,0", scoreOp: 3), "op", 0));
        g.Run.Step(2);
        var pawn = g.Seat(1).PawnsMoved[0];
        Assert.True(pawn.IsWalking);
        Assert.Equal(1, g.Round.TurnId); // still the opponent's turn on screen
        Assert.True(g.Run.RunUntil(() => g.Round.TurnId == 0, 2f));
        Assert.Equal(3, pawn.currentPath);
        Assert.Equal(3, g.Seat(1).Score);
        Assert.Equal(5, g.Seat(0).DiceController!.value);
    }

    // A record that comes while a pawn walks (a resync, or the next move's record after a six) must not
    // count that walk's points twice: the record's score already has them, and so does the landing.
    [Fact]
    public void A_record_during_a_walk_home_leaves_the_pawn_to_land_and_counts_the_arrival_once()
    {
        // Four squares from 52 bring the pawn home at 56, and the score goes from 52 to 106.
        // Counting the move twice would end above 106.
        g.Socket.ServerSend("START_GAME_RESULT", Record("op", 4, movedOp: "52,0,0,0", scoreOp: 52));
        g.Run.RunFor(0.5f);
        g.Socket.ServerSend("REQ_ROLL_DICE_RESULT", new JsonObject { ["roller"] = "op", ["dice"] = "4" });
        g.Run.RunFor(1.5f);
        var after = Record("op", 3, movedOp: "56,0,0,0", scoreOp: 106);
        g.Socket.ServerSend("REQ_MOVE_TOKEN_RESULT", MoveResult(after, "op", 0));
        g.Run.Step(2);
        var pawn = g.Seat(1).PawnsMoved[0];
        Assert.True(pawn.IsWalking);
        // Arrives in mid-walk and already holds the final position and score. It must neither stop
        // the pawn nor add to what the landing counts.
        g.Socket.ServerSend("START_GAME_RESULT", Record("op", 3, movedOp: "56,0,0,0", scoreOp: 106));
        Assert.True(g.Run.RunUntil(() => !pawn.IsWalking, 3f));
        g.Run.RunFor(0.5f);
        Assert.Equal(56, pawn.currentPath);
        Assert.True(pawn.IsHome);
        Assert.Equal(106, g.Seat(1).Score);
    }

    [Fact]
    public void A_dice_result_before_the_turn_is_kept_and_the_die_rolls_when_the_turn_shows()
    {
        // Comes before any start record, so no turn is showing yet. The result has to wait in
        // isDiceResult until the turn opens.
        g.Socket.ServerSend("REQ_ROLL_DICE_RESULT", new JsonObject { ["roller"] = "op", ["dice"] = "2" });
        g.Run.Step();
        Assert.True(g.Round.isDiceResult);
        g.Socket.ServerSend("START_GAME_RESULT", Record("op", 2));
        g.Run.Step();
        Assert.True(g.Seat(1).DiceController!.diceRoll!.ActiveSelf);
        Assert.Empty(Sent("REQ_ROLL_DICE")); // an opponent's die never sends
    }

    [Fact]
    public void A_result_without_a_mover_is_applied_at_once_when_waiting_and_a_correction_moves_the_pawn()
    {
        g.Socket.ServerSend("START_GAME_RESULT", Record("me", 2));
        g.Run.RunFor(0.5f);
        g.Round.Initialize_Dices(0); // the local turn is over: waiting for the server
        Assert.True(g.Round.isAskTurn);
        // With no mover there is nothing to walk: pawn 1 is put on 7 and the score set to 9 within
        // a frame. The clock takes the server's 30 seconds and shows 00:29 about a second later.
        g.Socket.ServerSend("REQ_MOVE_TOKEN_RESULT", MoveResult(Record("op", 6, movedMe: "0,7,0,0", scoreMe: 9), "", 0, timeLeft: 30));
        g.Run.Step();
        Assert.Equal(1, g.Round.TurnId);
        Assert.Equal(7, g.Seat(0).PawnsMoved[1].currentPath);
        Assert.Equal(9, g.Seat(0).Score);
        g.Run.RunFor(1.05f);
        Assert.Equal("00:29", g.Round.timerText!.Text);
    }

    /// <summary>
    /// Pawn 1 of a seat came to a square before its pawn 0, so on this device it is the first there. A
    /// start record (after a reconnection) rebuilds the board as the server then does, in list order,
    /// and a move from the square takes pawn 0; a move result keeps the order they came in.
    /// </summary>
    [Theory]
    [InlineData(0, "START_GAME_RESULT", 0)]
    [InlineData(1, "START_GAME_RESULT", 0)]
    [InlineData(0, "REQ_MOVE_TOKEN_RESULT", 1)]
    [InlineData(1, "REQ_MOVE_TOKEN_RESULT", 1)]
    public void A_start_record_stacks_a_seats_pawns_on_a_shared_square_in_list_order(int seat, string recordEvent, int walker)
    {
        g.Socket.ServerSend("START_GAME_RESULT", Record("me", 2));
        g.Run.RunFor(0.5f);
        var pawns = g.Seat(seat).PawnsMoved;
        // Pawn 1 is placed before pawn 0, so the square's own order is the reverse of the list
        // order. The assertion confirms that before any record is sent.
        var (first, second) = (g.Place(seat, 1, 5), g.Place(seat, 0, 5));
        Assert.Equal([first, second], g.Square(first).Pawns);
        g.Round.Initialize_Dices(0); // the local turn is over: waiting for the server

        string user = seat == 0 ? "me" : "op";
        var record = seat == 0 ? Record(user, 3, movedMe: "5,5,0,0") : Record(user, 3, movedOp: "5,5,0,0");
        // Both records carry the same positions, so only the kind of event can decide whether the
        // stacking order is rebuilt or kept.
        g.Socket.ServerSend(recordEvent, recordEvent == "START_GAME_RESULT" ? record : MoveResult(record, "", 0));
        g.Run.RunFor(0.5f);
        Assert.Equal(seat, g.Round.TurnId);
        Assert.Equal([5, 5, 0, 0], pawns.Select(p => p.currentPath));

        // The local seat shows its choice by the pawn index it sends after a click on the square.
        // The opponent's seat shows it by which pawn walks when the server reports a move of 3
        // from there.
        if (seat == 0)
        {
            g.GiveRolledTurn(0, 3);
            g.Square(first).OnClick();
            Assert.Equal(walker.ToString(), Sent("REQ_MOVE_TOKEN").Single()["path"]!.GetValue<string>());
        }
        else
        {
            g.Socket.ServerSend("REQ_ROLL_DICE_RESULT", new JsonObject { ["roller"] = "op", ["dice"] = "3" });
            g.Run.RunFor(1.5f);
            // The path is 0 in both rows, while the positions put the pawn expected to walk on 8
            // and leave the other on 5.
            g.Socket.ServerSend("REQ_MOVE_TOKEN_RESULT", MoveResult(Record("me", 5, movedOp: walker == 0 ? "8,5,0,0" : "5,8,0,0", scoreOp: 3), "op", 0));
            g.Run.Step(2);
        }

        Assert.True(pawns[walker].IsWalking);
        Assert.False(pawns[1 - walker].IsWalking);
    }

    [Theory]
    [InlineData("dice", "4", true)]   // a bare number is no string: the handler stops
    [InlineData("path", "x", false)]
    public void Malformed_records_stop_the_handler_where_they_are(string key, string bad, bool number)
    {
        g.Socket.ServerSend("START_GAME_RESULT", Record("me", 2));
        g.Run.RunFor(0.5f);
        g.Round.Initialize_Dices(0);
        var rec = MoveResult(Record("op", 6), "", 0);
        // The dice row has a valid value of the wrong JSON type; the path row has the right type
        // but no number in it. Both must stop quietly, without an engine error.
        rec[key] = number ? JsonValue.Create(int.Parse(bad)) : JsonValue.Create(bad);
        g.Socket.ServerSend("REQ_MOVE_TOKEN_RESULT", rec);
        g.Run.Step();
        Assert.Empty(g.E.Errors);
        Assert.Equal(0, g.Round.TurnId); // nothing applied
        Assert.NotNull(g.GM.evtData); // stored before any key was read
    }

    [Fact]
    public void Reconnections_re_announce_with_the_previous_session_id()
    {
        // Read before the drop, because the announcement has to name the session that was lost.
        var sid0 = g.Round.socketID;
        g.Socket.Drop();
        g.Socket.Accept();
        g.Socket.ServerSend("Connect_Result", new JsonObject());
        g.Run.Step(3);
        var first = Sent("RECONNECTED").Single();
        Assert.Equal(sid0, first["old_socketID"]!.GetValue<string>());
        var sid1 = g.Socket.SessionId;
        g.Socket.Drop();
        g.Socket.Accept();
        g.Socket.ServerSend("Connect_Result", new JsonObject());
        g.Run.Step(3);
        // The second announcement must name the session opened by the first reconnection, not the
        // one the round began with, so the stored id has to move on each time.
        Assert.Equal(sid1, Sent("RECONNECTED")[1]["old_socketID"]!.GetValue<string>());
    }

    /// <summary>A round under way on a server that says it restarts and goes: the connection drops and stays down.</summary>
    private void ServerRestartsDuring(JsonObject record)
    {
        // The identity was taken over at the game's first connection, before the round.
        g.GM.isOpenFirst = true;
        g.Socket.Accept();
        g.Socket.ServerSend("START_GAME_RESULT", record);
        g.Run.Step(2);
        g.Socket.ServerSend(SocketManager.RestartingEvent, new JsonObject { ["msg"] = "restarting" });
        g.Run.Step();
        g.Socket.AutoAccept = false;
        g.Socket.Drop();
    }

    [Fact]
    public void A_server_that_restarts_is_shown_as_restarting_and_the_round_is_named_again_when_it_is_back()
    {
        ServerRestartsDuring(Record("op", 3));
        g.Run.Step(3);
        var panel = g.Round.DisconnectedPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(RoundConnectionWatch.Restarting, panel.Find("Card/Label")!.GetComponent<Ludo.Engine.Widgets.Label>()!.Text);

        // Back up: a fresh session on the new process, which gets the seat named again.
        g.Socket.Accept();
        g.Socket.ServerSend("Connect_Result", new JsonObject());
        g.Run.Step(3);
        Assert.False(panel.ActiveSelf);
        Assert.False(SocketManager.ServerRestarting);
        Assert.Single(Sent("RECONNECTED"));
        // Its answer carries the round clock, which stood still while the server was down.
        var back = Record("op", 3);
        back["totalTime"] = "590";
        g.Socket.ServerSend("START_GAME_RESULT", back);
        g.Run.Step(2);
        Assert.Equal(590, g.GM.playTime);
        // A drop after that is an ordinary one again.
        g.Socket.Drop();
        g.Run.Step(3);
        Assert.Equal(RoundConnectionWatch.Reconnecting, panel.Find("Card/Label")!.GetComponent<Ludo.Engine.Widgets.Label>()!.Text);
    }

    [Fact]
    public void A_turn_whose_ring_ran_out_while_the_server_was_down_is_played_when_the_server_gives_it_back()
    {
        ServerRestartsDuring(Record("me", 4));
        g.Run.RunFor(15f);
        Assert.True(g.GM.timercheck); // the ring ran out on the screen

        g.Socket.Accept();
        g.Socket.ServerSend("Connect_Result", new JsonObject());
        g.Run.Step(3);
        g.Socket.ServerSend("START_GAME_RESULT", Record("me", 4));
        g.Run.RunFor(0.5f);
        g.Run.Tap(g.Seat(0).DiceController!.diceInit!);
        Assert.Single(Sent("REQ_ROLL_DICE"));
        Assert.True(g.Run.RunUntil(() => g.GM.Pawnmoved, 3f));
        Assert.Single(Sent("REQ_MOVE_TOKEN"));
    }

    [Fact]
    public void Leaving_sends_the_request_and_goes_back_to_the_menu()
    {
        // Confirming the exit loads the menu by name, so the scene has to be registered first.
        MenuSceneBuilder.Register(g.E);
        g.Round.ClickExitGame();
        Assert.True(g.Round.ExitPanel!.ActiveSelf);
        g.Round.ClickYes();
        var leave = Sent("REQ_LEAVE_ROOM").Single();
        Assert.Equal(["roomid", "username", "userid", "token"], leave.Select(kv => kv.Key));
        g.Run.Step();
        Assert.Equal(MenuSceneBuilder.SceneName, g.E.CurrentScene);
        Assert.False(g.E.QuitRequested);
        Assert.True(g.Run.Find("HomePanel").ActiveSelf); // no new room: the player is home
        // Checked again once the menu is up, so that loading it does not send a second request for
        // the same room.
        Assert.Single(Sent("REQ_LEAVE_ROOM"));
    }
}
