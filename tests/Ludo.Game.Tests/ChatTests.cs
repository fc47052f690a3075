/*
 * Plays the chat of a two-player online round from both ends. Taps on a seat's name open the panel
 * and taps on its entries send REQ_CHAT, which is read back from the fake socket; incoming chat is
 * pushed in as REQ_CHAT_RESULT. Either way the result shows on a seat's chat object, whose child 0
 * is the text bubble and child 1 the emoji. The local user "me" has seat 0 and "op" seat 1.
 * Several tests depend on the timing of the send guard and of the hiding.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>The chat panel of an online round, played through its buttons and a scripted server.</summary>
public class ChatTests : IDisposable
{
    private readonly GameFixture g = new();

    public ChatTests()
    {
        // The members, the local id and the room are set before the start, and the server's start
        // record then names the same two ids.
        g.GM.Users.AddRange([new UserInfo { userid = "me", name = "Me" }, new UserInfo { userid = "op", name = "Op" }]);
        g.GM.UserID = "me";
        g.GM.UserName = "Me";
        g.GM.RoomID = "r1";
        g.Start(WIFI.online, 2);
        g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("op", 3, ("me", "0,0,0,0", 0, 0), ("op", "0,0,0,0", 0, 0)));
        g.Run.Step(2);
    }

    public void Dispose() => g.Dispose();

    private SceneObject Panel => g.Run.Find("UI Root/Camera/ChatPanel");
    private ChatPanelController Chat => Panel.GetComponent<ChatPanelController>()!;
    private ChatPanelModeChanger Mode => Panel.GetComponent<ChatPanelModeChanger>()!;
    private SceneObject SeatChat(int turn) => g.Seat(turn).Chat!;
    /// <summary>
    /// The socket records every message sent, so the list is narrowed to chat requests.
    /// </summary>
    private List<JsonObject> Sent => g.Socket.Sent.Where(m => m.e == "REQ_CHAT").Select(m => m.data).ToList();

    private void OpenFrom(int turn)
    {
        g.Run.Tap(g.Seat(turn).NickNameLabel!.Owner);
        g.Run.RunFor(0.4f);
    }

    private static JsonObject Relay(string user, string message, string result = "success") =>
        new() { ["result"] = result, ["username"] = user, ["message"] = message };

    /// <summary>
    /// The local player's own name opens the canned messages in a narrow view, 282 wide; the
    /// opponent's name opens the emojis, four to a line and 692 wide.
    /// </summary>
    [Theory]
    [InlineData(0, true, 2)]
    [InlineData(1, false, 4)]
    public void A_name_opens_the_panel_in_its_layout(int seat, bool messages, int perLine)
    {
        OpenFrom(seat);
        Assert.True(g.Round.Owner.Engine.Find("UI Root/Camera")!.GetComponent<GameUIController>()!.isOpenAnyPanel);
        Assert.Equal(messages, Mode.isMineChat);
        Assert.Equal(messages, Mode.messageScrollView!.ActiveSelf);
        Assert.Equal(!messages, Mode.emojiScrollView!.ActiveSelf);
        Assert.Equal(perLine, Mode.emojiGrid!.MaxPerLine);
        Assert.Equal(messages ? 282 : 692, Mode.scrollViewPanel!.ClipSize.X);
    }

    [Fact]
    public void An_emoji_is_sent_once_within_the_guard_shown_here_at_once_and_not_again_on_its_echo()
    {
        OpenFrom(1);
        var emoji3 = Chat.EmojiGrid!.GetChild(3);
        g.Run.Tap(emoji3);
        var sent = Assert.Single(Sent);
        Assert.Equal(["roomid", "username", "message"], sent.Select(kv => kv.Key));
        Assert.Equal("r1", sent["roomid"]!.GetValue<string>());
        Assert.Equal("me", sent["username"]!.GetValue<string>());
        // The message is the index of the tapped child written as text, so child 3 sends "3" and
        // shows the sprite emoji_3.
        Assert.Equal("3", sent["message"]!.GetValue<string>());
        var shown = SeatChat(0).GetChild(1);
        Assert.True(shown.ActiveSelf);
        Assert.Equal("emoji_3", shown.GetComponent<Sprite>()!.SpriteName);
        Assert.False(Chat.gameUIController!.isOpenAnyPanel);

        // This second and the 0.4 s of opening put the next tap about 1.4 s after the send, inside
        // the guard.
        g.Run.RunFor(1f);
        OpenFrom(1);
        g.Run.Tap(Chat.EmojiGrid.GetChild(1));
        Assert.Single(Sent); // the guard holds for 2.5 s
        g.Socket.ServerSend("REQ_CHAT_RESULT", Relay("me", "3"));
        // Brings the time to about 2.1 s. Had the echo shown the emoji again at 1.4 s, it would
        // still be visible here.
        g.Run.RunFor(0.7f);
        Assert.False(shown.ActiveSelf); // shown for 2 s from the send, not again on the echo
        // Brings the time to about 2.6 s, just past the guard, so the same tap now sends.
        g.Run.RunFor(0.5f);
        g.Run.Tap(Chat.EmojiGrid.GetChild(1));
        Assert.Equal(2, Sent.Count);
    }

    [Fact]
    public void A_canned_message_travels_as_its_code_and_its_text_shows_on_the_senders_seat()
    {
        OpenFrom(0);
        g.Run.Tap(Chat.MessageGrid!.GetChild(2));
        Assert.Equal(ChatPanelController.MessageCode(2).ToString(), Sent.Single()["message"]!.GetValue<string>());
        var bubble = SeatChat(0).GetChild(0);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("Well played!", bubble.GetComponentInChildren<Label>()!.Text);

        // The opponent sends only a code; the text is found on this side, so code 5 must give the
        // fifth index's wording, "Oops!".
        g.Socket.ServerSend("REQ_CHAT_RESULT", Relay("op", ChatPanelController.MessageCode(5).ToString()));
        g.Run.Step(2);
        Assert.Equal("Oops!", SeatChat(1).GetChild(0).GetComponentInChildren<Label>()!.Text);
        Assert.True(SeatChat(1).GetChild(0).ActiveSelf);
    }

    /// <summary>
    /// In the last two rows "2" is a valid emoji, so only the failed result or the unknown user can
    /// be the reason to ignore it.
    /// </summary>
    [Theory]
    [InlineData("op", "-1", "success")]       // a message whose text nobody can know
    [InlineData("op", "8", "success")]        // no such emoji
    [InlineData("op", "-10", "success")]      // no such message
    [InlineData("op", "x", "success")]
    [InlineData("op", "2", "fail")]
    [InlineData("nobody", "2", "success")]
    public void A_relayed_record_that_names_nothing_shown_is_ignored(string user, string message, string result)
    {
        g.Socket.ServerSend("REQ_CHAT_RESULT", Relay(user, message, result));
        // Here user and result are good, but the message is a JSON number instead of text, which
        // must be ignored as well.
        g.Socket.ServerSend("REQ_CHAT_RESULT", new JsonObject { ["result"] = "success", ["username"] = "op", ["message"] = 2 });
        g.Run.Step(2);
        foreach (var pc in g.Round.PlayerControllers)
        {
            if (pc.Chat == null) continue;
            Assert.False(pc.Chat.GetChild(0).ActiveSelf);
            Assert.False(pc.Chat.GetChild(1).ActiveSelf);
        }
    }

    /// <summary>
    /// The second emoji replaces the picture but does not extend the time: shown at 1.5 s, it is
    /// gone by about 2.1 s, after only 0.6 s of its own.
    /// </summary>
    [Fact]
    public void A_second_emoji_for_a_seat_is_hidden_when_the_first_ones_two_seconds_run_out()
    {
        g.Socket.ServerSend("REQ_CHAT_RESULT", Relay("op", "0"));
        g.Run.RunFor(1.5f);
        g.Socket.ServerSend("REQ_CHAT_RESULT", Relay("op", "4"));
        g.Run.Step(2);
        var shown = SeatChat(1).GetChild(1);
        Assert.Equal("emoji_4", shown.GetComponent<Sprite>()!.SpriteName);
        g.Run.RunFor(0.6f);
        Assert.False(shown.ActiveSelf);
    }
}
