namespace Ludo.Server.Storage;

/// <summary>A player of a finished round, as history keeps them.</summary>
/// <param name="Rank">1 for the winner; equal scores share a rank.</param>
public sealed record RoundPlayerRow(string UserId, string Name, int Seat, int Score, int Rank, bool IsBot, int Captures);

/// <summary>A finished round, as history keeps it.</summary>
/// <param name="Mode">The contest's kind: "online", "privateRoom", "jackpot".</param>
/// <param name="Reason">How it ended: "finished", "time_up", "refund", ...</param>
public sealed record RoundHistoryRow(string RoundId, string Mode, string ContestId, string Variant, DateTimeOffset Started,
    DateTimeOffset Ended, string Reason, IReadOnlyList<RoundPlayerRow> Players);
