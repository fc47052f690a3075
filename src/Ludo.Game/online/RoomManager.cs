using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// Getting into an online room: sends the join request, takes the server's two answers (the
/// entry result and the member lists), shows the opponents on the search screen and starts
/// the game when the entry succeeds.
/// </summary>
public sealed class RoomManager : Component, IRoomEntry
{
    public ISocketClient? socket;
    /// <summary>The menu: its connecting panel is hidden when a member list arrives, its home shown when a search ends.</summary>
    public MenuManager? Menumanager;
    public SearchUserManager? SManager;
    public PlayWithFriendsManager? PrivateRoomManager;
    public SceneObject? searchPanel;
    public SceneObject? InsufficientCoinsPanel;
    public SceneObject? SomethingWentWrongPanel;
    public List<string> players = new();
    public List<string> playerPhotos = new();
    public List<string> playerIds = new();
    public SceneObject? joinSprite;

    private bool _registered;
    // Set while the player has called off a search: a late success must not carry them into a game.
    private bool _cancelled;

    private static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        Debug.Log("room manager en");
        Register();
        GM.isCreateRoom = false;
        GM.PrivateRoomId = "";
        GM.Users.Clear();
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        socket ??= SocketManager.Instance.GetSocketIOComponent();
        socket.On("REQ_ENTER_ROOM_RESULT", OnGetEnterRoomResult);
        socket.On("REQ_USERLIST_ROOM_RESULT", OnGetUserListResult);
    }

    protected override void OnDestroy()
    {
        if (!_registered || socket == null) return;
        socket.Off("REQ_ENTER_ROOM_RESULT", OnGetEnterRoomResult);
        socket.Off("REQ_USERLIST_ROOM_RESULT", OnGetUserListResult);
    }

    protected override void OnApplicationQuit() => Debug.Log("Application Quit.");

    /// <summary>A member list as the server sends it ("username", "photo", "userid" each); null when an entry lacks one.</summary>
    public static List<UserInfo>? ReadMembers(JsonArray list)
    {
        var members = new List<UserInfo>();
        foreach (var node in list)
        {
            var o = node as JsonObject;
            var name = Global.Field(o, "username");
            var photo = Global.Field(o, "photo");
            var id = Global.Field(o, "userid");
            if (name == null || photo == null || id == null)
            {
                Debug.LogWarning("a member without \"username\", \"photo\" or \"userid\": " + (node?.ToJsonString() ?? "null"));
                return null;
            }
            // Shown on every seat and list: a name must not turn the text around it.
            members.Add(new UserInfo { userid = id, name = LocalProfile.ShownName(name), photo = photo });
        }
        return members;
    }

    public void Join_Room()
    {
        var gm = GM;
        if (!gm.isOpenFirst && !gm.isTestModeActive)
        {
            // Not connected yet (the server starts when first needed): the menu connects, then comes back here.
            if (Menumanager is { IsDestroyed: false } menu && SocketManager.HasInstance && !SocketManager.Instance.GetSocketIOComponent().IsConnected)
            {
                menu.On_JoinOnline();
                return;
            }
            SomethingWentWrongPanel?.SetActive(true);
            return;
        }
        Debug.Log("my user id = " + gm.UserName);
        var req = new JsonObject
        {
            ["username"] = gm.UserName,
            ["userid"] = gm.UserID,
            ["photo"] = Faces.PhotoOf(gm),
            ["token"] = gm.DeviceToken,
            ["contestid"] = gm.ContestId,
            ["appname"] = gm.appname,
        };
        AddChoices(req, gm);
        Register();
        _cancelled = false;
        socket!.Emit("REQ_JOIN_ROOM", req);
        searchPanel?.SetActive(true);
    }

    /// <summary>
    /// The player's choices that a server may honour: the room code of a private room and, in a
    /// random room, the number of players and the variant. A server that does not know them
    /// reads the six keys before them and decides the room itself.
    /// </summary>
    private static void AddChoices(JsonObject req, GameManager gm)
    {
        if (gm._Wifi == WIFI.privateRoom && gm.PrivateRoomId.Length > 0)
        {
            req["roomcode"] = gm.PrivateRoomId;
        }
        else if (gm._Wifi == WIFI.online && gm._GamePlayType is GamePlayType.two or GamePlayType.four)
        {
            req["playercount"] = ((int)gm._GamePlayType).ToString(System.Globalization.CultureInfo.InvariantCulture);
            req["gamemode"] = ((int)gm._GameMode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The connection came back during a search: the same join again, on the new connection.</summary>
    public void Rejoin()
    {
        if (_cancelled) return;
        Debug.Log("joining again after a reconnection");
        Join_Room();
    }

    /// <summary>The player calls the search off; a success that was already under way is turned down.</summary>
    public void Cancel_Join()
    {
        _cancelled = true;
        SendLeave();
    }

    private void SendLeave()
    {
        var gm = GM;
        (socket ?? SocketManager.Instance.GetSocketIOComponent()).Emit("REQ_LEAVE_ROOM", new JsonObject
        {
            ["roomid"] = gm.RoomID, ["username"] = gm.UserName, ["userid"] = gm.UserID, ["token"] = gm.DeviceToken,
        });
    }

    // Signed in again once after the server refused the kept account: not again in a loop.
    private bool _signedInAgain;

    public void OnGetEnterRoomResult(JsonObject data)
    {
        var result = Global.Field(data, "result");
        var msg = Global.Field(data, "msg");
        if (result == null || msg == null)
        {
            Debug.LogWarning("REQ_ENTER_ROOM_RESULT without \"result\" and \"msg\": " + data.ToJsonString());
            return;
        }
        if (result == "success")
        {
            if (_cancelled)
            {
                Debug.Log("entry after the search was called off: leaving the room");
                SendLeave();
                return;
            }
            var gm = GM;
            gm.isAutoRollDice = false;
            gm.EnableStartGame = true;
            gm.evtData = data;
            if (SManager != null) SManager.searching = true;
            searchPanel?.SetActive(true);
            if (PrivateRoomManager != null && PrivateRoomManager.Owner.ActiveSelf) PrivateRoomManager.Owner.SetActive(false);
            return;
        }
        if (_cancelled) return;
        switch (msg)
        {
            case "no_balance":
                searchPanel?.SetActive(false);
                InsufficientCoinsPanel?.SetActive(true);
                break;
            case "no_game_left":
                searchPanel?.SetActive(false);
                Engine.Quit();
                break;
            case "invalid_token" when AccountClient.Stored(Engine) is not null && !_signedInAgain && Menumanager is { IsDestroyed: false } menu:
                // The server no longer knows the kept account (its data was replaced): a new one, then the same search again.
                Debug.Log("the game server did not know the kept account: signing in again");
                _signedInAgain = true;
                AccountClient.Forget(Engine);
                searchPanel?.SetActive(false);
                menu.On_JoinOnline();
                break;
            case "invalid_roomcode" or "too_many_attempts" when PrivateRoomManager != null:
                // A wrong or used-up code, or too many wrong ones lately: back to the panel, which says which and keeps the code for correcting.
                searchPanel?.SetActive(false);
                PrivateRoomManager.ShowCodeRefused(msg);
                break;
            default:
                Debug.Log("other issue");
                searchPanel?.SetActive(false);
                SomethingWentWrongPanel?.SetActive(true);
                break;
        }
    }

    public void OnGetUserListResult(JsonObject data)
    {
        if (_cancelled) return;
        Menumanager?.connectingPanel?.SetActive(false);
        searchPanel?.SetActive(true);
        Debug.Log("yes thi userlist");
        var roomId = Global.Field(data, "roomid");
        if (roomId == null)
        {
            Debug.LogWarning("REQ_USERLIST_ROOM_RESULT without \"roomid\": " + data.ToJsonString());
            return;
        }
        var gm = GM;
        gm.RoomID = roomId;
        if (!data.TryGetPropertyValue("userlist", out var listNode) || listNode is not JsonArray list) return;

        // The whole list is read before anything is replaced, so a bad entry leaves the last good list showing.
        if (ReadMembers(list) is not { } members) return;

        players.Clear();
        playerPhotos.Clear();
        playerIds.Clear();
        gm.Users.Clear();
        foreach (var m in members)
        {
            if (m.userid != gm.UserID)
            {
                players.Add(m.name);
                playerPhotos.Add(m.photo);
                playerIds.Add(m.userid);
            }
            gm.Users.Add(m);
        }
        if (gm._Wifi == WIFI.online)
        {
            Debug.Log("is it runn");
            gm.JoinTM = true;
            joinSprite?.SetActive(true);
        }
        if (gm._Wifi.IsOnline())
        {
            int slots = Math.Max(players.Count, (int)gm._GamePlayType - 1);
            for (int i = 0; i < slots; i++) StartRoutine(match_player(i));
        }
    }

    /// <summary>One second after a list: shows opponent <paramref name="i"/> as the list then stands, or frees the seat of one who left.</summary>
    public IEnumerator match_player(int i)
    {
        yield return new WaitSeconds(1f);
        if (SManager == null) yield break;
        if (i < players.Count && i < playerPhotos.Count) SManager.OnFindPlayer(i, players[i], playerPhotos[i], i < playerIds.Count ? playerIds[i] : players[i]);
        else SManager.OnLosePlayer(i);
    }

    public void CloseErrorPanels()
    {
        InsufficientCoinsPanel?.SetActive(false);
        SomethingWentWrongPanel?.SetActive(false);
        Menumanager?.On_Home();
    }

    public void quite_game_app() => Engine.Quit();

    public void GameForceEnd()
    {
        Debug.Log("my exit cal 2");
        GM.EndGame = true;
        Engine.Quit();
    }
}
