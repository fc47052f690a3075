/*
 * Checks that the hints of a first round appear in step with play, do not return after a restart,
 * and can be switched on again in the settings. The link between these is one stored setting,
 * `FirstRoundHints.Key`, kept as the text "true" or "false". The restart is two fixtures on one
 * data folder, the first disposed before the second opens.
 */
using Ludo.Engine;
using Ludo.Engine.Input;

namespace Ludo.Game.Tests;

public class HintTests
{
    private static FirstRoundHints Hints(GameFixture g) => g.E.Find("UI Root/Camera")!.GetComponent<FirstRoundHints>()!;

    [Fact]
    public void A_first_round_shows_what_to_click_and_what_the_clock_means_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameFixture(seed: 4, dataFolder: folder))
            {
                g.Start(WIFI.offline, 2);
                // With the seat clocks stopped, each hint waits for the key press instead of a
                // turn running out.
                g.Freeze();
                g.Place(0, 0, 5);
                g.Place(0, 1, 10);
                var hints = Hints(g);
                g.Run.Step();
                Assert.True(hints.Showing);
                Assert.Equal(FirstRoundHints.RollText, hints.Says);
                // Space rolls and Enter moves a pawn; the hint advances after each, from rolling
                // to moving to the clock.
                g.Run.PressKey(Key.Space);
                Assert.True(g.Run.RunUntil(() => hints.Showing && hints.Says == FirstRoundHints.MoveText, 3f));
                g.Run.PressKey(Key.Enter);
                g.Run.Step();
                Assert.Contains("turn clock", hints.Says);
                Assert.Contains(GameUIController.ClockRules(WIFI.offline).Missed, hints.Says);
                g.Run.RunFor(FirstRoundHints.ClockSeconds + 0.5f);
                Assert.False(hints.Showing);
                Assert.Equal("false", g.E.Settings.GetString(FirstRoundHints.Key));
            }
            using (var again = new GameFixture(dataFolder: folder))
            {
                again.Start(WIFI.offline, 2);
                again.Run.RunFor(1f);
                Assert.False(Hints(again).Showing); // once only
            }
        }
        finally
        {
            // This delete ignores file and access errors, so a locked folder does not hide the
            // test's own result.
            MenuFixture.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_settings_switch_brings_the_hints_back()
    {
        using var f = new MenuFixture();
        f.E.Settings.SetString(FirstRoundHints.Key, "false");
        f.Tap("ProfilePanel/Settings");
        Assert.True(f.Shown("SettingPanel/Card/Hints/Off"));
        f.Tap("SettingPanel/Card/Hints/Off");
        Assert.Equal("true", f.E.Settings.GetString(FirstRoundHints.Key));
        // The default passed is false, so a true result must come from the stored value.
        Assert.True(SettingSwitch.Read(f.E, FirstRoundHints.Key, false));
    }
}
