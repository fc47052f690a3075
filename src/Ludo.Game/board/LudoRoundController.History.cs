/*
 * Turns a finished local round into a record for the local history. EndLocalRound calls it last,
 * behind its EndGame guard, so a round is stored once.
 */
namespace Ludo.Game;

public sealed partial class LudoRoundController
{
    /// <summary>When the round's scene was made: a local round starts with it.</summary>
    private readonly DateTimeOffset _sceneMadeAt = DateTimeOffset.UtcNow;

    /// <summary>The local round that just ended, into the game's own record for "My games".</summary>
    private void KeepLocalRound(string reason)
    {
        // Seats beyond playerCount did not play; the smaller count also keeps the indexing below
        // in range.
        int n = Math.Min(playerCount, PlayerControllers.Count);
        // Gathered before the loop because each seat's rank is worked out against the whole list.
        var scores = PlayerControllers.Take(n).Select(p => p.Score).ToList();
        // A reason of "time up" is stored as "time_up", "all_pawn_home" as "finished".
        var round = new PlayedRound
        {
            mode = GM._Wifi.ToString(),
            variant = GM._GameMode switch { GameMode.quick => "Quick", GameMode.arrow => "Arrow", _ => "Classic" },
            reason = reason == "all_pawn_home" ? "finished" : reason.Replace(' ', '_'),
            startedMs = _sceneMadeAt.ToUnixTimeMilliseconds(),
            endedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        for (int i = 0; i < n; i++)
        {
            var pc = PlayerControllers[i];
            var name = pc.NickNameLabel?.Text is { Length: > 0 } shown ? shown : i < UserDetails.Count ? UserDetails[i].username : "";
            // Seat 0 is this device's player; the others count as bots only in vsComputer.
            round.players.Add(new PlayedSeat
            {
                name = name, score = pc.Score, rank = LocalHistory.RankOf(pc.Score, scores), captures = pc.captured_opponent,
                bot = GM._Wifi == WIFI.vsComputer && i > 0, you = i == 0,
            });
        }
        LocalHistory.Add(Engine, round);
    }
}
