/*
 * Checks how RefusalLog keeps a flood of refused events from filling the log. LevelLogger collects
 * the written lines, and its minimum level decides which of the two behaviours appears: sums at
 * Information, a line for each refusal at Debug. A fake clock replaces waiting, since the sum is
 * written when time is advanced past the interval.
 */
using Ludo.Server.Protocol;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>A flood of refusals is a few lines: the first of each kind, then one sum an interval.</summary>
public class RefusalLogTests
{
    /// <summary>
    /// Keeps the formatted text of each line at or above the given level. It answers IsEnabled by
    /// the same rule, so code that asks first and code that just logs see the same logger.
    /// </summary>
    private sealed class LevelLogger(LogLevel min) : ILogger
    {
        public readonly List<(LogLevel Level, string Text)> Lines = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= min;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) Lines.Add((logLevel, formatter(state, exception)));
        }
    }

    [Fact]
    public void The_first_of_each_kind_is_written_the_rest_summed_once_an_interval_with_the_busiest_connection()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new LevelLogger(LogLevel.Information);
        var refusals = new RefusalLog(log, time);
        for (int i = 0; i < 1000; i++) refusals.Add(LogLevel.Warning, "REQ_ROLL_DICE", "sock-flooder", "u1", "not the turn of u1");
        refusals.Add(LogLevel.Warning, "REQ_ROLL_DICE", "sock-other", "u2", "not the turn of u2");
        // Made-up names are kinds too, but only so many of them.
        for (int i = 0; i < 200; i++) refusals.Add(LogLevel.Warning, "X" + i, "sock-flooder", "u1", "unknown event");

        // One line for REQ_ROLL_DICE and 31 for made-up names, 32 in all. The other 169 names get
        // no line of their own, and neither does u2, whose event is of a kind already written.
        Assert.Equal(1 + 31, log.Lines.Count);
        Assert.Equal((LogLevel.Warning, "refused REQ_ROLL_DICE (u1): not the turn of u1"), log.Lines[0]);

        time.Advance(RefusalLog.Interval);
        var sum = log.Lines[^1].Text;
        Assert.Equal(1 + 31 + 1, log.Lines.Count);
        // In all 1000 + 1 + 200 = 1201 events were refused and 32 were written, which leaves 1169.
        // The figure 1001 for REQ_ROLL_DICE counts its first one too.
        Assert.StartsWith("refused 1169 more events than the first of each kind in 10 s: REQ_ROLL_DICE 1001", sum);
        // The flooding connection made 1000 rolls and 200 made-up events, hence 1200. It is named
        // by its user, and the next check makes sure that no socket id is written at this level.
        Assert.EndsWith("from 2 connections, the most (1200) from u1", sum);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("sock-", StringComparison.Ordinal));

        // A new interval: its first refusal is written again.
        refusals.Add(LogLevel.Warning, "REQ_ROLL_DICE", "sock-flooder", "u1", "not the turn of u1");
        Assert.Equal("refused REQ_ROLL_DICE (u1): not the turn of u1", log.Lines[^1].Text);
        time.Advance(RefusalLog.Interval);
        // Only the sum and the new first refusal were added. The second interval had nothing
        // beyond its first, so it ends without a sum.
        Assert.Equal(1 + 31 + 2, log.Lines.Count);
    }

    [Fact]
    public void At_debug_level_each_later_refusal_has_a_line_with_its_socket_and_outside_text_is_escaped()
    {
        var log = new LevelLogger(LogLevel.Debug);
        var refusals = new RefusalLog(log, new FakeTimeProvider());
        refusals.Add(LogLevel.Warning, "REQ_\u001b[31m", "sock-1", "u\u202e1", "why");
        refusals.Add(LogLevel.Warning, "REQ_\u001b[31m", "sock-1", "u1", "why");
        Assert.Equal(2, log.Lines.Count);
        // The refusal was added as a Warning, but as a repeat it is written at Debug.
        Assert.Equal(LogLevel.Debug, log.Lines[1].Level);
        Assert.Contains("sock-1", log.Lines[1].Text);
        // The escape character in the event name could otherwise drive the terminal that shows the
        // log.
        Assert.DoesNotContain(log.Lines, l => l.Text.Any(char.IsControl));
    }
}
