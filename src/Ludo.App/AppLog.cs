using Ludo.Engine;
using Ludo.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// The game's log: one line per entry on the console (as "12:00:00.000 info: Ludo[0] text")
/// and in the log file of the user's data folder. Written on the caller's thread: the game
/// logs a few lines a turn, which needs neither a logger factory nor a queue thread (the logging
/// library costs the window 3.1 MB of resident memory: bench/Ludo.Window.Bench/NOTES.md).
/// </summary>
public sealed class AppLog : ILogger, IDisposable
{
    public const string Category = "Ludo";

    private readonly TextWriter? _console;
    private readonly FileLoggerProvider? _fileProvider;
    private readonly ILogger? _file;
    private readonly object _lock = new();

    public AppLog(TextWriter? console, string? logFile)
    {
        _console = console;
        if (logFile != null)
        {
            _fileProvider = new FileLoggerProvider(logFile);
            _file = _fileProvider.CreateLogger(Category);
        }
    }

    /// <summary>The console and the file "logs/ludo.log" in the user's data folder.</summary>
    public static AppLog CreateDefault() =>
        new(Console.Out, Path.Combine(new AppPaths(null, null).DataFolder, "logs", "ludo.log"));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        _file?.Log(logLevel, eventId, state, exception, formatter);
        if (_console == null) return;
        var line = Line(DateTime.Now, logLevel, eventId, formatter(state, exception), exception);
        lock (_lock)
        {
            try { _console.WriteLine(line); }
            catch (IOException) { } // a closed console must not stop the game
        }
    }

    /// <summary>One console line: time, level, category and event, the text and the error on the same line.</summary>
    public static string Line(DateTime at, LogLevel level, EventId eventId, string text, Exception? exception)
    {
        var line = $"{at:HH:mm:ss.fff} {LevelName(level)}: {Category}[{eventId.Id}] {text}";
        if (exception != null) line += " " + exception;
        return line.ReplaceLineEndings(" ");
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    public void Dispose() => _fileProvider?.Dispose();
}
