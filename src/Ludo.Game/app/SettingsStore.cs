using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ludo.Game;

/// <summary>
/// The key-value settings store of strings, kept as one JSON file in the user's config
/// folder. Saving writes a temporary file and renames it over the old one, so a crash
/// mid-write never leaves half a file. A file that cannot be read gives an empty store;
/// the bad file is kept aside for inspection.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private bool _loaded;

    public SettingsStore(string filePath, ILogger log)
    {
        FilePath = filePath;
        _log = log;
    }

    public string FilePath { get; }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                ?? throw new JsonException("the settings file holds null");
            foreach (var (k, v) in map)
                if (k != null && v != null) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            _values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            _log.LogWarning("settings file {File} could not be read ({Error}); starting with empty settings, the old file is at {Aside}",
                FilePath, e.Message, aside);
        }
    }

    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = value ?? "";
    }

    public void DeleteKey(string key) { EnsureLoaded(); _values.Remove(key); }

    public void DeleteAll() { EnsureLoaded(); _values.Clear(); }

    public IReadOnlyDictionary<string, string> Snapshot() { EnsureLoaded(); return new Dictionary<string, string>(_values); }

    /// <summary>Writes the store to its file atomically. Returns false (and logs) when it cannot.</summary>
    public bool Save()
    {
        EnsureLoaded();
        var dir = Path.GetDirectoryName(FilePath)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var json = JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });
            // Readable by its user only: it holds the player's account tokens.
            var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, create))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("settings could not be saved to {File}: {Error}", FilePath, e.Message);
            try { File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }
}
