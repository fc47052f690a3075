/*
 * Starts a one-node cluster in the test process, wraps its node in a NodeConsole and checks the
 * text it answers to commands. The console reads its settings through a lookup function, so each
 * row supplies them from a dictionary and the process environment stays untouched.
 */
using Ludo.Cluster.Tests.Support;
using Ludo.Server.Cluster.Hosting;

namespace Ludo.Cluster.Tests;

/// <summary>What a node answers a program that started it, and that it sums the costly counts only when asked.</summary>
public class NodeConsoleTests
{
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("LUDO_GC_EVENTS=1", true, false, false)]
    [InlineData("LUDO_ALLOCATION_TYPES=1", true, true, false)]
    [InlineData("LUDO_MESSAGE_SIZES=1", false, false, true)]
    [InlineData("LUDO_GC_EVENTS=0", false, false, false)]
    public async Task The_runtime_s_gc_events_and_orleans_message_sizes_are_summed_only_when_asked(string env, bool gc, bool types, bool messages)
    {
        await using var cluster = await InProcessCluster.StartAsync(1);
        // Splits at the first '=', so "LUDO_GC_EVENTS=1" becomes the key LUDO_GC_EVENTS with the
        // value 1. The row without a setting gives an empty dictionary, and each lookup then
        // returns null.
        var vars = env == "" ? new Dictionary<string, string>() : new Dictionary<string, string> { [env[..env.IndexOf('=')]] = env[(env.IndexOf('=') + 1)..] };
        using var console = new NodeConsole(cluster.Nodes[0], name => vars.GetValueOrDefault(name));
        Assert.Equal(gc, console.WatchesGc);

        // A collection, so that a listener has something to count.
        GC.Collect(0);
        var stats = Assert.Single(console.Answer("stats"));
        Assert.StartsWith("STATS connections 0,", stats, StringComparison.Ordinal);
        Assert.Equal(gc, stats.Contains("gen0 ", StringComparison.Ordinal));
        Assert.Equal(!gc, stats.Contains("GC events not asked for", StringComparison.Ordinal));
        Assert.Matches(@"; cpu [\d.]+ s$", stats);

        var summed = console.Answer("allocations").ToList();
        Assert.Equal(types, summed.Any(l => l.StartsWith("ALLOCATIONS ", StringComparison.Ordinal)));
        Assert.Equal(messages, summed.Any(l => l.StartsWith("MESSAGES ", StringComparison.Ordinal)));
        Assert.Matches(@"^HEAP 0 \d+$", Assert.Single(console.Answer("heap")));
        // An unknown command yields no lines at all, neither an error text nor an exception.
        Assert.Empty(console.Answer("what"));
    }
}
