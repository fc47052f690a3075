using Ludo.Game;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// The game server started inside the game on a free loopback port, so one command gives a
/// working game with its online modes. It starts in the background while the window opens.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly LudoServerHost _host;
    private readonly Task _start;

    private EmbeddedServer(ILogger log)
    {
        _host = LudoServerHost.ForLoopback();
        _start = Task.Run(async () =>
        {
            try { await _host.StartAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                log.LogWarning("the embedded game server did not start: {Error}", e.Message);
            }
        });
    }

    /// <summary>Starts one unless the options or the configuration name another server.</summary>
    public static EmbeddedServer? StartIfWanted(AppOptions options, GameConfig config, ILogger log) =>
        options.NoServer || options.Server != null || !string.IsNullOrWhiteSpace(config.ServerUrl) ? null : new EmbeddedServer(log);

    /// <summary>Waits for the start and points the game at the server; false when it could not start.</summary>
    public bool Attach(GameConfig config, ILogger log)
    {
        if (!_start.Wait(TimeSpan.FromSeconds(10)) || _host.Address == null)
        {
            log.LogWarning("no embedded game server: the online modes are unavailable");
            return false;
        }
        config.ServerUrl = _host.Address;
        log.LogInformation("embedded game server at {Address}", _host.Address);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        try { await _start.ConfigureAwait(false); } catch (Exception) { /* reported at start */ }
        await _host.DisposeAsync().ConfigureAwait(false);
    }
}
