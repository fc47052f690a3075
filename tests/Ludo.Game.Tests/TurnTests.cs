/*
 * Follows a turn from the roll to the move or the timeout: round clock, dice, forced moves, missed
 * turns, hearts and auto-roll. Tests either let simulated time run and look just before and after
 * a limit, or set up a position by hand with Freeze, Place and GiveRolledTurn and then call the
 * seat's check. Round.TurnId says whose turn it is, GM.Pawnmoved whether a move was made, and
 * timeChance how many turns a seat has missed. Online tests also feed server messages built by
 * TurnRecord.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game.Tests;

public class TurnTests
{
    /// <summary>
    /// Minutes and seconds are both padded to two digits: 64 is one minute and 4 seconds, so 01:04.
    /// </summary>
    [Theory]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(64, "01:04")]
    [InlineData(5, "00:05")]
    [InlineData(0, "00:00")]
    public void Clock_text(int seconds, string text) => Assert.Equal(text, LudoRoundController.ClockText(seconds));

    [Fact]
    public void The_round_clock_counts_down_once_a_second_and_a_local_round_ends_by_time()
    {
        // Five seconds are on show as 00:04 from the start, so zero is reached after about four:
        // the two runs below add up to 4.1 s.
        using var g = new GameFixture(config: new GameConfig { AutoConnect = false, LocalRoundSeconds = 5 });
        g.Start(WIFI.offline, 2);
        Assert.Equal("00:04", g.Round.timerText!.Text); // the first step shows at once
        g.Run.RunFor(2f);
        Assert.Equal("00:02", g.Round.timerText.Text);
        g.Run.RunFor(2.1f);
        Assert.Equal("00:00", g.Round.timerText.Text);
        Assert.True(g.GM.EndGame);
        Assert.Equal("Time up!!!", g.Round.GameOverReason!.Text);
        // The reason shows as soon as time is up, while the end popup is expected only after this
        // further wait.
        g.Run.RunFor(1.1f);
        Assert.True(g.Round.GameEndPopup!.ActiveSelf);
        Assert.False(g.Round.Loading!.ActiveSelf);
    }

    [Fact]
    public void A_local_round_gives_the_first_turn_to_seat_0_without_waiting_for_the_server()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 4);
        Assert.Equal(0, g.Round.TurnId);
        Assert.True(g.Seat(0).DiceController!.isTurn);
        // The message is still sent in a local round, but the turn above was given without any
        // answer to it.
        Assert.Contains(g.Socket.Sent, m => m.e == "START_GAME");
    }

    [Fact]
    public void Two_taps_on_the_die_roll_once_and_the_face_shows_the_drawn_value()
    {
        using var g = new GameFixture(seed: 3);
        g.Start(WIFI.offline, 2);
        var die = g.Seat(0).DiceController!;
        g.Run.Tap(die.diceInit!);
        Assert.True(die.diceRoll!.ActiveSelf);
        // The value is drawn when the roll starts, before the face shows it, so it can be read
        // here and compared once the roll is over.
        int value = die.value;
        Assert.InRange(value, 1, 6);
        die.Dice_Roll(); // a second request in the same turn is ignored
        g.Run.Step();
        g.Run.RunUntil(() => die.isRolled, 2f);
        Assert.Equal(value, die.value);
        Assert.Equal("Dice" + value, die.diceValue!.GetComponent<Ludo.Engine.Widgets.Sprite>()!.SpriteName);
        // The round and the seat each hold the step count, and both must agree with the die.
        Assert.Equal(value, g.Round.MoveSteps);
        Assert.Equal(value, g.Seat(0).MoveSteps);
    }

    [Fact]
    public void A_tap_on_a_die_whose_seat_has_no_turn_starts_nothing()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        var die = g.Seat(1).DiceController!;
        g.Run.Tap(die.diceInit!);
        Assert.False(die.diceRoll!.ActiveSelf);
        Assert.True(die.isRolling); // until its seat's next turn clears it
    }

    [Fact]
    public void A_computer_die_rolls_between_0_7_and_3_seconds_after_the_request()
    {
        using var g = new GameFixture(seed: 11);
        g.Start(WIFI.vsComputer, 2);
        var seat = g.Seat(1);
        g.Run.RunFor(1.2f); // the seat marks its die as a computer's after 1 s
        g.Freeze();
        var die = seat.DiceController!;
        Assert.True(die.isBotDice);
        // The round's turn is set before the seat is turned on, and the roll is requested by hand,
        // so the delay is measured from a known moment.
        g.Round.TurnId = 1;
        seat.TurnOn(0);
        die.Dice_Roll();
        // Just under the shortest delay nothing may roll. The 2.4 s that follow reach 3.08 s in
        // all, slightly past the longest.
        g.Run.RunFor(0.68f);
        Assert.False(die.diceRoll!.ActiveSelf);
        Assert.True(g.Run.RunUntil(() => die.diceRoll.ActiveSelf, 2.4f));
    }

    [Fact]
    public void Four_pawns_on_their_first_square_and_a_3_move_by_themselves_after_0_2_s()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        g.Run.RunFor(0.5f);
        var seat = g.Seat(0);
        // The value is put in by hand and Dice_RandomValue called directly, so the test does not
        // depend on a draw.
        seat.DiceController!.value = 3;
        g.Round.TurnId = 0;
        seat.DiceController.Dice_RandomValue();
        // The looks at 0.1 s and 0.25 s lie on either side of the 0.2 s delay.
        g.Run.RunFor(0.1f);
        Assert.False(g.GM.Pawnmoved);
        g.Run.RunFor(0.15f);
        Assert.True(g.GM.Pawnmoved);
        Assert.All(seat.PawnsMoved, p => Assert.False(p.Owner.GetChild(0).ActiveSelf)); // no highlight first
    }

    /// <summary>
    /// A pawn can move if its square plus the roll does not pass the last index. On the four-seat
    /// board that is 56: 54 + 3 is 57 and too far, as are 55 and 56, so only the pawn on 10 is left
    /// and goes by itself. On the six-seat board 80 + 3 is 83, past 82.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 54, 55, 56, 10 }, 3, true)]   // three would pass home: the fourth moves by itself
    [InlineData(4, new[] { 10, 20, 0, 0 }, 3, false)]    // a real choice: highlighted, nothing moves
    [InlineData(6, new[] { 80, 81, 82, 10 }, 3, true)]   // the six-seat board's routes end at 82
    [InlineData(6, new[] { 50, 60, 0, 0 }, 3, false)]    // on the six-seat board 50 + 3 is no reason to force
    public void The_move_check_forces_a_move_only_when_the_roll_leaves_one_choice(int players, int[] at, int die, bool forced)
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, players);
        g.Run.RunFor(0.5f);
        g.Freeze();
        for (int i = 0; i < 4; i++) g.Place(0, i, at[i]);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(0, die);
        g.Seat(0).CheckMove();
        g.Run.RunFor(0.3f);
        Assert.Equal(forced, g.GM.Pawnmoved);
        // Without a forced move each pawn that can go is highlighted, and the expected list is
        // worked out from the route length. In both open cases all four fit, such as 20 + 3 = 23.
        if (!forced)
            Assert.Equal(at.Select(a => a + die <= g.Seat(0).PawnsMoved[0].real_paths.Count - 1).ToArray(),
                g.Seat(0).PawnsMoved.Select(p => p.Owner.GetChild(0).ActiveSelf).ToArray());
    }

    [Fact]
    public void In_quick_play_the_only_possible_move_is_made_for_the_player()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 4, GameMode.quick);
        g.Run.RunFor(0.5f);
        g.Freeze();
        // The last index of a quick route is 50, so 48, 49 and 50 cannot take a 3 and only the
        // pawn on 10 can.
        int[] at = [48, 49, 50, 10];
        for (int i = 0; i < 4; i++) g.Place(0, i, at[i]);
        g.Run.RunFor(0.3f);
        g.GiveRolledTurn(0, 3);
        g.Seat(0).CheckMove();
        g.Run.RunFor(0.3f);
        Assert.True(g.GM.Pawnmoved);
        // After 0.3 s the pawn may still be on its way, so walking and having left square 10 both
        // count.
        Assert.True(g.Seat(0).PawnsMoved[3].IsWalking || g.Seat(0).PawnsMoved[3].currentPath > 10);
    }

    [Fact]
    public void No_movable_pawn_on_seat_0_reports_no_move_and_ends_the_turn()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        g.Run.RunFor(0.5f);
        g.Freeze();
        // With a 5 all four would pass 56, even the one on 53, which would need 58.
        int[] at = [54, 55, 56, 53];
        for (int i = 0; i < 4; i++) g.Place(0, i, at[i]);
        g.Run.RunFor(0.3f);
        g.Round.TurnId = 0;
        g.Seat(0).TurnOn(0);
        g.GiveRolledTurn(0, 5);
        g.Seat(0).CheckMove();
        g.Run.RunFor(0.3f);
        // Takes the latest message of this kind, as earlier ones could hide the one that reports
        // no move.
        var sent = g.Socket.Sent.Last(m => m.e == "REQ_MOVE_TOKEN").data;
        Assert.Equal("noMove", sent["type"]!.GetValue<string>());
        Assert.Equal(1, g.Round.TurnId);
    }

    [Fact]
    public void Online_a_human_seat_that_does_not_roll_misses_exactly_one_turn_after_10_seconds()
    {
        using var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(WIFI.online, 2);
        // The server's record gives the turn to the local member; online the turn comes from this
        // message.
        g.Socket.ServerSend("START_GAME_RESULT", TurnRecord("me", 4));
        g.Run.RunFor(1.4f); // the clock starts 1.3 s after the seat
        var seat = g.Seat(0);
        Assert.Equal(0, g.Round.TurnId);
        // The ring starts at 1.3 s and lasts 10 s, so it ends near 11.3 s. This wait ends at 10.9
        // s with nothing missed, the next one at 11.9 s with one turn missed.
        g.Run.RunFor(9.5f);
        Assert.Equal(0, seat.timeChance);
        g.Run.RunFor(1f);
        Assert.Equal(1, seat.timeChance);
        Assert.True(g.GM.timercheck);
        // Five more seconds must not count the same timeout again.
        g.Run.RunFor(5f);
        Assert.Equal(1, seat.timeChance);
    }

    [Theory]
    [InlineData(WIFI.offline)]
    [InlineData(WIFI.vsComputer)]
    public void Locally_a_seat_that_does_not_roll_keeps_its_turn_with_an_empty_ring(WIFI mode)
    {
        using var g = new GameFixture();
        g.Start(mode, 2);
        // Long enough for the whole ring to run out. Locally this costs neither the turn nor a
        // chance.
        g.Run.RunFor(13f);
        Assert.Equal(0, g.Round.TurnId);
        Assert.Equal(0, g.Seat(0).timeChance);
        Assert.Equal(0f, g.Seat(0).Timer!.FillAmount);
        // An offline player who rolls after the ring ran out gets the automatic move at once.
        if (mode == WIFI.offline)
        {
            g.Run.Tap(g.Seat(0).DiceController!.diceInit!);
            Assert.True(g.Run.RunUntil(() => g.GM.Pawnmoved || g.Round.TurnId != 0, 3f));
        }
    }

    [Fact]
    public void In_vsComputer_a_rolled_turn_that_runs_out_is_settled_and_play_goes_on()
    {
        using var g = new GameFixture(seed: 5);
        g.Start(WIFI.vsComputer, 2);
        g.Run.RunFor(1.5f);
        var die = g.Seat(0).DiceController!;
        g.Run.Tap(die.diceInit!);
        g.Run.RunUntil(() => die.isRolled, 2f);
        // Do not move: the clock runs out, the turn is missed and the computer plays.
        Assert.True(g.Run.RunUntil(() => g.Round.TurnId == 1, 15f) || g.GM.Pawnmoved);
        // The timeout mark must not still be set when the computer's turn has a rolled die, or
        // that roll could be taken for one that ran out.
        Assert.False(g.GM.timercheck && g.Round.TurnId == 1 && g.Seat(1).DiceController!.isRolled);
        g.Run.RunFor(10f);
        // Ten seconds later either the computer has scored or the turn has come back, so play did
        // not stall.
        Assert.True(g.Seat(1).Score > 0 || g.Round.TurnId == 0);
    }

    [Fact]
    public void A_rolled_six_that_runs_out_passes_the_turn_on()
    {
        using var g = new GameFixture(seed: 5);
        g.Start(WIFI.vsComputer, 2);
        g.Run.RunFor(1.5f);
        g.Seat(1).isAUTO = false; // keep the next seat still, so the turn is seen where it went
        var die = g.Seat(0).DiceController!;
        // As if seat 0 had rolled a six and then left it unplayed.
        die.isRolled = true;
        g.GiveRolledTurn(0, 6);
        // Waits for the missed turn to be counted, then checks the turn: an unplayed six does not
        // keep the turn with seat 0.
        Assert.True(g.Run.RunUntil(() => g.Seat(0).timeChance == 1, 12f));
        Assert.Equal(1, g.Round.TurnId);
    }

    [Fact]
    public void The_auto_roll_switch_is_stored_and_rolls_only_the_local_seat()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        // The switch is flipped while the setting is off, so the stored text and the sprite both
        // change to true.
        g.Seat(0).OnValueChange_AutoToggle();
        Assert.Equal("true", g.E.Settings.GetString("isAutoRollDice"));
        Assert.Equal("AutoRoll_true", g.Seat(0).AutoModeToggle!.SpriteName);
        g.Run.RunFor(0.5f);
        g.Freeze();
        // Both seats get a turn in the same way with the switch on. Seat 1's die must stay still
        // although it is a local game, and seat 0's must start rolling.
        g.Round.TurnId = 1;
        g.Seat(1).TurnOn(0);
        Assert.False(g.Seat(1).DiceController!.diceRoll!.ActiveSelf);
        g.Round.TurnId = 0;
        g.Seat(0).TurnOn(0);
        Assert.True(g.Seat(0).DiceController!.diceRoll!.ActiveSelf);
    }

    [Fact]
    public void Switching_auto_roll_on_while_waiting_to_roll_rolls_at_once()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        g.Run.RunFor(0.5f);
        var die = g.Seat(0).DiceController!;
        // The switch rolls at once only for a seat that has the turn and has not begun to roll, so
        // that state is confirmed first.
        Assert.True(die.isTurn && !die.isRolling);
        g.Run.Tap(g.Seat(0).AutoModeToggle!.Owner);
        Assert.True(g.GM.isAutoRollDice);
        Assert.True(die.isRolling);
        g.Run.Tap(g.Seat(0).AutoModeToggle!.Owner); // off again: nothing more
        Assert.False(g.GM.isAutoRollDice);
    }

    /// <summary>
    /// One second is a tenth of the ring: 3 paused seconds with 7 left take it from 0.7 to 0.4.
    /// When the pause is as long as the time left or longer, the ring stays as it was.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 0.3f)]
    [InlineData(7, 7, 0f)]
    [InlineData(9, 7, 0f)]
    public void Resuming_after_a_pause_takes_the_paused_seconds_off_the_ring(int pausedSeconds, int left, float drop)
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        var seat = g.Seat(0);
        seat.Timer!.FillAmount = 0.7f;
        g.GM.Timer = left;
        seat.PausedTime();
        // The start of the pause is moved back by hand instead of waiting. The extra 0.2 s keeps
        // the span above the whole number, and the result shows that whole seconds are taken off,
        // since 3.2 s would give 0.38.
        seat.pausedTime = DateTime.Now.AddSeconds(-pausedSeconds - 0.2);
        seat.ResumedTime();
        Assert.Equal(0.7f - drop, seat.Timer.FillAmount, 3);
    }

    [Fact]
    public void Missed_turns_break_hearts_from_the_right()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        var seat = g.Seat(0);
        string Heart(int i) => seat.Owner.FindChild("life" + i)!.GetComponent<Ludo.Engine.Widgets.Sprite>()!.SpriteName;
        // A count of 2 breaks the middle heart alone. The right one stays whole here because the
        // count of 1 was skipped, so each call breaks the heart of its own count and does not
        // catch up on earlier ones.
        seat.timeChance = 2;
        seat.TimerCheck1();
        Assert.Equal(["Heart", "Heart_broken", "Heart"], new[] { Heart(1), Heart(2), Heart(3) });
        // A count beyond the three hearts must neither throw nor change the right heart.
        seat.timeChance = 7;
        seat.TimerCheck1();
        Assert.Equal("Heart", Heart(3));
    }

    [Fact]
    public void A_window_that_comes_back_mid_round_breaks_every_heart_up_to_the_servers_count()
    {
        using var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(WIFI.online, 2);
        // The other member has missed two turns according to the server. Unlike the single step
        // above, this must break both the right and the middle heart, since the window saw neither
        // miss.
        g.Socket.ServerSend("START_GAME_RESULT", TurnRecord("op", 3, ("me", "0,0,0,0", 0, 0), ("op", "0,0,0,0", 0, 2)));
        g.Run.Step(2);
        string Heart(int i) => g.Seat(1).Owner.FindChild("life" + i)!.GetComponent<Ludo.Engine.Widgets.Sprite>()!.SpriteName;
        Assert.Equal(["Heart", "Heart_broken", "Heart_broken"], new[] { Heart(1), Heart(2), Heart(3) });
        Assert.Equal(2, g.Seat(1).timeChance);
    }

    /// <summary>
    /// Builds the data of a turn message from the server. The numbers go in as strings, so readers
    /// have to parse them. Without users the allusers array is present but empty, which gives a
    /// turn and a die value and no seat state.
    /// </summary>
    internal static JsonObject TurnRecord(string turnUser, int dice, params (string id, string moved, int score, int skip)[] users)
    {
        var all = new JsonArray();
        foreach (var u in users)
            all.Add(new JsonObject { ["userid"] = u.id, ["skipchance"] = u.skip.ToString(), ["moved"] = u.moved, ["score"] = u.score.ToString() });
        return new JsonObject { ["turnuser"] = turnUser, ["dice"] = dice.ToString(), ["totalTime"] = "600", ["allusers"] = all };
    }
}
