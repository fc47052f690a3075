using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Storage;

namespace Ludo.Server.Game;

/// <summary>A player's end of a round, as its settlement sees it.</summary>
public sealed record SettlingSeat(string UserId, string Name, int Seat, int FinalScore, bool IsBot, int Captures, bool Paid);

/// <summary>What a finished round writes: its history row and its ledger rows, in one transaction.</summary>
public static class Settlement
{
    /// <summary>
    /// Ranks by final score (equal scores share a rank, players who are out come last with -1); the
    /// contest's prizes go to the people of those ranks who are still in. A refunded round pays back
    /// the entry fees that were paid, and no prizes.
    /// </summary>
    public static (RoundHistoryRow Round, List<LedgerEntry> Entries) For(string roundId, RoomSettings settings, DateTimeOffset started,
        DateTimeOffset ended, string reason, bool refund, IReadOnlyList<SettlingSeat> seats, long entryFee, IReadOnlyList<long> prizes)
    {
        var players = new List<RoundPlayerRow>(seats.Count);
        var entries = new List<LedgerEntry>();
        foreach (var s in seats)
        {
            int rank = 1 + seats.Count(o => o.FinalScore > s.FinalScore);
            players.Add(new RoundPlayerRow(s.UserId, s.Name, s.Seat, s.FinalScore, rank, s.IsBot, s.Captures));
            if (s.IsBot) continue;
            if (refund)
            {
                if (s.Paid && entryFee > 0) entries.Add(new LedgerEntry(s.UserId, entryFee, LedgerReasons.Refund, roundId, ended));
            }
            else if (s.FinalScore >= 0 && rank <= prizes.Count && prizes[rank - 1] > 0)
            {
                entries.Add(new LedgerEntry(s.UserId, prizes[rank - 1], LedgerReasons.Prize, roundId, ended));
            }
        }

        var row = new RoundHistoryRow(roundId, settings.Kind.ToString(), settings.ContestId, settings.Variant.ToString().ToLowerInvariant(), started, ended,
            refund ? RefundReason : reason, players);
        return (row, entries);
    }

    /// <summary>The history's reason of a round called off before its first move.</summary>
    public const string RefundReason = "refund";
}
