using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>
/// What the game needs to go back into an online round after it was closed or crashed: the
/// room, the seats, this player's last connection and the last turn record. Written to the data
/// folder ("round.json") as the round goes, removed when the round ends or the player leaves.
/// </summary>
public sealed class RoundResume
{
    public const string FileName = "round.json";

    public string roomid { get; set; } = "";
    public string userid { get; set; } = "";
    public string username { get; set; } = "";
    public string token { get; set; } = "";
    public string contestid { get; set; } = "";
    /// <summary>The socket id the server knows this seat's last connection by.</summary>
    public string socketid { get; set; } = "";
    public WIFI wifi { get; set; }
    public GameMode gameMode { get; set; }
    public GamePlayType playType { get; set; }
    public PlayerType playerType { get; set; }
    public int[] colors { get; set; } = [];
    public List<ResumeUser> users { get; set; } = [];
    /// <summary>The last turn record, as the server sent it.</summary>
    public string record { get; set; } = "";
    /// <summary>When the round's clock runs out; after that there is no round to go back to.</summary>
    public DateTime endsUtc { get; set; }
    /// <summary>The address of the game server the round was played on ("" for the game's own server).</summary>
    public string server { get; set; } = "";
    /// <summary>The round was on the server the game finds for itself: its own, or another game's on its port.</summary>
    public bool ownServer { get; set; }

    public sealed class ResumeUser
    {
        public string userid { get; set; } = "";
        public string name { get; set; } = "";
        public string photo { get; set; } = "";
    }

    private static string PathOf(GameEngine e) => Path.Combine(e.Paths.DataFolder, FileName);

    /// <summary>Writes the round as it stands; a record with "totalTime" moves the end of the round.</summary>
    public static void Save(GameEngine e, GameManager gm, string socketId, JsonObject? turnRecord)
    {
        var previous = Read(e);
        var r = new RoundResume
        {
            roomid = gm.RoomID, userid = gm.UserID, username = gm.UserName, token = gm.DeviceToken, contestid = gm.ContestId,
            socketid = socketId, wifi = gm._Wifi, gameMode = gm._GameMode, playType = gm._GamePlayType, playerType = gm._PlayerType,
            colors = [.. gm.playerColors],
            users = gm.Users.Select(u => new ResumeUser { userid = u.userid, name = u.name, photo = u.photo }).ToList(),
            record = turnRecord?.ToJsonString() ?? (previous?.roomid == gm.RoomID ? previous.record : ""),
            endsUtc = previous?.roomid == gm.RoomID ? previous.endsUtc : DateTime.UtcNow.AddSeconds(Math.Max(gm.playTime, 1)),
            server = GameConfig.Current.ServerUrl,
            ownServer = SocketManager.HasInstance && SocketManager.Instance.GetSocketIOComponent() is ServerOnDemandClient,
        };
        if (Global.IntField(turnRecord, "totalTime") is { } left and >= 0) r.endsUtc = DateTime.UtcNow.AddSeconds(left);
        try
        {
            Directory.CreateDirectory(e.Paths.DataFolder);
            var tmp = PathOf(e) + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(r));
            File.Move(tmp, PathOf(e), overwrite: true);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the round could not be kept for a restart: " + x.Message);
        }
    }

    public static void Clear(GameEngine e)
    {
        try { File.Delete(PathOf(e)); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { Debug.LogWarning("round.json stays: " + x.Message); }
    }

    private static RoundResume? Read(GameEngine e)
    {
        try
        {
            if (!File.Exists(PathOf(e))) return null;
            return JsonSerializer.Deserialize<RoundResume>(File.ReadAllText(PathOf(e)));
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NotSupportedException)
        {
            Debug.LogWarning("round.json could not be read: " + x.Message);
            return null;
        }
    }

    /// <summary>
    /// The round to go back to: one that still runs, of the player the game was started for
    /// (any, when started without an identity). A stale or broken file is removed.
    /// </summary>
    public static RoundResume? Load(GameEngine e, DateTime nowUtc)
    {
        var r = Read(e);
        if (r is null)
        {
            if (File.Exists(PathOf(e))) Clear(e);
            return null;
        }
        // A round of another game server than the one set now cannot be found there. A game that finds
        // its server for itself (the setting is empty) goes where the round was: another game's server
        // on its port is found again that way, a typed address is dialled again (NeedsServer).
        if (r.endsUtc <= nowUtc || r.roomid.Length == 0 || r.userid.Length == 0 || r.socketid.Length == 0 || r.users.Count < 2
            || !(SameServer(r.server, GameConfig.Current.ServerUrl) || ServerAddresses.IsEmpty(GameConfig.Current.ServerUrl)))
        {
            Clear(e);
            return null;
        }
        var launched = e.Launch.Get("userid");
        return launched.Length == 0 || launched == r.userid ? r : null;
    }

    /// <summary>The address the game must play on to find the round, when it is not where the game would go by itself.</summary>
    public string? NeedsServer =>
        ownServer || ServerAddresses.IsEmpty(server) || SameServer(server, GameConfig.Current.ServerUrl) ? null : server;

    /// <summary>Both the game's own server, or address lists with a node in common (a cluster given in another order).</summary>
    private static bool SameServer(string kept, string now)
    {
        var a = ServerAddresses.Parse(kept);
        var b = ServerAddresses.Parse(now);
        return a.Count == 0 ? b.Count == 0 : a.Intersect(b, StringComparer.OrdinalIgnoreCase).Any();
    }

    /// <summary>Puts the round back into the game's state, ready for its scene.</summary>
    public void Apply(GameManager gm)
    {
        gm.RoomID = roomid;
        gm.UserID = userid;
        gm.UserName = username;
        gm.DeviceToken = token;
        gm.ContestId = contestid;
        gm._Wifi = wifi;
        gm._GameMode = gameMode;
        gm._GamePlayType = playType;
        gm._PlayerType = playerType;
        if (colors.Length == gm.playerColors.Length) gm.playerColors = [.. colors];
        gm.Users.Clear();
        foreach (var u in users) gm.Users.Add(new UserInfo { userid = u.userid, name = u.name, photo = u.photo });
        gm.evtData = record.Length > 0 ? JsonNode.Parse(record) as JsonObject : null;
        gm.ResumeSocketId = socketid;
        // The identity is the round's: no fresh room entry on the first connection.
        gm.isOpenFirst = true;
    }
}
