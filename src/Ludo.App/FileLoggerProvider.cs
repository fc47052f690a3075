using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>Appends log lines to one file; a file that cannot be opened only turns the file log off.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter? _writer;
    private readonly FileStream? _claim;
    private readonly object _lock = new();

    /// <summary>The file written to: the one asked for, or "name-2.log" ... when another game has that one open.</summary>
    public string? FilePath { get; }

    public FileLoggerProvider(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // Two games on one home folder would interleave their lines: the second writes a file of its own.
        for (int k = 1; k <= 9 && _writer == null; k++)
        {
            var p = k == 1 ? path : Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "-" + k + Path.GetExtension(path));
            FileStream? claim = null;
            try
            {
                // Who writes a log is told by a lock file held alone for the run; the log itself stays open to readers.
                claim = new FileStream(p + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                var fs = new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _writer = new StreamWriter(fs) { AutoFlush = true };
                _claim = claim;
                FilePath = p;
            }
            catch (IOException) { claim?.Dispose(); }
            catch (UnauthorizedAccessException) { claim?.Dispose(); return; }
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal void Write(string line)
    {
        if (_writer == null) return;
        lock (_lock)
        {
            try { _writer.WriteLine(line); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _claim?.Dispose();
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            if (exception != null) text += Environment.NewLine + exception;
            owner.Write($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {logLevel,-11} {category}: {text}");
        }
    }
}
