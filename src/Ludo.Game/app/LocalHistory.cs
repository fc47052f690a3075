using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

/// <summary>A player of a finished round, local or online, as "My games" shows them.</summary>
public sealed class PlayedSeat
{
    public string name { get; set; } = "";
    public int score { get; set; }
    /// <summary>1 for the winner; equal scores share a rank.</summary>
    public int rank { get; set; }
    public bool bot { get; set; }
    public int captures { get; set; }
    /// <summary>This computer's player (a local round's first seat; online, the account's user id).</summary>
    public bool you { get; set; }
}

/// <summary>A finished round, local or online.</summary>
public sealed class PlayedRound
{
    /// <summary>"offline", "vsComputer", or the server's "online", "privateRoom", "jackpot".</summary>
    public string mode { get; set; } = "";
    public string variant { get; set; } = "";
    public string reason { get; set; } = "";
    public long startedMs { get; set; }
    public long endedMs { get; set; }
    public List<PlayedSeat> players { get; set; } = [];

    [JsonIgnore]
    public PlayedSeat? You => players.FirstOrDefault(p => p.you);

    /// <summary>Won: first, and not by a forfeit's score.</summary>
    [JsonIgnore]
    public bool Won => You is { rank: 1, score: >= 0 };
}

/// <summary>Rounds played and won in a mode.</summary>
public readonly record struct ModeFigures(string Mode, int Played, int Won);

/// <summary>
/// The game's own record of its local rounds (pass and play, against the computer): the last
/// <see cref="Capacity"/> in "history.json" of the data folder, written whole to a side file and
/// moved over the old one, so a crash in the middle leaves the old record.
/// </summary>
public static class LocalHistory
{
    public const string FileName = "history.json";
    public const int Capacity = 100;

    private static string PathOf(GameEngine e) => Path.Combine(e.Paths.DataFolder, FileName);

    /// <summary>The kept rounds, newest first; an unreadable file is set aside and counts as empty.</summary>
    public static List<PlayedRound> Load(GameEngine e)
    {
        var path = PathOf(e);
        try
        {
            if (!File.Exists(path)) return [];
            var rounds = JsonSerializer.Deserialize<List<PlayedRound>>(File.ReadAllText(path)) ?? throw new JsonException("the file holds null");
            return [.. rounds.Where(r => r != null && r.players != null).OrderByDescending(r => r.endedMs)];
        }
        catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Debug.LogWarning($"{FileName} could not be read ({x.Message}); the old file is at {aside}");
            return [];
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName} could not be read: {x.Message}");
            return [];
        }
    }

    /// <summary>Keeps a finished round, dropping the oldest beyond <see cref="Capacity"/>. False (and logged) when it cannot be written.</summary>
    public static bool Add(GameEngine e, PlayedRound round)
    {
        var rounds = Load(e);
        rounds.Insert(0, round);
        if (rounds.Count > Capacity) rounds.RemoveRange(Capacity, rounds.Count - Capacity);
        var path = PathOf(e);
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(e.Paths.DataFolder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, rounds);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the round could not be kept in {FileName}: {x.Message}");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Ranks as the server gives them: one more than the number of higher scores.</summary>
    public static int RankOf(int score, IEnumerable<int> scores) => 1 + scores.Count(s => s > score);

    /// <summary>Rounds played and won per mode, in the order the modes first appear.</summary>
    public static List<ModeFigures> PerMode(IEnumerable<PlayedRound> rounds) =>
        [.. rounds.Where(r => r.You != null).GroupBy(r => r.mode).Select(g => new ModeFigures(g.Key, g.Count(), g.Count(r => r.Won)))];

    /// <summary>The best score of this computer's player; 0 without rounds.</summary>
    public static int BestScore(IEnumerable<PlayedRound> rounds) => rounds.Select(r => r.You?.score ?? 0).DefaultIfEmpty(0).Max();

    public static int Captures(IEnumerable<PlayedRound> rounds) => rounds.Sum(r => r.You?.captures ?? 0);
}
