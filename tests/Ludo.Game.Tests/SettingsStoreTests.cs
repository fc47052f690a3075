/*
 * Tests the settings file through real files in a temporary directory: values come back after a
 * reload, a save swaps the file whole, and unreadable content is moved aside with a warning. A new
 * SettingsStore on the same path plays the part of a restarted game. ListLogger collects the log
 * lines for the warning check.
 */
using Ludo.Game;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Game.Tests;

/// <summary>
/// Keeps each line already formatted with its level, so a test can search for a warning.
/// </summary>
internal sealed class ListLogger : ILogger
{
    public List<(LogLevel level, string text)> Lines { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // A logger may be called from several threads, and List does not allow concurrent adds.
        lock (Lines) Lines.Add((logLevel, formatter(state, exception)));
    }
}

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A new Guid for each test instance keeps tests from sharing a file. The directory is not
    /// created here, so the first save has to manage without it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-store-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(_dir, "settings.json");
    /// <summary>
    /// A test that never made the directory gets DirectoryNotFoundException, which is an
    /// IOException and is ignored here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_restart_and_the_write_leaves_no_temporary_file()
    {
        var s = new SettingsStore(File1, NullLogger.Instance);
        Assert.False(s.HasKey("Sound"));
        s.SetString("Sound", "False");
        s.SetString("quote\"key", "a\nb");
        Assert.True(s.Save());
        Assert.Equal([Path.GetFileName(File1)], Directory.GetFiles(_dir).Select(Path.GetFileName));

        var again = new SettingsStore(File1, NullLogger.Instance);
        Assert.Equal("False", again.GetString("Sound"));
        Assert.Equal("a\nb", again.GetString("quote\"key"));
        Assert.Equal("dflt", again.GetString("missing", "dflt"));
    }

    [Fact]
    public async Task Save_replaces_the_file_whole_so_a_reader_sees_old_or_new_never_half()
    {
        var s = new SettingsStore(File1, NullLogger.Instance);
        s.SetString("k", new string('x', 100_000));
        s.Save();
        var stop = false;
        var bad = 0;
        var reader = Task.Run(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                try
                {
                    var v = new SettingsStore(File1, NullLogger.Instance).GetString("k");
                    // The writer uses just these two lengths, so any other one, including that of
                    // an empty store, means the reader met a partial file.
                    if (v.Length != 100_000 && v.Length != 50_000) Interlocked.Increment(ref bad);
                }
                catch (IOException) { }
            }
        });
        for (int i = 0; i < 30; i++)
        {
            s.SetString("k", new string(i % 2 == 0 ? 'y' : 'x', i % 2 == 0 ? 50_000 : 100_000));
            Assert.True(s.Save());
        }
        Volatile.Write(ref stop, true);
        await reader;
        Assert.Equal(0, bad);
        // A half-written file would also have been set aside as corrupt by the reader's store, so
        // such a copy would betray it.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// The cases are broken syntax, valid JSON that is not an object, a value that is not a string,
    /// and an escaped lone surrogate, which is no valid text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Sound\": 5}")]
    [InlineData("{\"Sound\": \"\\ud800\"}")]
    public void A_corrupt_file_gives_an_empty_store_a_warning_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File1, content);
        var log = new ListLogger();
        var s = new SettingsStore(File1, log);
        Assert.False(s.HasKey("Sound"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // After the bad file is set aside the store must still be usable, and its next save must
        // load normally.
        s.SetString("Sound", "True");
        Assert.True(s.Save());
        Assert.Equal("True", new SettingsStore(File1, log).GetString("Sound"));
    }
}
