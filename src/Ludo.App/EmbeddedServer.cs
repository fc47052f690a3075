using System.Globalization;
using System.Net.Sockets;
using Ludo.Game;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// The game server started inside the game on its loopback port, so one command gives a
/// working game with its online modes. When the port is taken, the program there is asked
/// whether it is our game server: a second game on the same machine then plays on the first
/// one's server, so two windows can meet; any other program is left alone and our server
/// starts on a free port instead. It starts in the background when the player first goes
/// online: a player of local rounds never pays its tens of megabytes.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>How long the program on a taken port has to answer the probe.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    private readonly int _port;
    private readonly object _gate = new();
    private Task<Outcome>? _start;
    private LudoServerHost? _host;

    /// <summary>How the start went: the address to play on, and whose server it is.</summary>
    private sealed record Outcome(string? Address, bool Shared, string? Error);

    private readonly IReadOnlyList<TestIdentity> _testIdentities;

    private EmbeddedServer(int port, GameConfig config, string? dataDirectory)
    {
        _port = port;
        _testIdentities = config.TestIdentities;
        _dataDirectory = dataDirectory ?? Path.Combine(new Ludo.Engine.Storage.AppPaths(null, null).DataFolder, "server");
    }

    private readonly string _dataDirectory;

    /// <summary>
    /// The server's settings: its accounts in the game's data folder (so a player is the same
    /// person after a restart), and the test identities of test mode as accounts with their tokens.
    /// </summary>
    private LudoServerHostOptions HostOptions(string address, int port)
    {
        var game = Ludo.Server.Configuration.LudoServerOptions.CreateDefault();
        foreach (var t in _testIdentities)
            if (t.UserId.Length > 0 && t.Token.Length >= 16)
                game.Accounts.Add(new Ludo.Server.Accounts.ConfiguredAccount { UserId = t.UserId, Name = t.Name, Token = t.Token });
        return new LudoServerHostOptions
        {
            Address = address,
            Port = port,
            Game = game,
            DataDirectory = _dataDirectory,
            // No web page the player opens may reach the game's own server.
            AllowedOrigins = [],
        };
    }

    /// <summary>One to start later, unless the options or the configuration name another server.</summary>
    /// <param name="dataDirectory">The server's database folder; the game data folder's "server" when null.</param>
    public static EmbeddedServer? IfWanted(AppOptions options, GameConfig config, string? dataDirectory = null) =>
        options.NoServer || options.Server != null || !ServerAddresses.IsEmpty(config.ServerUrl)
            ? null : new EmbeddedServer(Math.Clamp(config.EmbeddedPort, 0, 65535), config, dataDirectory);

    /// <summary>Starts one now unless the options or the configuration name another server.</summary>
    public static EmbeddedServer? StartIfWanted(AppOptions options, GameConfig config, string? dataDirectory = null)
    {
        var server = IfWanted(options, config, dataDirectory);
        server?.Start();
        return server;
    }

    /// <summary>Whether the start was asked for.</summary>
    public bool Started
    {
        get { lock (_gate) return _start != null; }
    }

    /// <summary>Begins the start in the background; later calls share the first one.</summary>
    private Task<Outcome> Start()
    {
        lock (_gate) return _start ??= Task.Run(StartAsync);
    }

    /// <summary>The address the game plays on once started; null when no server could be had.</summary>
    public string? Address
    {
        get
        {
            Task<Outcome>? start;
            lock (_gate) start = _start;
            return start is { IsCompletedSuccessfully: true } ? start.Result.Address : null;
        }
    }

    private async Task<Outcome> StartAsync()
    {
        var error = await TryStartAsync(_port).ConfigureAwait(false);
        if (error == null) return new Outcome(_host!.Address, false, null);
        if (_port == 0) return new Outcome(null, false, error.Message);

        // The port is taken: by another game on this machine, or by a program we must not talk to.
        string taken = Loopback(_port);
        if (await IsOurServerAsync(taken, ProbeTimeout).ConfigureAwait(false)) return new Outcome(taken, true, null);
        error = await TryStartAsync(0).ConfigureAwait(false);
        return error == null
            ? new Outcome(_host!.Address, false, null)
            : new Outcome(null, false, error.Message);
    }

    private async Task<Exception?> TryStartAsync(int port)
    {
        var host = new LudoServerHost(HostOptions("127.0.0.1", port));
        try
        {
            await host.StartAsync().ConfigureAwait(false);
            _host = host;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or SocketException or Ludo.Server.Storage.StoreException)
        {
            await host.DisposeAsync().ConfigureAwait(false);
            return e;
        }
    }

    private static string Loopback(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the program at the address answers the game server's probe.</summary>
    public static async Task<bool> IsOurServerAsync(string address, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var answer = await http.GetAsync(address + LudoServerHost.ProbePath, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode || answer.Content.Headers.ContentLength > 256) return false;
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            return text == LudoServerHost.ProbeAnswer;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Starts it unless started, waits for the start, points the game at the server it found or started, and says which in the log.</summary>
    public void Attach(GameConfig config, ILogger log)
    {
        if (AddressAsync(log).GetAwaiter().GetResult() is { } address) config.ServerUrl = address;
    }

    /// <summary>Starts it unless started and gives the address to play on once there, saying in the log whose server it is; null when none could be had.</summary>
    public async Task<string?> AddressAsync(ILogger log)
    {
        var start = Start();
        // Another game's server that has gone since (its window closed): this game starts its own, as a first game does.
        if (start is { IsCompletedSuccessfully: true, Result: { Shared: true, Address: { } shared } }
            && !await IsOurServerAsync(shared, ProbeTimeout).ConfigureAwait(false))
        {
            log.LogWarning("the game server at {Address} (another game's) is gone: starting this game's own", shared);
            lock (_gate) if (_start == start) _start = null;
            start = Start();
        }
        if (await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(10))).ConfigureAwait(false) != start)
        {
            log.LogWarning("no embedded game server: it did not start within 10 s; the online modes are unavailable");
            return null;
        }
        var o = await start.ConfigureAwait(false);
        if (o.Address == null)
        {
            log.LogWarning("no embedded game server ({Error}): the online modes are unavailable", o.Error);
            return null;
        }
        if (o.Shared)
            log.LogInformation("playing on the game server already at {Address}", o.Address);
        else if (_port != 0 && _host!.Port != _port)
            log.LogWarning("port {Port} is used by another program (not a game server): the embedded game server started on port {Own} instead, at {Address}",
                _port, _host.Port, o.Address);
        else
            log.LogInformation("embedded game server at {Address}", o.Address);
        return o.Address;
    }

    /// <summary>
    /// Serves the network too: the loopback host gives way to one on every interface at the same
    /// port (the game's own connection comes back by itself). Returns "address:port" for the others.
    /// </summary>
    public (string? address, string? error) OpenToNetwork(ILogger log)
    {
        // Hosting is a way of going online: the server starts now if it has not yet.
        if (AddressAsync(log).GetAwaiter().GetResult() == null) return (null, "The game server could not start: see the log.");
        var start = Start();
        bool shared = start.IsCompletedSuccessfully && start.Result.Shared;
        if (shared || _host?.Address == null) return (null, "Another game on this machine runs the server: host from that game.");
        int port = new Uri(_host.Address).Port;
        var addresses = NetworkPlay.LocalAddresses();
        if (addresses.Count == 0) return (null, "This machine has no network address.");
        if (!_onNetwork)
        {
            try
            {
                _host.Stop();
                _host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
                _host = new LudoServerHost(HostOptions("0.0.0.0", port));
                _host.Start();
                _onNetwork = true;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or SocketException or AggregateException)
            {
                log.LogWarning("the game server could not open to the network: {Error}", e.Message);
                return (null, "The server could not open to the network: " + e.Message);
            }
            log.LogInformation("the game server serves the network on port {Port}", port);
        }
        return (addresses[0] + ":" + port.ToString(CultureInfo.InvariantCulture), null);
    }

    private bool _onNetwork;

    public async ValueTask DisposeAsync()
    {
        Task<Outcome>? start;
        lock (_gate) start = _start;
        if (start == null) return;
        try { await start.ConfigureAwait(false); } catch (Exception) { /* reported by AddressAsync */ }
        if (_host != null) await _host.DisposeAsync().ConfigureAwait(false);
    }
}
