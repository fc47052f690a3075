using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Ludo.Server.Game;
using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>
/// The log lines of refused events, the same whichever host refused them: the protocol layer,
/// a room in this process or a room grain on another node. A flood of refusals costs a few lines:
/// see <see cref="RefusalLog"/>.
/// </summary>
public static class Refusals
{
    private static readonly ConditionalWeakTable<ILogger, RefusalLog> s_logs = new();

    /// <remarks>The event's name, the user and the reason may hold what a client sent: they are cut and escaped here.</remarks>
    public static void Refused(ILogger log, string ev, string? socketId, string? user, string why, LogLevel level = LogLevel.Warning)
    {
        if (!log.IsEnabled(level) && !log.IsEnabled(LogLevel.Debug)) return;
        s_logs.GetValue(log, l => new RefusalLog(l, TimeProvider.System)).Add(level, ev, socketId, user, why);
    }

    public static void Refused(ILogger log, SocketIoSocket? socket, string ev, string why, LogLevel level = LogLevel.Warning)
        => Refused(log, ev, socket?.Id, socket is null ? null : SocketUser.Of(socket), why, level);

    /// <summary>An event that arrives after its room ended: ordinary at the end of a round.</summary>
    public static void Late(ILogger log, string ev, string? socketId, string? user, string roomId)
        => Refused(log, ev, socketId, user, $"room {roomId} has ended", LogLevel.Information);
}

/// <summary>
/// Refusals of one log, counted per connection and per kind (the event and the level) over an
/// interval: the first of each kind in the interval is written in full at its level, the rest
/// only at debug level (with the socket id), and once the interval is over one line sums them up
/// with the connection that had the most. Safe from any thread.
/// </summary>
public sealed class RefusalLog(ILogger log, TimeProvider time)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);
    // Past these, an interval's kinds and connections are only counted: a flood of made-up event names stays a few lines.
    private const int MaxKinds = 32, MaxConnections = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<(LogLevel, string), long> _kinds = [];
    private readonly Dictionary<string, (string User, long Count)> _connections = new(StringComparer.Ordinal);
    private long _start, _suppressed;
    private LogLevel _worst;
    private ITimer? _timer;

    public void Add(LogLevel level, string ev, string? socketId, string? user, string why)
    {
        string e = Wire.LogText(ev, 40), u = user is null ? "unbound" : Wire.LogText(user, Wire.MaxIdLength);
        bool first;
        lock (_lock)
        {
            long now = time.GetTimestamp();
            if (_start == 0 || time.GetElapsedTime(_start, now) >= Interval)
            {
                FlushLocked();
                _start = now;
            }

            var kind = (level, e);
            first = !_kinds.TryGetValue(kind, out long n) && _kinds.Count < MaxKinds;
            if (first || _kinds.ContainsKey(kind)) _kinds[kind] = n + 1;
            string who = socketId ?? u;
            if (_connections.TryGetValue(who, out var c)) _connections[who] = (c.User, c.Count + 1);
            else if (_connections.Count < MaxConnections) _connections[who] = (u, 1);
            if (!first)
            {
                _suppressed++;
                if (level > _worst) _worst = level;
                _timer ??= time.CreateTimer(static s => ((RefusalLog)s!).Flush(), this, Interval, Timeout.InfiniteTimeSpan);
            }
        }

        if (first)
        {
            if (log.IsEnabled(level)) log.Log(level, "refused {Event} ({User}): {Why}", e, u, Wire.LogText(why, 500));
        }
        else if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("refused {Event} from {Socket} ({User}): {Why}", e, socketId ?? "-", u, Wire.LogText(why, 500));
    }

    private void Flush()
    {
        lock (_lock)
        {
            FlushLocked();
            _start = 0;
        }
    }

    private void FlushLocked()
    {
        _timer?.Dispose();
        _timer = null;
        if (_suppressed > 0 && log.IsEnabled(_worst))
        {
            var kinds = string.Join(", ", _kinds.Where(k => k.Value > 1).OrderByDescending(k => k.Value).Select(k => $"{k.Key.Item2} {k.Value}"));
            var top = _connections.Values.MaxBy(c => c.Count);
            log.Log(_worst, "refused {Count} more events than the first of each kind in {Seconds} s: {Kinds}; from {Connections} connections, the most ({Most}) from {User}",
                _suppressed, (int)Interval.TotalSeconds, kinds, _connections.Count, top.Count, top.User);
        }

        _kinds.Clear();
        _connections.Clear();
        _suppressed = 0;
        _worst = LogLevel.Trace;
    }
}
