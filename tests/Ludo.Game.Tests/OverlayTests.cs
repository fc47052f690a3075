/*
 * Checks what lies over the board during a round: sliding panels, the rules text, chat icons and
 * the warning, plus the turn clock on focus loss and a picture that loads late. Tests about a
 * round call Start with a mode and two players before they look up scene objects, and fill Users
 * and UserID first when the mode can be online. Panels move over time, so Run.Step and Run.RunFor
 * advance the frames between an action and its check.
 */
using System.Net;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;
using Ludo.Testing;

namespace Ludo.Game.Tests;

public class OverlayTests
{
    [Fact]
    public void One_flag_for_all_side_panels_and_no_chat_icons_in_local_rounds()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        var ui = g.E.Find("UI Root/Camera")!.GetComponent<GameUIController>()!;
        Assert.False(ui.ChatIcon1!.ActiveSelf);
        ui.OpenChat();
        ui.OpenGameRule();
        Assert.True(ui.isOpenAnyPanel);
        ui.CloseGameRule();
        Assert.False(ui.isOpenAnyPanel); // although the chat is still open
        // Closing does not deactivate the panel on the spot, so ActiveSelf must not be read as
        // "open": here it is still true while isOpenAnyPanel is already false.
        Assert.True(ui.GameRulePanel!.ActiveSelf);
        Assert.True(g.Run.Platform.KeepAwake);
    }

    [Fact]
    public void How_to_play_is_drawn_only_while_it_is_on_the_screen()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        var ui = g.E.Find("UI Root/Camera")!.GetComponent<GameUIController>()!;
        // Looks in the draw list for an item below GameRulePanel, because ActiveSelf can stay true
        // after a close. An item with a null path counts as not drawn.
        bool Drawn() => DrawListBuilder.Build(g.E, withPaths: true).Any(i => i.ObjectPath?.Contains("/GameRulePanel/", StringComparison.Ordinal) == true);
        g.Run.Step();
        Assert.False(Drawn());
        ui.OpenGameRule();
        g.Run.Step();
        Assert.True(Drawn()); // sliding in
        g.Run.RunFor(0.5f);
        Assert.True(Drawn());
        // The slide must end exactly on zero, and again after the second opening below, so that a
        // close leaves no offset behind.
        Assert.Equal(Vec3.Zero, ui.GameRulePanel!.LocalPosition);
        ui.CloseGameRule();
        g.Run.Step();
        Assert.True(Drawn()); // sliding out
        g.Run.RunFor(0.5f);
        Assert.False(Drawn());
        ui.OpenGameRule();
        g.Run.RunFor(0.5f);
        Assert.True(Drawn());
        Assert.Equal(Vec3.Zero, ui.GameRulePanel.LocalPosition);
    }

    /// <summary>
    /// Each phrase must appear both in the rules panel and in the seat's ChancePanel, so the two
    /// texts cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(WIFI.offline, "played for you")]
    [InlineData(WIFI.vsComputer, "missed turn")]
    [InlineData(WIFI.online, "you are out")]
    public void How_to_play_says_what_the_clock_does_in_the_round_being_played(WIFI mode, string says)
    {
        using var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(mode, 2);
        g.Run.Step();
        var rules = g.E.Find("UI Root/Camera/GameRulePanel")!;
        // Only direct children are read. One without a Label gives null, which Join turns into an
        // empty string.
        var text = string.Join(" ", rules.Children.Select(c => c.GetComponent<Label>()?.Text));
        Assert.Contains(says, text);
        // Only an online round puts a player out.
        Assert.Equal(mode.IsOnline(), text.Contains("out"));
        g.Seat(0).Click_ChanceBtn();
        Assert.Contains(says, g.Seat(0).Owner.FindChild("ChancePanel")!.FindChild("Label")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(WIFI.online, true)]
    [InlineData(WIFI.jackpot, false)]
    public void Online_rounds_keep_chat_icons_and_only_online_and_private_rooms_warn(WIFI mode, bool warns)
    {
        using var g = new GameFixture();
        g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        g.GM.UserID = "me";
        g.Start(mode, 2);
        var ui = g.E.Find("UI Root/Camera")!.GetComponent<GameUIController>()!;
        g.Run.Step();
        Assert.True(ui.ChatIcon1!.ActiveSelf);
        Assert.Equal(warns, ui.Warning!.ActiveSelf);
    }

    [Fact]
    public void Losing_the_window_focus_notes_the_seconds_left_of_the_turn()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2);
        g.Run.RunFor(3f);
        g.E.NotifyFocus(false);
        // The seat notes GM.Timer at the moment focus is lost; after 3 seconds of play that must
        // be 8 to 10, both ends included.
        Assert.Equal(g.GM.Timer, g.Seat(0).remainTime);
        Assert.InRange(g.Seat(0).remainTime, 8, 10);
        g.E.NotifyFocus(true); // back at once: nothing taken off the ring
        Assert.True(g.Seat(0).Timer!.FillAmount > 0.8f);
    }

    [Fact]
    public async Task A_picture_loader_enabled_without_an_address_loads_once_it_is_given()
    {
        var server = new PictureServer();
        await server.InitializeAsync();
        try
        {
            using var client = server.Client();
            using var g = new GameFixture(pictures: client);
            var o = new SceneObject("Photo");
            var pic = o.AddComponent<Picture>();
            var loader = o.AddComponent<ImageDownload>();
            g.Run.RunFor(2f);
            Assert.Null(pic.Texture);
            // Setting url is enough: the loader has been idle for two seconds and must start
            // without another call.
            loader.url = server.Https + "/face.png";
            Assert.True(g.Run.RunUntil(() => pic.Texture != null, 10f, realTime: true));
            Assert.Equal((2f, 3f), (pic.Width, pic.Height)); // pixel perfect by default
            GameEngine.DestroyImmediate(o);
            Assert.True(loader.mTex == null);
        }
        finally
        {
            // Runs after the usings inside the try have disposed the fixture and the client, even
            // when an assertion fails, so the server outlasts both.
            await server.DisposeAsync();
        }
    }
}
