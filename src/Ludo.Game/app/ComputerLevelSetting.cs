using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The level of the computer seats in `vsComputer`, kept in the settings store as "easy",
/// "medium" or "hard" under "computerLevel"; missing or unknown reads as medium.
/// </summary>
public static class ComputerLevelSetting
{
    public const string Key = "computerLevel";

    public static ComputerLevel Read(SettingsStore store) =>
        ComputerLevels.ParseOrDefault(store.HasKey(Key) ? store.GetString(Key) : null);

    public static void Write(SettingsStore store, ComputerLevel level)
    {
        store.SetString(Key, ComputerLevels.Name(level));
        store.Save();
    }
}
