/*
 * Fills a given panel in the game scene with two check-box rows and two buttons, all calling one
 * SettingController2 by method name; Build adds that controller before the rows and buttons
 * because each takes it as its target, then stores the two returned toggles on it.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;
using static Ludo.Game.MenuKit;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>The game scene's settings panel: two check boxes (a checked box means off), leave the round, close.</summary>
public static class GameSettingsPanel
{
    public static void Build(SceneObject panel, GameUIController ui)
    {
        panel.AddComponent<Panel>().Depth = 55;
        CardBox(panel, "Card", 0, 0, 340, 430, Card, 0, 22).Owner.AddComponent<BoxCollider>().Size = new Vec2(340, 430);
        Text(panel, "Title", "Settings", 0, 170, 30, Ink, 300, depth: 2, bold: true);
        var s = panel.AddComponent<SettingController2>();
        s.soundToggle = CheckBox(panel, "SoundToggle", "Mute sounds", 90, s, nameof(SettingController2.OnSoundValueChange));
        s.vibratToggle = CheckBox(panel, "VibrationToggle", "No shake on my turn", 20, s, nameof(SettingController2.OnVibrationValueChange));
        Flat(panel, "Leave", "Leave game", 0, -70, 240, 58, s, nameof(SettingController2.LeaveGame), style: ButtonStyle.Danger, depth: 2);
        Flat(panel, "Close", "Close", 0, -150, 240, 58, s, nameof(SettingController2.Exit), style: ButtonStyle.Primary, depth: 2);
    }

    private static Toggle CheckBox(SceneObject panel, string name, string text, float y, Component target, string method)
    {
        var row = Box(panel, name, 0, y, 290, 54, NavyLight, 1, 12);
        // The collider covers the whole row and sits with the Toggle on one object, so a tap on
        // the label counts as well as one on the square.
        row.Owner.AddComponent<BoxCollider>().Size = new Vec2(290, 54);
        Box(row.Owner, "Box", -115, 0, 34, 34, Paper, 2, 6);
        var mark = Image(row.Owner, "Check", "check", -115, 0, 28, 28, 3);
        mark.Color = Ink;
        // With the pivot in the middle, x = 25 is the label's centre: 220 wide, it runs from -85
        // to 135, just right of the square, which ends at -98.
        Text(row.Owner, "Label", text, 25, 0, 20, Paper, 220, TextAlignment.Left, 3, bold: true).Pivot = new Vec2(0.5f, 0.5f);
        var t = row.Owner.AddComponent<Toggle>();
        t.ActiveMark = mark.Owner;
        t.OnChange.Add(target, method);
        return t;
    }
}
