using System.Runtime.CompilerServices;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The game's settings store of an engine: "settings.json" in the engine's config folder,
/// made on first use and written with the engine's log. The engine itself keeps no settings.
/// </summary>
public static class EngineSettings
{
    private static readonly ConditionalWeakTable<GameEngine, SettingsStore> Stores = new();

    extension(GameEngine engine)
    {
        /// <summary>The key-value settings of the player on this machine.</summary>
        public SettingsStore Settings => Stores.GetValue(engine,
            e => new SettingsStore(Path.Combine(e.Paths.ConfigFolder, "settings.json"), e.Log));
    }
}
