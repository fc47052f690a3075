using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using SocketIo.Server;

namespace Ludo.Server.Hosting;

/// <summary>
/// The web host every game server runs in, the single one and each cluster node: Kestrel on the
/// configured address, the Socket.IO server with the game's JSON, and the probe that tells our
/// server from any other program on the port.
/// </summary>
public static class GameWebHost
{
    /// <summary>A builder with the logging, the listener, the lifetime and the Socket.IO settings of <paramref name="options"/>.</summary>
    /// <param name="recovery">Whether a dropped client may take its session back; a cluster node cannot, since the next connection may reach another node.</param>
    /// <param name="host">Socket.IO settings of the host itself, before those of <paramref name="options"/>.</param>
    public static WebApplicationBuilder CreateBuilder(LudoServerHostOptions options, bool recovery = true, Action<SocketIoOptions>? host = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        options.Logging?.Invoke(builder.Logging);
        var ip = options.Address is "localhost" or "" ? IPAddress.Loopback : IPAddress.Parse(options.Address);
        builder.WebHost.UseKestrel(k => k.Listen(ip, options.Port));
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var limits = options.Limits ?? Ludo.Server.Configuration.ConnectionLimitOptions.FromConfiguration(builder.Configuration);
        builder.Services.AddAccountLimits();
        builder.Services.AddHistoryLimits();
        builder.Services.AddSocketIo(o =>
        {
            // The clients read values raw, without decoding escapes: only what JSON requires is escaped.
            o.Json = new JsonSerializerOptions(JsonSerializerDefaults.General) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            o.TimeProvider = options.TimeProvider;
            if (recovery && options.RecoveryWindow > TimeSpan.Zero)
                o.ConnectionStateRecovery = new ConnectionStateRecoveryOptions { MaxDisconnectionDuration = options.RecoveryWindow };
            // A cluster node seats its players without Socket.IO rooms: no idle close there.
            limits.ApplyTo(o, roomsSettle: recovery);
            // No web page may drive a player's server but those of the configured origins.
            o.AllowedOrigins = [.. options.AllowedOrigins];
            o.Cors.AllowedOrigins = [.. options.AllowedOrigins];
            host?.Invoke(o);
            options.SocketIo?.Invoke(o);
        });
        return builder;
    }

    /// <summary>
    /// Who is who on this server: the accounts of <paramref name="store"/> and the launch identities
    /// of the options. The configured accounts go in with <see cref="Identities.PutConfiguredAsync"/>
    /// once the store can be reached.
    /// </summary>
    public static Identities CreateIdentities(LudoServerHostOptions options, IAccountStore store, ILogger log)
    {
        var launch = options.LaunchIdentities
            ?? (options.Game.LaunchIdentityKey.Length > 0 ? new SignedLaunchIdentities(options.Game.LaunchIdentityKey) : null);
        return new Identities(store, launch, log, options.TimeProvider);
    }

    /// <summary>The Socket.IO endpoint, the accounts, the players' history when the accounts are kept in a game store, and the probe.</summary>
    public static SocketIoServer Map(WebApplication app, LudoServerHostOptions options, Identities identities)
    {
        var io = app.Services.GetRequiredService<SocketIoServer>();
        app.MapAccounts(identities, io.AllowsOrigin);
        if (identities.Accounts is IGameStore store) app.MapHistory(store, identities, options.TimeProvider);
        app.MapSocketIo(options.Path);
        app.MapGet(LudoServerHost.ProbePath, (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "text/plain";
            return ctx.Response.WriteAsync(LudoServerHost.ProbeAnswer);
        });
        return io;
    }

    /// <summary>Where the started host listens, with a port that was asked for as 0 filled in.</summary>
    public static Uri BoundUrl(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>Closes every connection, then stops the host, waiting at most <paramref name="timeout"/> for what is under way.</summary>
    public static async Task StopAsync(WebApplication app, TimeSpan timeout, CancellationToken cancel = default)
    {
        app.Services.GetRequiredService<SocketIoServer>().Close();
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            await app.StopAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>Leaves Ctrl+C and the process signals to the program that embeds the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
