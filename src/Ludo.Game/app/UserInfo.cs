namespace Ludo.Game;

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
