namespace Ludo.Server.Storage;

public sealed record ModeStats(string Mode, int Played, int Won);

/// <summary>What a player has done, over all of their rounds.</summary>
public sealed record PlayerStats(IReadOnlyList<ModeStats> Modes, int BestScore, int Captures);

/// <summary>A line of a leaderboard: players ranked by the points they won in its time.</summary>
public sealed record LeaderRow(int Rank, string UserId, string Name, long Points);
