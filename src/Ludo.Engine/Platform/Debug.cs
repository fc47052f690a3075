/*
 * Writes lines to the current engine's log, passed as arguments so braces stay literal; without a
 * current engine they are dropped.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.Engine.Platform;

/// <summary>The fixed diagnostic lines that controllers write.</summary>
public static class Debug
{
    public static void Log(string line) => GameEngine.Current?.Log.LogDebug("{Line}", line);
    public static void LogWarning(string line) => GameEngine.Current?.Log.LogWarning("{Line}", line);
    public static void LogError(string line) => GameEngine.Current?.Log.LogError("{Line}", line);
}
