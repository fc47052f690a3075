/*
 * Checks the game's app-wide state object, its stored settings, the JSON helpers and the binding
 * of a click to a method by name. Tests that need an engine open a GameFixture, act through its
 * GM, E and Run, and dispose of it at the end; the pure JSON checks call Global directly.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Widgets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Game.Tests;

public class AppStateTests
{
    [Fact]
    public void A_second_app_state_destroys_itself_and_the_first_keeps_its_values()
    {
        using var g = new GameFixture();
        var first = g.GM;
        first.UserID = "u1";
        var second = new SceneObject("GameManager");
        second.AddComponent<GameManager>();
        // No frame is stepped in between: the second manager has to destroy its object while it is
        // being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal("u1", GameManager.Instance.UserID);
        Assert.Equal(60, g.E.Device.TargetFrameRate);
    }

    [Fact]
    public void The_back_key_shows_the_exit_panel_even_when_hidden_and_does_nothing_without_it()
    {
        using var g = new GameFixture();
        g.Run.PressKey(Key.Escape); // no such object: nothing happens
        var root = new SceneObject("UI Root");
        var panel = new SceneObject("ExitPanel", new SceneObject("Camera", root));
        panel.SetActive(false);
        g.Run.PressKey(Key.Escape);
        Assert.True(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(-0.125f, -0.12f)]
    public void ConvertToDecimal_rounds_halves_to_even(float amount, float expected)
    {
        using var g = new GameFixture();
        // 0.125 and 0.375 are exact in binary, so they are true halves: 12.5 hundredths go down to
        // the even 12, and 37.5 up to the even 38.
        Assert.Equal(expected, g.GM.ConvertToDecimal(amount), 5);
    }

    [Fact]
    public void Settings_read_on_until_stored_and_only_exact_True_is_on()
    {
        using var g = new GameFixture();
        Assert.True(Setting.Music && Setting.Sound && Setting.Vibration && Setting.Notification);
        g.GM.Vibrating();
        Assert.Equal(1, g.Run.Platform.Vibrations);
        // The setter stores the text "False", and Vibrating reads the setting on each call, so the
        // platform's count stays at 1.
        Setting.Vibration = false;
        Assert.Equal("False", g.E.Settings.GetString("Vibration"));
        g.GM.Vibrating();
        Assert.Equal(1, g.Run.Platform.Vibrations);
        // The comparison is case-sensitive: a stored "true" counts as off.
        g.E.Settings.SetString("Sound", "true");
        Assert.False(Setting.Sound);
        Setting.Sound = false;
        // A second store on the same file shows that the value reached the disk, not just memory.
        var reread = new SettingsStore(g.E.Settings.FilePath, NullLogger.Instance);
        Assert.Equal("False", reread.GetString("Sound"));
    }

    [Fact]
    public void The_settings_file_is_written_indented_and_read_back()
    {
        using var g = new GameFixture();
        g.GM.ReadSettingData(); // no file yet: nothing changes
        g.GM.WriteSettingData();
        var path = Path.Combine(g.E.Paths.DataFolder, "setting.json");
        Assert.Equal("{}", File.ReadAllText(path).Trim());
        // Unreadable JSON must neither throw nor replace the settings object already held.
        File.WriteAllText(path, "{ broken");
        var before = g.GM.settingData;
        g.GM.ReadSettingData();
        Assert.Same(before, g.GM.settingData);
    }

    /// <summary>
    /// The helper cuts text rather than parsing JSON: without quotes the result is null, and an
    /// escaped quote ends the text early, leaving the backslash in it.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", "12")]
    [InlineData("12", null)]
    [InlineData("true", null)]
    [InlineData("\"ab\\\"c\"", "ab\\")]
    [InlineData("\"\"", "")]
    public void JsonToString_takes_the_text_between_the_first_two_quotes(string json, string? expected) =>
        Assert.Equal(expected, Global.JsonToString(json, "\""));

    [Fact]
    public void Server_fields_must_be_strings()
    {
        var record = JsonNode.Parse("""{"dice":4,"turnuser":"u1","path":"x","moved":"12,40","roller":"\ud800","score":"1\udc00"}""")!.AsObject();
        Assert.Null(Global.Field(record, "roller")); // a lone surrogate is no text
        Assert.Null(Global.IntField(record, "score"));
        // The dice value is a JSON number, and only strings are accepted, so even a valid 4 gives
        // null.
        Assert.Null(Global.IntField(record, "dice"));
        Assert.Equal("u1", Global.Field(record, "turnuser"));
        Assert.Null(Global.IntField(record, "path"));
        Assert.Null(Global.Field(record, "missing"));
        Assert.Equal("12,40", Global.Field(record, "moved"));
    }

    [Fact]
    public void JsonHelper_wraps_arrays_in_Items_and_click_binding_carries_its_argument()
    {
        var json = Global.JsonHelper.ToJson(new[] { new UserInfo { userid = "a" }, new UserInfo { userid = "b" } });
        var o = JsonNode.Parse(json)!.AsObject();
        Assert.Single(o);
        Assert.Equal(2, o["Items"]!.AsArray().Count);
        Assert.Equal("b", Global.JsonHelper.FromJson<UserInfo>(json)[1].userid);

        using var g = new GameFixture();
        var target = new SceneObject("t").AddComponent<Catcher>();
        var btnObj = new SceneObject("b");
        btnObj.AddComponent<BoxCollider>();
        var btn = btnObj.AddComponent<Button>();
        // The argument is a long while Take wants an int; the type passed last tells the binding
        // what to convert it to.
        Global.AddOnClickEvent(target, btn, nameof(Catcher.Take), 3L, typeof(int));
        g.Run.Tap(btnObj);
        Assert.Equal(3, target.Got);
    }

    private sealed class Catcher : Component
    {
        public int Got;
        public void Take(int v) => Got = v;
    }
}
