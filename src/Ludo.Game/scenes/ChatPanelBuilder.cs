using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>
/// The content of the game scene's chat panel (canned messages, emoji, the two layouts), the
/// name buttons of the seats and each seat's message bubble and emoji flight.
/// </summary>
public static class ChatPanelBuilder
{
    /// <summary>
    /// A message's position here names its button ("Message0" for "Hello!") and is the index that
    /// the button sends, so an insertion in the middle renumbers the later ones.
    /// </summary>
    public static readonly string[] Messages =
        ["Hello!", "Good luck!", "Well played!", "Nice move!", "Hurry up!", "Oops!", "Thank you!", "Bye!"];

    /// <summary>
    /// Sprites are named "emoji_0" to "emoji_7" from this count; raising it calls for further
    /// sprites numbered in the same way.
    /// </summary>
    public const int EmojiCount = 8;

    /// <summary>Where the panel rests when open: its right edge near the screen's, under the chat icon.</summary>
    private static readonly Vec3 Shown = new(479, 0), Hidden = new(1200, 0);

    public static ChatPanelController Build(SceneObject panel, GameUIController ui, LudoRoundController round,
        IEnumerable<SceneObject> seats, SceneObject? chatIcon)
    {
        if (panel.GetComponent<TweenPosition>() is { } slide)
        {
            slide.From = Hidden;
            slide.To = Shown;
        }
        panel.LocalPosition = Hidden;
        var p = panel.GetComponent<Panel>() ?? panel.AddComponent<Panel>();
        p.Depth = 60;

        var card = Image(panel, "Background", "panel", 0, 0, 298, 704, 0);
        card.Type = SpriteType.Sliced;
        // Taps on the card's empty parts stay on the panel instead of reaching the board beneath.
        card.Owner.AddComponent<BoxCollider>().Size = new Vec2(720, 704);
        var scroll = Node("ScrollView", panel);
        var clip = scroll.AddComponent<Panel>();
        clip.Depth = 61;
        clip.Clipping = true;

        var messageView = Node("MessageScrollView", scroll);
        var messages = Node("MessageGrid", messageView, 0, 290);
        var mg = messages.AddComponent<Grid>();
        mg.Arrangement = GridArrangement.Vertical;
        mg.CellHeight = 76;
        mg.MaxPerLine = 0;
        var chatController = panel.AddComponent<ChatPanelController>();
        for (int i = 0; i < Messages.Length; i++)
        {
            var b = Button(messages, "Message" + i, Messages[i], 0, 0, 250, 62, chatController, nameof(ChatPanelController.SendMsg), i,
                sprite: "button_blue", depth: 3);
            b.OnClickHandlers.Clear(); // bound with its index when the panel becomes active
        }
        var messageBar = Image(scroll, "MessageScrollBar", "white", 132, 0, 6, 660, 2);
        messageBar.Color = new Color(1, 1, 1, 0.25f);

        var (emojiView, emojis, eg, emojiBar) = EmojiGrid(scroll);

        var mode = panel.AddComponent<ChatPanelModeChanger>();
        mode.messageScrollView = messageView;
        mode.messageScrollBar = messageBar.Owner;
        mode.emojiScrollView = emojiView;
        mode.emojiScrollBar = emojiBar.Owner;
        mode.scrollViewPanel = clip;
        mode.emojiGrid = eg;
        mode.Background = card;
        // The grid's first cell is its top-left emoji: two columns of 140 round x = 0, four round the wide view's middle.
        mode.NarrowGridX = -70;
        mode.WideGridX = -205 - 210;
        mode.GridY = 240;
        mode.isMineChat = true;
        mode.ShowChatView();

        chatController.MessageGrid = messages;
        chatController.EmojiGrid = emojis;
        chatController.RoundController = round;
        chatController.gameUIController = ui;
        Button(panel, "CloseChat", "", 0, -316, 52, 52, ui, nameof(GameUIController.CloseChat), sprite: "close", depth: 64);

        var localName = WireSeats(seats, ui, chatController, mode);

        // The chat icon opens the panel as one's own name does.
        if (chatIcon?.GetComponent<Button>() is { } icon && localName?.GetComponent<ChatUserNameSelectionButton>() is { } own)
        {
            icon.OnClickHandlers.Clear();
            icon.OnClickHandlers.Add(own, nameof(ChatUserNameSelectionButton.OnClick));
        }
        return chatController;
    }

    /// <summary>The emoji page: a grid of buttons in its own scroll view, and its scroll bar.</summary>
    private static (SceneObject View, SceneObject Grid, Grid Layout, Sprite Bar) EmojiGrid(SceneObject scroll)
    {
        var emojiView = Node("EmojiScrollView", scroll);
        var emojis = Node("EmojiGrid", emojiView);
        var eg = emojis.AddComponent<Grid>();
        eg.CellWidth = 140;
        eg.CellHeight = 140;
        for (int i = 0; i < EmojiCount; i++)
        {
            var e = Image(emojis, "Emoji" + i, "emoji_" + i, 0, 0, 104, 104, 3);
            e.Owner.AddComponent<BoxCollider>().Size = new Vec2(124, 124);
            e.Owner.AddComponent<Button>();
            e.Owner.AddComponent<EmojiButton>();
        }
        var emojiBar = Image(scroll, "EmojiScrollBar", "white", 132, 0, 6, 660, 2);
        emojiBar.Color = new Color(1, 1, 1, 0.25f);
        return (emojiView, emojis, eg, emojiBar);
    }

    /// <summary>Each seat's name opens the chat with that player; its bubble and emoji show what they send. Returns the local seat's name.</summary>
    private static SceneObject? WireSeats(IEnumerable<SceneObject> seats, GameUIController ui, ChatPanelController chatController,
        ChatPanelModeChanger mode)
    {
        SceneObject? localName = null;
        foreach (var seat in seats)
        {
            var pc = seat.GetComponent<LudoPlayerController>();
            if (seat.FindChild("Name") is { } name && name.GetComponent<Label>() is { } label)
            {
                name.AddComponent<BoxCollider>().Size = new Vec2(label.Width, label.Height + 8);
                name.AddComponent<Button>();
                var nb = name.AddComponent<ChatUserNameSelectionButton>();
                nb.gameUIController = ui;
                nb.chatPanelController = chatController;
                nb.chatPanelModeChanger = mode;
                nb.userNameText = label;
                if (pc?.TurnId == 0 && localName == null) localName = name;
            }
            if (seat.FindChild("Chat") is { ChildCount: >= 2 } chat)
            {
                var bubble = chat.GetChild(0);
                if (bubble.GetComponent<Sprite>() is { } bs)
                {
                    bs.Type = SpriteType.Sliced;
                    bs.Width = 196;
                    bs.Height = 44;
                }
                bubble.LocalPosition = new Vec3(62, 0);
                Text(bubble, "Text", "", 0, 0, 18, Ink, 180, depth: 9, bold: true);
                var emoji = chat.GetChild(1);
                if (emoji.GetComponent<Sprite>() is { } es) es.Width = es.Height = 72;
                var t = emoji.AddComponent<TweenPosition>();
                t.Duration = 0.5f;
                t.Easing = Ease.BackOut;
                t.Enabled = false;
                emoji.AddComponent<EmojiAnimation>().playerController = pc;
            }
        }
        return localName;
    }

    /// <summary>The reconnecting panel of an online round, shown while the connection is down, with a way out.</summary>
    public static void AddConnectionWatch(LudoRoundController round, SceneObject disconnectedPanel)
    {
        round.Owner.AddComponent<RoundConnectionWatch>().DisconnectedPanel = disconnectedPanel;
        // Leaving goes through ClickYes, the handler of the exit popup's "Yes", so a change there
        // affects both. A panel without a "Card" child gets no button.
        if (disconnectedPanel.FindChild("Card") is { } card)
            Button(card, "Leave", "Leave game", 0, -62, 220, 56, round, nameof(LudoRoundController.ClickYes), sprite: "button_red", depth: 3);
    }
}
