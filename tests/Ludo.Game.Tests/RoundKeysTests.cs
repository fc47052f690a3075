/*
 * Plays rounds through Run.PressKey and checks the dice, pawns, panels and clock that result.
 * RoundKeys and GameUIController sit on the same camera object, which Keys and Ui look up once
 * Start has been called. What a key does depends on the state: Enter rolls when no pawn is framed,
 * moves a framed pawn, or presses the framed button of the leave dialog. Escape closes what is
 * open before it offers to leave, and open dialogs also decide whether the round's clock runs.
 */
using Ludo.Engine;
using Ludo.Engine.Input;

namespace Ludo.Game.Tests;

public class RoundKeysTests
{
    private static RoundKeys Keys(GameFixture g) => g.E.Find("UI Root/Camera")!.GetComponent<RoundKeys>()!;
    private static GameUIController Ui(GameFixture g) => g.E.Find("UI Root/Camera")!.GetComponent<GameUIController>()!;

    [Fact]
    public void Space_rolls_tab_and_the_arrows_cycle_the_movable_pawns_and_enter_moves_the_framed_one()
    {
        // The seed fixes the throw, which must be one that lets the pawns at 5 and 10 and the
        // start stack all move; another seed may break the count of three.
        using var g = new GameFixture(seed: 4);
        g.Start(WIFI.offline, 2);
        g.Freeze();
        g.Place(0, 0, 5);
        g.Place(0, 1, 10);
        var keys = Keys(g);
        var die = g.Seat(0).DiceController!;
        g.Run.PressKey(Key.Space);
        Assert.True(die.isRolling);
        // Polled, because the pawns only become movable some time after the key starts the roll.
        Assert.True(g.Run.RunUntil(() => keys.MovablePawns().Count >= 3, 3f));
        var movable = keys.MovablePawns();
        Assert.Equal(3, movable.Count); // the two pawns still stacked on the start square are one choice
        var second = g.Seat(0).PawnsMoved[1];
        Assert.Equal(second, movable[1]);
        g.Run.PressKey(Key.Tab);
        Assert.Equal(movable[0], keys.FocusedPawn);
        // From movable[0], Right goes to movable[1], Tab to movable[2] and Left back to
        // movable[1], the pawn at 10. This shows that Tab and the arrows share one position.
        g.Run.PressKey(Key.Right);
        g.Run.PressKey(Key.Tab);
        g.Run.PressKey(Key.Left);
        Assert.Equal(second, keys.FocusedPawn);
        Assert.NotNull(keys.Navigator!.Focused); // the frame is drawn on it
        // Read before Enter, as the move may change it.
        int steps = g.Round.MoveSteps;
        g.Run.PressKey(Key.Enter);
        Assert.True(g.GM.Pawnmoved);
        g.Run.RunUntil(() => !second.IsWalking, 5f);
        // With MoveSteps at 4, for example, the framed pawn would end on 14, while the pawn at 5
        // stays where it is.
        Assert.Equal(10 + steps, second.currentPath);
        Assert.Equal(5, g.Seat(0).PawnsMoved[0].currentPath);
    }

    [Fact]
    public void How_to_play_names_the_keys()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        // The panel is not opened in this test, so true is passed to include inactive labels.
        var lines = Ui(g).GameRulePanel!.GetComponentsInChildren<Ludo.Engine.Widgets.Label>(true).Select(l => l.Text);
        // Both phrases must stand in the same label.
        Assert.Contains(lines, t => t.Contains("Space rolls", StringComparison.Ordinal) && t.Contains("Enter", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menus_how_to_play_names_the_keys_too()
    {
        using var f = new MenuFixture();
        f.Tap("ProfilePanel/HowToPlay");
        f.Run.RunFor(0.5f);
        Assert.Contains(f.Texts(), t => t.StartsWith("Space rolls your die", StringComparison.Ordinal));
    }

    [Fact]
    public void Enter_rolls_when_no_pawn_is_framed_and_the_keys_never_play_a_computer_seat()
    {
        using var g = new GameFixture(seed: 4);
        g.Start(WIFI.vsComputer, 2);
        g.Run.RunFor(1.2f);
        g.Freeze();
        g.Run.PressKey(Key.Enter);
        Assert.True(g.Seat(0).DiceController!.isRolling);
        g.Round.TurnId = 1;
        g.Seat(0).TurnOff();
        g.Seat(1).isAUTO = true;
        g.Seat(1).TurnOn(0);
        // The turn was handed over by hand, and TurnOn may already have started or scheduled the
        // computer's own roll. Cancelling it and clearing isRolling means that a roll seen after
        // Space could only come from the key.
        g.Seat(1).DiceController!.CancelInvoke();
        g.Seat(1).DiceController!.isRolling = false;
        g.Run.PressKey(Key.Space);
        Assert.False(g.Seat(1).DiceController!.isRolling);
    }

    [Fact]
    public void Escape_closes_the_open_panel_first_and_only_then_offers_to_leave()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        var ui = Ui(g);
        var exit = g.Round.ExitPanel!;
        ui.OpenSettings();
        g.Run.RunFor(0.5f);
        g.Run.PressKey(Key.Escape);
        // Checked right after the key: the press that closes the settings must not also open the
        // leave dialog.
        Assert.False(exit.ActiveSelf);
        g.Run.RunFor(0.5f);
        Assert.False(RoundKeys.IsSlidOpen(ui.SettingsPanel));
        g.Seat(0).Click_ChanceBtn();
        // The ChancePanel must be inactive directly after the key, whereas the settings panel
        // above was given half a second to slide away.
        g.Run.PressKey(Key.Escape);
        Assert.False(g.Seat(0).Owner.FindChild("ChancePanel")!.ActiveSelf);
        Assert.False(exit.ActiveSelf);
        g.Run.PressKey(Key.Escape);
        Assert.True(exit.ActiveSelf);
        g.Run.PressKey(Key.Escape);
        Assert.False(exit.ActiveSelf);
    }

    [Fact]
    public void With_the_leave_dialog_open_tab_and_enter_work_its_buttons_and_space_rolls_nothing()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        g.Round.ClickExitGame();
        g.Run.Step();
        g.Run.PressKey(Key.Space);
        Assert.False(g.Seat(0).DiceController!.isRolling);
        var keys = Keys(g);
        // The test does not rely on the order of the buttons: up to four Tabs look for "No". If it
        // is not reached, the next assertion fails and lists the paths of the controls.
        for (int i = 0; i < 4 && keys.Navigator!.Focused?.Name != "No"; i++) g.Run.PressKey(Key.Tab);
        Assert.True("No" == keys.Navigator!.Focused?.Name, string.Join(",", keys.Navigator.Controls().Select(c => c.Path)));
        g.Run.PressKey(Key.Enter);
        Assert.False(g.Round.ExitPanel!.ActiveSelf);
    }

    /// <summary>
    /// The last value is the expected answer to three checks at once: unchanged clock text,
    /// unchanged ring and a visible PausedNote. The online row expects the opposite of all three,
    /// since that round goes on behind the dialog.
    /// </summary>
    [Theory]
    [InlineData(WIFI.offline, "exit", true)]
    [InlineData(WIFI.vsComputer, "settings", true)]
    [InlineData(WIFI.online, "exit", false)]
    public void A_local_round_stands_still_while_the_leave_or_settings_dialog_is_open(WIFI mode, string dialog, bool stands)
    {
        using var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(mode, 2);
        // Gives the online round a turn for "me", so that seat 0 has a ring to count down; local
        // rounds get no such message.
        if (mode.IsOnline()) g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("me", 3, ("me", "", 0, 0), ("op", "", 0, 0)));
        g.Run.RunFor(2f);
        if (dialog == "exit") g.Round.ClickExitGame(); else Ui(g).OpenSettings();
        g.Run.Step(); // the dialog is seen in the frame after it opens
        var ring = g.Seat(0).Timer!;
        string clock = g.Round.timerText!.Text;
        float fill = ring.FillAmount;
        g.Run.RunFor(3f);
        Assert.Equal(stands, g.Round.timerText.Text == clock);
        Assert.Equal(stands, ring.FillAmount == fill);
        Assert.Equal(stands, g.E.Find("UI Root/Camera/PausedNote")!.ActiveSelf);
        if (dialog == "exit") g.Round.ClickNo(); else Ui(g).CloseSettings();
        // The clock text changes once a second, so 1.1 seconds must alter it even when the dialog
        // closes just after a change.
        g.Run.RunFor(1.1f);
        Assert.NotEqual(clock, g.Round.timerText.Text);
        // Closing must leave TimeScale at 1 in each row, or a stop would outlast its dialog.
        Assert.Equal(1f, g.E.TimeScale);
    }
}
