using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The game scene's chat: sends an emoji or a canned message to the room, shows it on the
/// sender's seat at once and shows what the others send when the server relays it.
/// </summary>
public sealed class ChatPanelController : Component
{
    /// <summary>A canned message travels in "message" as -2 - its index: -1 stays "a message of unknown text".</summary>
    public const int FirstMessageCode = -2;

    public SceneObject? MessageGrid;
    public SceneObject? EmojiGrid;
    public LudoRoundController? RoundController;
    public ISocketClient? socket;
    public GameUIController? gameUIController;
    public string _userNameToSend = "";
    public bool isSend = true;
    /// <summary>How long a message or an emoji stays on its seat.</summary>
    public float ShowSeconds = 2f;
    /// <summary>How long the send guard stays closed after a send.</summary>
    public float GuardSeconds = 2.5f;

    public static int MessageCode(int index) => FirstMessageCode - index;

    protected override void Start()
    {
        socket = SocketManager.Instance.GetSocketIOComponent();
        socket.On("REQ_CHAT_RESULT", OnGetChatResult);
    }

    // The connection outlives the scene: a handler left behind would show the next round's chat on this one's destroyed seats.
    protected override void OnDestroy() => socket?.Off("REQ_CHAT_RESULT", OnGetChatResult);

    protected override void OnEnable()
    {
        Bind(MessageGrid, nameof(SendMsg));
        Bind(EmojiGrid, nameof(SendEmoji));
    }

    private void Bind(SceneObject? grid, string method)
    {
        if (grid == null) return;
        for (int i = 0; i < grid.ChildCount; i++)
        {
            if (grid.GetChild(i).GetComponent<Button>() is not { } b) continue;
            if (b.OnClickHandlers.Any(h => h.Target == this && h.MethodName == method)) continue;
            Global.AddOnClickEvent(this, b, method, i, typeof(int));
        }
    }

    public void SendEmoji(int i)
    {
        if (!isSend) return;
        Chat("", i);
        StartRoutine(CheckDoubleClick(), nameof(CheckDoubleClick));
    }

    public void SendMsg(int i)
    {
        if (!isSend) return;
        Chat(MessageText(i) ?? "", MessageCode(i));
        StartRoutine(CheckDoubleClick(), nameof(CheckDoubleClick));
    }

    public void SetSendUserName(string userName) => _userNameToSend = userName;

    /// <summary>Sends the code of an emoji (0 and up) or of a canned message to the room and shows it here at once.</summary>
    public void Chat(string message, int emoji)
    {
        var gm = GameManager.Instance;
        var code = emoji.ToString(CultureInfo.InvariantCulture);
        var req = new JsonObject { ["roomid"] = gm.RoomID, ["username"] = gm.UserID, ["message"] = code };
        Debug.Log("REQ_CHAT : " + req.ToJsonString());
        (socket ?? SocketManager.Instance.GetSocketIOComponent()).Emit("REQ_CHAT", req);
        emojiAction(gm.UserID, code);
    }

    private IEnumerator CheckDoubleClick()
    {
        gameUIController?.CloseChat();
        isSend = false;
        yield return new WaitSeconds(GuardSeconds);
        isSend = true;
    }

    public void OnGetChatResult(JsonObject data)
    {
        var result = Global.Field(data, "result");
        var user = Global.Field(data, "username");
        var message = Global.Field(data, "message");
        if (result == null || user == null || message == null)
        {
            Debug.LogWarning("REQ_CHAT_RESULT without its fields: " + data.ToJsonString());
            return;
        }
        if (result == "success" && user != GameManager.Instance.UserID) emojiAction(user, message);
    }

    /// <summary>Shows emoji or canned message <paramref name="message"/> on the seat of user <paramref name="username"/>.</summary>
    public void emojiAction(string username, string message)
    {
        if (RoundController == null || string.IsNullOrEmpty(username)) return;
        int k = RoundController.UserDetails.FindIndex(u => u.userid == username);
        if (k < 0 || k >= RoundController.PlayerControllers.Count) return;
        var chat = RoundController.PlayerControllers[k].Chat;
        if (chat == null || chat.ChildCount < 2) return;
        if (!int.TryParse(message, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code)) return;

        SceneObject shown;
        if (code >= 0)
        {
            if (EmojiSprite(code) is not { } sprite) return;
            chat.GetChild(0).SetActive(false);
            shown = chat.GetChild(1);
            if (shown.GetComponent<Sprite>() is { } s) s.SpriteName = sprite;
            // Shown again while it still shows: the flight starts over.
            if (shown.ActiveSelf) shown.GetComponent<EmojiAnimation>()?.EmojiAnimationStart();
        }
        else
        {
            if (code > FirstMessageCode || MessageText(FirstMessageCode - code) is not { } text) return;
            chat.GetChild(1).SetActive(false);
            shown = chat.GetChild(0);
            if (shown.GetComponentInChildren<Label>(true) is { } l) l.Text = text;
        }
        shown.SetActive(true);
        StartRoutine(HideLater(shown));
    }

    private IEnumerator HideLater(SceneObject shown)
    {
        yield return new WaitSeconds(ShowSeconds);
        if (!shown.IsDestroyed) shown.SetActive(false);
    }

    private string? EmojiSprite(int index) =>
        EmojiGrid != null && index < EmojiGrid.ChildCount ? EmojiGrid.GetChild(index).GetComponent<Sprite>()?.SpriteName : null;

    private string? MessageText(int index) =>
        MessageGrid != null && index >= 0 && index < MessageGrid.ChildCount && MessageGrid.GetChild(index).ChildCount > 0
            ? MessageGrid.GetChild(index).GetChild(0).GetComponent<Label>()?.Text
            : null;
}

/// <summary>The chat panel's two layouts: canned messages (opened from one's own name) or the wide emoji grid.</summary>
public sealed class ChatPanelModeChanger : Component
{
    public bool isMineChat;
    public SceneObject? messageScrollView;
    public SceneObject? messageScrollBar;
    public SceneObject? emojiScrollView;
    public SceneObject? emojiScrollBar;
    public Panel? scrollViewPanel;
    public Grid? emojiGrid;
    /// <summary>The card behind the scroll area; it takes the clip's size.</summary>
    public Sprite? Background;
    public float NarrowGridX;
    public float WideGridX = -192;
    public float GridY = 305;

    public void SetChatMode(bool status)
    {
        isMineChat = status;
        ShowChatView();
    }

    public void ShowChatView()
    {
        emojiScrollView?.SetActive(!isMineChat);
        emojiScrollBar?.SetActive(!isMineChat);
        messageScrollView?.SetActive(isMineChat);
        messageScrollBar?.SetActive(isMineChat);
        var (x, w) = isMineChat ? (0f, 282f) : (-205f, 692f);
        if (scrollViewPanel != null)
        {
            scrollViewPanel.Clipping = true;
            scrollViewPanel.ClipCenter = new Vec2(x, 0);
            scrollViewPanel.ClipSize = new Vec2(w, 688);
        }
        if (Background != null)
        {
            Background.Owner.LocalPosition = new Vec3(x, 0);
            Background.Width = w + 16;
            Background.Height = 704;
        }
        if (emojiGrid != null)
        {
            emojiGrid.MaxPerLine = isMineChat ? 2 : 4;
            emojiGrid.Owner.LocalPosition = new Vec3(isMineChat ? NarrowGridX : WideGridX, GridY);
            emojiGrid.Reposition();
        }
    }
}

/// <summary>A player's name on a seat: a tap opens the chat, in the message layout for one's own name.</summary>
public sealed class ChatUserNameSelectionButton : Component
{
    public GameUIController? gameUIController;
    public ChatPanelController? chatPanelController;
    public ChatPanelModeChanger? chatPanelModeChanger;
    public Label? userNameText;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } b && !b.OnClickHandlers.Any(h => h.Target == this))
            b.OnClickHandlers.Add(this, nameof(OnClick));
    }

    public void OnClick()
    {
        // The chat is there only where a server relays it.
        if (!GameManager.Instance._Wifi.IsOnline() || userNameText == null) return;
        var name = userNameText.Text;
        if (chatPanelModeChanger != null)
        {
            chatPanelModeChanger.isMineChat = name == GameManager.Instance.UserName;
            chatPanelModeChanger.ShowChatView();
        }
        gameUIController?.OpenChat();
        chatPanelController?.SetSendUserName(name);
    }
}

/// <summary>The emoji's flight on its seat, each time it is shown.</summary>
public sealed class EmojiAnimation : Component
{
    public LudoPlayerController? playerController;

    protected override void OnEnable() => EmojiAnimationStart();

    public void EmojiAnimationStart()
    {
        if (playerController == null || GetComponent<TweenPosition>() is not { } t) return;
        t.From = playerController.emojiStartPosition;
        t.To = playerController.emojiEndPosition;
        t.ResetToBeginning();
        t.PlayForward();
    }
}

/// <summary>One emoji of the panel; its price fields come with the scene and nothing charges them.</summary>
public sealed class EmojiButton : Component
{
    public int emojiPrice;
    public float emojiPrice2;
    public Label? emojiPriceText;
    public SceneObject? messagePanel;

    public void OffMessagePanel() => messagePanel?.SetActive(false);
}
