using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>
/// This node's view of whether Redis answers. While it does not, writes wait behind (in the grain
/// store and the room index) instead of each trying again on its own, and one probe asks Redis
/// every quarter second until it answers; then everything that waits goes out.
/// </summary>
public sealed class StoreLink
{
    private readonly IConnectionMultiplexer redis;
    private readonly ILogger log;

    public StoreLink(IConnectionMultiplexer redis, ILogger log)
    {
        this.redis = redis;
        this.log = log;
        // A lost connection counts at once: writes then wait behind instead of for their time-out.
        redis.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive) MarkDown(e.Exception ?? new InvalidOperationException("connection lost: " + e.FailureType));
        };
    }

    /// <summary>How long one command may take before Redis counts as away (a write waits behind from then on).</summary>
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private TaskCompletionSource? _up;
    private long _downSince;

    public IConnectionMultiplexer Redis => redis;

    public bool Down => Volatile.Read(ref _up) is not null;

    /// <summary>Completes when Redis answers again (at once while it does).</summary>
    public Task WhenUp() => Volatile.Read(ref _up)?.Task ?? Task.CompletedTask;

    /// <summary>Redis did not answer a command: writes wait behind until the probe gets an answer.</summary>
    public void MarkDown(Exception why)
    {
        lock (_gate)
        {
            if (_up is not null) return;
            _up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _downSince = Environment.TickCount64;
        }

        log.LogWarning("the store does not answer ({Why}); rounds go on from memory and their writes wait", why.Message);
        _ = Probe();
    }

    private async Task Probe()
    {
        while (true)
        {
            await Task.Delay(250).ConfigureAwait(false);
            try
            {
                await redis.GetDatabase().PingAsync().WaitAsync(CommandTimeout).ConfigureAwait(false);
                break;
            }
            catch (Exception e) when (Unreachable(e))
            {
            }
        }

        TaskCompletionSource up;
        lock (_gate)
        {
            up = _up!;
            _up = null;
        }

        log.LogWarning("the store answers again after {Seconds:0.0} s; the writes that waited go out", (Environment.TickCount64 - _downSince) / 1000.0);
        up.TrySetResult();
    }

    /// <summary>
    /// Redis is away, restarting or still loading its data: the command may be tried again later.
    /// Anything else (a script error, a refused write) is a fault of its own.
    /// </summary>
    public static bool Unreachable(Exception e) => e switch
    {
        RedisConnectionException or RedisTimeoutException or TimeoutException or ObjectDisposedException => true,
        RedisServerException s => s.Message.StartsWith("LOADING", StringComparison.Ordinal) || s.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal)
            || s.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal),
        AggregateException a => a.InnerExceptions.All(Unreachable),
        _ => false,
    };
}
