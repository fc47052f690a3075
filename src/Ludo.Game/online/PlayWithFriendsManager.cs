using System.Text;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The play-with-friends panel: private rooms for two. The create tab asks the server for a
/// fresh room code to pass on, the join tab enters the room of a typed code, and the two entry
/// buttons enter a private room under one of the configured test identities.
/// </summary>
public sealed class PlayWithFriendsManager : Component
{
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int CodeLength = 6;
    /// <summary>How long the create tab waits for a code before it takes the server for one without codes.</summary>
    public const float CodeWaitSeconds = 3f;

    public SceneObject? JoinRoomPanel;
    public SceneObject? CreateRoomPanel;
    public RoomManager? Rommanager;
    public SceneObject? twoPlayers, fourPlayers;
    public SceneObject? createMark, joinMark;
    public TextField? inputRoomCode;
    /// <summary>The code of the room this player creates, large enough to read aloud.</summary>
    public Label? CodeLabel;
    public SceneObject? CopyButton;
    public SceneObject? EnterButton;
    public Label? CreateMessage;
    public Label? JoinMessage;
    public ISocketClient? socket;
    /// <summary>The network tab: host this game's server on the local network, or play on another game's.</summary>
    public SceneObject? NetworkPanel, networkMark;
    public TextField? inputAddress;
    public Label? NetworkMessage;
    /// <summary>The entry buttons of the test identities, shown in test mode.</summary>
    public SceneObject?[] TestEntries = [];

    private bool _waitingForCode;

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        socket = SocketManager.Instance.GetSocketIOComponent();
        socket.On("REQ_CREATE_ROOM_RESULT", OnCreateRoomResult);
    }

    protected override void OnDestroy() => socket?.Off("REQ_CREATE_ROOM_RESULT", OnCreateRoomResult);

    protected override void OnEnable()
    {
        // Rooms with friends are online: the connection (and the game's own server) starts now,
        // so that it is up by the time a code is asked for or typed.
        if (SocketManager.HasInstance) SocketManager.Instance.GetSocketIOComponent().Connect();
        GM._Wifi = WIFI.privateRoom;
        GM._GamePlayType = GamePlayType.two;
        foreach (var e in TestEntries) e?.SetActive(GM.isTestModeActive && GameConfig.Current.TestIdentities.Count >= 2);
    }

    public void OnCreatePanel()
    {
        Debug.Log("play friend 2");
        ShowTab(0);
    }

    public void OnJoinPanel()
    {
        Debug.Log("play friend 3");
        ShowTab(1);
    }

    public void OnNetworkPanel() => ShowTab(2);

    private void ShowTab(int tab)
    {
        if (GetComponent<TabGroup>() is { } group)
        {
            group.Select(tab);
            return;
        }
        (SceneObject? page, SceneObject? mark)[] tabs = [(CreateRoomPanel, createMark), (JoinRoomPanel, joinMark), (NetworkPanel, networkMark)];
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i].page?.SetActive(i == tab);
            tabs[i].mark?.SetActive(i == tab);
        }
    }

    /// <summary>Opens this game's server to the local network and shows the address the other player types.</summary>
    public void OnHostNetwork()
    {
        if (NetworkPlay.HostOnNetwork is not { } host)
        {
            SetText(NetworkMessage, "This game runs no server of its own to share.");
            return;
        }
        var (address, error) = host();
        SetText(NetworkMessage, address != null ? "The other player types: " + address : error ?? "");
    }

    /// <summary>Plays on the server of the game at the typed address.</summary>
    public void OnJoinNetwork()
    {
        if (!NetworkPlay.TryParseAddress(inputAddress?.Value, GameConfig.Current.EmbeddedPort is > 0 and <= 65535 ? GameConfig.Current.EmbeddedPort : 3000,
                out var url, out var error))
        {
            SetText(NetworkMessage, error);
            return;
        }
        SetText(NetworkMessage, "Connecting to " + url + "...");
        SocketManager.Instance.SwitchServer(url);
    }

    /// <summary>A typed code as the server knows codes: trimmed, upper case, only its letters and digits, at most its length.</summary>
    public static string NormaliseCode(string? typed)
    {
        var sb = new StringBuilder(CodeLength);
        foreach (char ch in (typed ?? "").Trim().ToUpperInvariant())
        {
            if (CodeAlphabet.Contains(ch)) sb.Append(ch);
            if (sb.Length == CodeLength) break;
        }
        return sb.ToString();
    }

    /// <summary>What was said about the last code goes once another is typed.</summary>
    public void ClearJoinMessage() => SetText(JoinMessage, "");

    public void OnJoinPrivateRoom()
    {
        Debug.Log("play friend 4");
        var code = NormaliseCode(inputRoomCode?.Value);
        if (inputRoomCode != null) inputRoomCode.Value = code;
        if (code.Length != CodeLength)
        {
            SetText(JoinMessage, $"A room code has {CodeLength} letters and digits.");
            return;
        }
        SetText(JoinMessage, "");
        if (GM.isTestModeActive) InstallIdentity(2);
        GM._Wifi = WIFI.privateRoom;
        GM._GamePlayType = GamePlayType.two;
        GM.PrivateRoomId = code;
        GM.isCreateRoom = false;
        Owner.SetActive(false);
        Rommanager?.Join_Room();
    }

    /// <summary>The create tab's button: asks the server for the code of a new room.</summary>
    public void OnCreateRoom()
    {
        if (GM.isTestModeActive) InstallIdentity(1);
        GM.PrivateRoomId = "";
        GM.isCreateRoom = false;
        SetText(CodeLabel, "");
        CopyButton?.SetActive(false);
        SetText(CreateMessage, "Asking the server for a room code...");
        _waitingForCode = true;
        StopRoutine(nameof(AskForCode));
        StartRoutine(AskForCode(), nameof(AskForCode));
    }

    /// <summary>The request for a code, once the player has an account on this server (the first time there, it is made now).</summary>
    private System.Collections.IEnumerator AskForCode()
    {
        if (!GM.isTestModeActive && !Engine.Launch.Has("userid") && LocalProfile.Exists(Engine))
        {
            var signIn = AccountClient.Ensure(Engine, LocalProfile.Name(Engine), LocalProfile.Picture(Engine));
            while (signIn.MoveNext()) yield return signIn.Current;
            LocalProfile.Install(Engine, GM);
        }
        (socket ?? SocketManager.Instance.GetSocketIOComponent()).Emit("REQ_CREATE_ROOM", new JsonObject { ["userid"] = GM.UserID, ["token"] = GM.DeviceToken });
        CancelInvoke(nameof(NoCodeAnswer));
        Invoke(nameof(NoCodeAnswer), CodeWaitSeconds);
    }

    private void NoCodeAnswer()
    {
        if (!_waitingForCode) return;
        _waitingForCode = false;
        // A server without room codes still has private rooms: whoever enters next is the friend.
        GM.isCreateRoom = false;
        SetText(CreateMessage, "This server gives no room codes: enter and your friend meets you there.");
        EnterButton?.SetActive(true);
    }

    public void OnCreateRoomResult(JsonObject data)
    {
        if (!_waitingForCode) return;
        var result = Global.Field(data, "result");
        var code = Global.Field(data, "roomcode");
        if (result == "success" && code != null && NormaliseCode(code) == code && code.Length == CodeLength)
        {
            _waitingForCode = false;
            CancelInvoke(nameof(NoCodeAnswer));
            Debug.Log("room code " + code);
            GM.PrivateRoomId = code;
            GM.isCreateRoom = true;
            SetText(CodeLabel, code);
            CopyButton?.SetActive(true);
            EnterButton?.SetActive(true);
            SetText(CreateMessage, "Tell your friend this code, then set up the room.");
            return;
        }
        if (result == null)
        {
            Debug.LogWarning("REQ_CREATE_ROOM_RESULT without \"result\": " + data.ToJsonString());
            return;
        }
        _waitingForCode = false;
        CancelInvoke(nameof(NoCodeAnswer));
        Debug.LogWarning("no room code: " + data.ToJsonString());
        SetText(CreateMessage, Global.Field(data, "msg") == "too_many_attempts"
            ? "Too many room codes from your network just now. Wait a few minutes and try again."
            : "The server gave no room code. Try again.");
    }

    /// <summary>The create tab's second button: the creator enters the room and waits there for the friend.</summary>
    public void OnEnterCreatedRoom()
    {
        GM._Wifi = WIFI.privateRoom;
        GM._GamePlayType = GamePlayType.two;
        GM.isCreateRoom = GM.PrivateRoomId.Length > 0;
        Owner.SetActive(false);
        Rommanager?.Join_Room();
    }

    public void CopyCode()
    {
        if (GM.PrivateRoomId.Length == 0) return;
        Engine.Device.CopyToClipboard(GM.PrivateRoomId);
        SetText(CreateMessage, "Copied. Tell your friend, then set up the room.");
    }

    /// <summary>
    /// The server knows no live room by the code, or had too many wrong codes from this player lately
    /// ("too_many_attempts"): the panel opens again on the join tab and says which.
    /// </summary>
    public void ShowCodeRefused(string why = "invalid_roomcode")
    {
        GM.PrivateRoomId = "";
        Owner.SetActive(true);
        OnJoinPanel();
        SetText(JoinMessage, why == "too_many_attempts"
            ? "Too many wrong codes lately. Wait a minute, then try the code again."
            : "No room has this code: it is wrong, or the game has started or expired.");
    }

    /// <summary>The panel's close button.</summary>
    public Action? OnClose;

    public void Close()
    {
        Owner.SetActive(false);
        OnClose?.Invoke();
    }

    public void Select_TwoPlayer()
    {
        twoPlayers?.SetActive(false);
        fourPlayers?.SetActive(true);
        GM._GamePlayType = GamePlayType.two;
        joinStart(1);
    }

    public void Select_FourPlayer()
    {
        twoPlayers?.SetActive(true);
        fourPlayers?.SetActive(false);
        GM._GamePlayType = GamePlayType.two;
        joinStart(2);
    }

    public void joinStart(int userNumber)
    {
        Debug.Log("join started");
        if (userNumber is 1 or 2) InstallIdentity(userNumber);
        Debug.Log(userNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + " _GameManager.Instance.UserName : " + GM.UserName);
        GM.PrivateRoomId = "";
        GM.isCreateRoom = false;
        Owner.SetActive(false);
        Rommanager?.Join_Room();
    }

    /// <summary>Writes configured test identity 1 or 2 into the app state; a missing one leaves the identity as it is.</summary>
    public static void InstallIdentity(int number)
    {
        var ids = GameConfig.Current.TestIdentities;
        if (number < 1 || number > ids.Count) return;
        var t = ids[number - 1];
        var gm = GM;
        gm.UserID = t.UserId;
        gm.UserName = t.Name;
        gm.AvatarURL = t.Pic;
        gm.DeviceToken = t.Token;
        gm.ContestId = t.ContestId;
        gm.appname = t.AppName;
    }

    private static void SetText(Label? l, string text)
    {
        if (l != null) l.Text = text;
    }
}
