using Ludo.Game;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// The game server started inside the game on its loopback port, so one command gives a
/// working game with its online modes. A second game on the same machine finds the port
/// taken and plays on the first one's server, so two windows can meet. It starts in the
/// background while the window opens.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private LudoServerHost _host;
    private readonly Task _start;
    private readonly int _port;
    private bool _shared;

    private EmbeddedServer(int port, ILogger log)
    {
        _port = port;
        _host = new LudoServerHost(new LudoServerHostOptions { Address = "127.0.0.1", Port = port });
        _start = Task.Run(async () =>
        {
            try { await _host.StartAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // Most likely another game on this machine serves the port already.
                _shared = port != 0;
                log.LogWarning("the embedded game server did not start: {Error}", e.Message);
            }
        });
    }

    /// <summary>Starts one unless the options or the configuration name another server.</summary>
    public static EmbeddedServer? StartIfWanted(AppOptions options, GameConfig config, ILogger log) =>
        options.NoServer || options.Server != null || !string.IsNullOrWhiteSpace(config.ServerUrl)
            ? null : new EmbeddedServer(Math.Clamp(config.EmbeddedPort, 0, 65535), log);

    /// <summary>Waits for the start and points the game at the server (or at the one already on the port).</summary>
    public void Attach(GameConfig config, ILogger log)
    {
        if (!_start.Wait(TimeSpan.FromSeconds(10)) || _host.Address == null)
        {
            if (_shared)
            {
                config.ServerUrl = "http://127.0.0.1:" + _port.ToString(System.Globalization.CultureInfo.InvariantCulture);
                log.LogInformation("playing on the game server already at {Address}", config.ServerUrl);
                return;
            }
            log.LogWarning("no embedded game server: the online modes are unavailable");
            return;
        }
        config.ServerUrl = _host.Address;
        log.LogInformation("embedded game server at {Address}", _host.Address);
    }

    /// <summary>
    /// Serves the network too: the loopback host gives way to one on every interface at the same
    /// port (the game's own connection comes back by itself). Returns "address:port" for the others.
    /// </summary>
    public (string? address, string? error) OpenToNetwork(ILogger log)
    {
        if (_shared || _host.Address == null) return (null, "Another game on this machine runs the server: host from that game.");
        int port = new Uri(_host.Address).Port;
        var addresses = NetworkPlay.LocalAddresses();
        if (addresses.Count == 0) return (null, "This machine has no network address.");
        if (!_onNetwork)
        {
            try
            {
                _host.Stop();
                _host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
                _host = new LudoServerHost(new LudoServerHostOptions { Address = "0.0.0.0", Port = port });
                _host.Start();
                _onNetwork = true;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or AggregateException)
            {
                log.LogWarning("the game server could not open to the network: {Error}", e.Message);
                return (null, "The server could not open to the network: " + e.Message);
            }
            log.LogInformation("the game server serves the network on port {Port}", port);
        }
        return (addresses[0] + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
    }

    private bool _onNetwork;

    public async ValueTask DisposeAsync()
    {
        try { await _start.ConfigureAwait(false); } catch (Exception) { /* reported at start */ }
        await _host.DisposeAsync().ConfigureAwait(false);
    }
}
