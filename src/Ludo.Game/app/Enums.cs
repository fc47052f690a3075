namespace Ludo.Game;

/// <summary>Play mode.</summary>
public enum WIFI
{
    offline = 0,
    online = 1,
    vsComputer = 2,
    privateRoom = 3,
    jackpot = 4,
}

/// <summary>Rule variant.</summary>
public enum GameMode
{
    classic = 0,
    quick = 1,
    arrow = 2,
}

/// <summary>Number of players.</summary>
public enum GamePlayType
{
    two = 2,
    three = 3,
    four = 4,
    five = 5,
    six = 6,
}

/// <summary>Colour; the lower-case names are parts of sprite names.</summary>
public enum PlayerType
{
    blue = 1,
    red = 2,
    green = 3,
    yellow = 4,
    purple = 5,
    orange = 6,
}

public static class ModeGroups
{
    /// <summary>The server decides turns, dice and moves.</summary>
    public static bool IsOnline(this WIFI mode) => mode is WIFI.online or WIFI.privateRoom or WIFI.jackpot;

    public static bool IsLocal(this WIFI mode) => mode is WIFI.offline or WIFI.vsComputer;

    public static string ColourName(int playerType) =>
        Enum.IsDefined(typeof(PlayerType), playerType) ? ((PlayerType)playerType).ToString() : PlayerType.blue.ToString();
}

/// <summary>One member of a room as the server lists it.</summary>
[Serializable]
public sealed class UserInfo
{
    public string userid = "";
    public string name = "";
    public string photo = "";
    public int points;
    public int level;
}

/// <summary>One player of the current round, one per seat entry.</summary>
[Serializable]
public sealed class UserDetail
{
    public string username = "";
    public string userid = "";
    public string photoURL = "";
    public int points;
    public int level;
    public int referral_count;
}
