/*
 * Settles both folders once, at construction, from the arguments, then environment variables, then
 * per-user defaults; it only computes paths and creates nothing on disk.
 */
namespace Ludo.Engine.Storage;

/// <summary>The user's data and config folders of the game.</summary>
public sealed class AppPaths
{
    public const string AppFolderName = "ludo-desktop";

    public AppPaths(string? dataFolder, string? configFolder)
    {
        DataFolder = dataFolder ?? Environment.GetEnvironmentVariable("LUDO_DATA_DIR") ?? DefaultFolder(Environment.SpecialFolder.LocalApplicationData, "XDG_DATA_HOME", ".local/share");
        // Only a data folder passed as an argument takes the config with it: "/tmp/a" gives
        // "/tmp/a/config", while LUDO_DATA_DIR alone leaves the config at its default.
        ConfigFolder = configFolder ?? Environment.GetEnvironmentVariable("LUDO_CONFIG_DIR")
            ?? (dataFolder != null ? Path.Combine(dataFolder, "config") : DefaultFolder(Environment.SpecialFolder.ApplicationData, "XDG_CONFIG_HOME", ".config"));
    }

    /// <summary>The per-user writable folder for the game's own files ("setting.json", logs).</summary>
    public string DataFolder { get; }

    /// <summary>Where the settings store lives.</summary>
    public string ConfigFolder { get; }

    private static string DefaultFolder(Environment.SpecialFolder special, string xdgVar, string homeRelative)
    {
        var xdg = Environment.GetEnvironmentVariable(xdgVar);
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(special);
        // GetFolderPath gives an empty string when the folder does not exist, so the path is built
        // under the user's home instead.
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
        return Path.Combine(baseDir, AppFolderName);
    }
}
