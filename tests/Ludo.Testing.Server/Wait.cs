namespace Ludo.Server.Tests.Support;

/// <summary>
/// Waits for what other threads make true (a log line, a settled round, a count): looks again
/// every few milliseconds and fails with what it waited for once the limit passes. The limit is in
/// real time, a safety net for a busy machine, never the thing a test checks.
/// </summary>
public static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(5);

    public static async Task Until(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? Limit);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(Pause);
        }
    }

    /// <summary>Asks again until the answer is one <paramref name="done"/> accepts, and returns it.</summary>
    public static async Task<T> Until<T>(Func<Task<T>> ask, Func<T, bool> done, string what, TimeSpan? limit = null, TimeSpan? pause = null)
    {
        var until = DateTime.UtcNow + (limit ?? Limit);
        while (true)
        {
            var answer = await ask();
            if (done(answer)) return answer;
            if (DateTime.UtcNow > until) throw new TimeoutException($"waited in vain for {what}; the last answer was {answer}");
            await Task.Delay(pause ?? Pause);
        }
    }
}
