namespace Ludo.Game;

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
