/*
 * Runs AppLog against a StringWriter and real files in a temporary folder, then reads both back.
 * Each test disposes its logs before it opens the files, and removes its folder in a finally
 * block. One test covers the format and level of entries, the other which file is chosen when two
 * logs are open at once.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.App.Tests;

/// <summary>The game's log lines: one line an entry on the console and in the file, below Debug dropped.</summary>
public sealed class AppLogTests
{
    [Fact]
    public void Entries_are_single_lines_on_the_console_and_in_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-log-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "logs", "ludo.log");
        var console = new StringWriter();
        try
        {
            using (var log = new AppLog(console, file))
            {
                log.LogInformation("first frame shown after {Ms} ms", 245);
                // The line break inside the exception's message has to become a space; left as it
                // is, it would make a third line and fail the count below.
                log.LogError(new InvalidOperationException("two\nlines"), "it failed");
                log.LogTrace("too fine to keep");
            }
            // The writer ends lines as the platform does, so a carriage return may remain after
            // the split and is trimmed before the match against $.
            var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} info: Ludo\[0\] first frame shown after 245 ms$", lines[0].TrimEnd('\r'));
            Assert.Matches(@" fail: Ludo\[0\] it failed System.InvalidOperationException: two lines", lines[1]);
            var written = File.ReadAllText(file);
            Assert.Contains("first frame shown after 245 ms", written);
            Assert.DoesNotContain("too fine", written);
        }
        finally
        {
            // A failed clean-up must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_writes_a_log_of_its_own()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-log-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "logs", "ludo.log");
        try
        {
            // Both logs are open together, so the second finds ludo.log taken and moves to
            // ludo-2.log beside it.
            using (var first = new AppLog(null, file))
            using (var second = new AppLog(null, file))
            {
                first.LogInformation("from the first");
                second.LogInformation("from the second");
            }
            Assert.DoesNotContain("from the second", File.ReadAllText(file));
            Assert.Contains("from the second", File.ReadAllText(Path.Combine(dir, "logs", "ludo-2.log")));
            using (var again = new AppLog(null, file)) again.LogInformation("later");
            Assert.Contains("later", File.ReadAllText(file)); // the first file again once it is free
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
