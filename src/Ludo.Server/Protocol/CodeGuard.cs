using Ludo.Server.Configuration;
using SocketIo.Server;

namespace Ludo.Server.Protocol;

/// <summary>
/// What the protocol allows around private-room codes, the same on every host: wrong codes per
/// connection, per user and per address (a few free, then a wait that doubles with each further
/// wrong one), and live codes per address. A guess that is not allowed is not looked up at all.
/// On a cluster each node keeps its own counts, for the connections it holds. Safe from any thread.
/// </summary>
public sealed class CodeGuard
{
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(15);

    private readonly TimeProvider _time;
    private readonly int _free;
    private readonly TimeSpan _backoff;
    private readonly int _perAddress;
    private readonly TimeSpan _lifetime;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Strikes> _strikes = new(StringComparer.Ordinal);
    private readonly Dictionary<UInt128, AddressCodes> _issued = [];
    private int _sinceSweep;
    private long _checked, _limited;

    private sealed class Strikes
    {
        public int Wrong;
        public long Last;
    }

    private sealed class AddressCodes
    {
        public readonly List<(string Code, string User, long At)> Codes = [];
        public int Pending;
    }

    public CodeGuard(LudoServerOptions options, TimeProvider time)
    {
        _time = time;
        _free = options.CodeAttempts;
        _backoff = TimeSpan.FromSeconds(options.CodeBackoffSeconds);
        _perAddress = options.CodesPerAddress;
        _lifetime = TimeSpan.FromSeconds(options.RoomCodeSeconds);
    }

    /// <summary>Codes looked up for a join.</summary>
    public long Checked => Interlocked.Read(ref _checked);

    /// <summary>Joins with a code answered "too_many_attempts" without a look-up.</summary>
    public long Limited => Interlocked.Read(ref _limited);

    private static string ConnectionKey(SocketIoSocket s) => "c:" + s.Id;

    private static string UserKey(string user) => "u:" + user;

    private static string AddressKey(SocketIoSocket s) => "a:" + Address(s);

    private static UInt128 Address(SocketIoSocket s) => s.Handshake.RemoteAddress is { } a ? ConnectionLimits.AddressKey(a) : UInt128.Zero;

    /// <summary>Whether the connection may have a code looked up now; counted as a check or as limited.</summary>
    public bool MayTry(SocketIoSocket socket, string user)
    {
        long now = _time.GetTimestamp();
        bool ok;
        lock (_lock) ok = Allows(ConnectionKey(socket), now) && Allows(UserKey(user), now) && Allows(AddressKey(socket), now);
        Interlocked.Increment(ref ok ? ref _checked : ref _limited);
        return ok;
    }

    private bool Allows(string key, long now)
        => !_strikes.TryGetValue(key, out var s) || s.Wrong < _free || _time.GetElapsedTime(s.Last, now) >= Wait(s.Wrong);

    /// <summary>The wait after <paramref name="wrong"/> wrong codes: the base after the free ones, doubled for each one more.</summary>
    private TimeSpan Wait(int wrong)
    {
        int doublings = Math.Min(wrong - _free, 20);
        var wait = _backoff * Math.Pow(2, doublings);
        return wait < MaxBackoff ? wait : MaxBackoff;
    }

    /// <summary>The code was not live: a strike for the connection, the user and the address.</summary>
    public void Wrong(SocketIoSocket socket, string user)
    {
        long now = _time.GetTimestamp();
        lock (_lock)
        {
            foreach (var key in new[] { ConnectionKey(socket), UserKey(user), AddressKey(socket) })
            {
                if (!_strikes.TryGetValue(key, out var s)) _strikes[key] = s = new Strikes();
                // A count not added to for the longest wait starts again.
                if (s.Wrong > 0 && _time.GetElapsedTime(s.Last, now) >= MaxBackoff) s.Wrong = 0;
                s.Wrong++;
                s.Last = now;
            }

            if (++_sinceSweep >= 1024) Sweep(now);
        }
    }

    /// <summary>The connection is gone: its own count with it.</summary>
    public void Forget(SocketIoSocket socket)
    {
        lock (_lock) _strikes.Remove(ConnectionKey(socket));
    }

    /// <summary>
    /// A place for one more live code of the connection's address; false when the address holds
    /// its share. <paramref name="stillLive"/> is asked about the address's codes before it says no,
    /// since codes end in ways this count does not see (used up, replaced, their creator gone).
    /// </summary>
    /// <remarks>The user's own earlier code takes no place: a new one replaces it.</remarks>
    public async Task<bool> TryReserveAsync(SocketIoSocket socket, string user, Func<string, Task<bool>> stillLive)
    {
        var address = Address(socket);
        string[] known;
        lock (_lock)
        {
            if (TryReserve(address, user)) return true;
            known = [.. _issued[address].Codes.Select(c => c.Code)];
        }

        var ended = new List<string>();
        foreach (var code in known)
            if (!await stillLive(code)) ended.Add(code);
        lock (_lock)
        {
            if (_issued.TryGetValue(address, out var i)) i.Codes.RemoveAll(c => ended.Contains(c.Code));
            return TryReserve(address, user);
        }
    }

    private bool TryReserve(UInt128 address, string user)
    {
        long now = _time.GetTimestamp();
        if (!_issued.TryGetValue(address, out var i)) _issued[address] = i = new AddressCodes();
        i.Codes.RemoveAll(c => _time.GetElapsedTime(c.At, now) >= _lifetime);
        if (i.Codes.Count(c => c.User != user) + i.Pending >= _perAddress) return false;
        i.Pending++;
        return true;
    }

    /// <summary>The reserved place is taken by <paramref name="code"/>, or given back when it is null.</summary>
    public void Issued(SocketIoSocket socket, string user, string? code)
    {
        var address = Address(socket);
        lock (_lock)
        {
            if (!_issued.TryGetValue(address, out var i)) return;
            i.Pending = Math.Max(0, i.Pending - 1);
            if (code is not null)
            {
                i.Codes.RemoveAll(c => c.User == user);
                i.Codes.Add((code, user, _time.GetTimestamp()));
            }
            else if (i.Codes.Count == 0 && i.Pending == 0) _issued.Remove(address);
            if (++_sinceSweep >= 1024) Sweep(_time.GetTimestamp());
        }
    }

    private void Sweep(long now)
    {
        _sinceSweep = 0;
        foreach (var (key, s) in _strikes.Where(kv => _time.GetElapsedTime(kv.Value.Last, now) >= MaxBackoff).ToList()) _strikes.Remove(key);
        foreach (var (address, i) in _issued.ToList())
        {
            i.Codes.RemoveAll(c => _time.GetElapsedTime(c.At, now) >= _lifetime);
            if (i.Codes.Count == 0 && i.Pending == 0) _issued.Remove(address);
        }
    }
}
