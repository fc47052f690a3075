using System.Net;
using System.Net.Sockets;
using Ludo.Server.Cluster.Gateway;
using Ludo.Server.Cluster.Grains;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Orleans.Storage;
using SocketIo.Server.Listeners;
using StackExchange.Redis;

namespace Ludo.Server.Cluster.Hosting;

/// <summary>Where a node finds the rest of its cluster (section "Cluster").</summary>
public sealed class ClusterNodeOptions
{
    public const string Section = "Cluster";

    /// <summary>Nodes with the same id form one cluster.</summary>
    public string ClusterId { get; set; } = "ludo";

    /// <summary>
    /// Redis ("127.0.0.1:6379") for membership, the rooms' stored state and the index of running
    /// rounds. Empty: development clustering on loopback and rooms in memory, no failover.
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>The address other nodes reach this node's silo at.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>Port of this node's silo; 0 takes a free one.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Without Redis: the silo port of the first node, which keeps the membership; 0 when this is the first node.</summary>
    public int PrimarySiloPort { get; set; }

    /// <summary>How long a silo may miss its probes before the others declare it dead and take over its rooms.</summary>
    public double ProbeTimeoutSeconds { get; set; } = 1;

    /// <summary>
    /// Socket.IO pings to the game clients. A client that hears nothing for the interval and the
    /// time-out takes its node for gone and moves to another address, so together they are about as
    /// long as the cluster takes to declare a hung node dead; the same on every node.
    /// </summary>
    public double ClientPingIntervalSeconds { get; set; } = 2;

    public double ClientPingTimeoutSeconds { get; set; } = 3;

    /// <summary>How long a client of a node that stopped answering may take to notice: nothing heard for the interval and the time-out.</summary>
    public TimeSpan ClientSilence => TimeSpan.FromSeconds(ClientPingIntervalSeconds + ClientPingTimeoutSeconds);

    /// <summary>
    /// A new room activates on the node of the member whose join opens it (false: at random). Every
    /// node of a cluster should have the same setting.
    /// </summary>
    public bool RoomNearFirstMember { get; set; } = true;

    /// <summary>
    /// Connections between silos on the event loops that serve the players (Linux); off leaves
    /// them to Orleans' own socket transport.
    /// </summary>
    public bool SiloEventLoop { get; set; } = true;

    /// <summary>
    /// With <see cref="SiloEventLoop"/>: what Orleans flushes to another silo is sent on the thread
    /// that flushed it instead of by the loop.
    /// </summary>
    public bool SiloSendOnWriter { get; set; } = true;

    /// <summary>
    /// With <see cref="SiloEventLoop"/>: where the silo also listens on a Unix socket, which its
    /// peers on the same host use instead of TCP; a directory only this user may use, made if
    /// missing. Empty: TCP only.
    /// </summary>
    public string SiloUnixSocketDirectory { get; set; } = SiloLinks.DefaultDirectory();
}

/// <summary>
/// One node of the game server's cluster: Kestrel with the game's Socket.IO events and an
/// Orleans silo in one process. Rooms, contests and users are grains; a connection may land on
/// any node.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    /// <summary>The grain storage of the rooms (waiting and playing), the contests, the room codes and the users.</summary>
    public const string RoomStorage = "rooms";

    private readonly LudoServerHostOptions _server;
    private readonly ClusterNodeOptions _cluster;
    private WebApplication? _app;
    private IGameStore? _store;

    public ClusterNode(LudoServerHostOptions server, ClusterNodeOptions cluster)
    {
        _server = server;
        _cluster = cluster;
        _server.Game.Validate();
    }

    /// <summary>Options from "Server", "Ludo" and "Cluster" of a configuration.</summary>
    public static ClusterNode FromConfiguration(IConfiguration configuration, Action<ILoggingBuilder>? logging = null)
    {
        var server = LudoServerHostOptions.FromConfiguration(configuration);
        server.Logging = logging;
        var cluster = new ClusterNodeOptions();
        configuration.GetSection(ClusterNodeOptions.Section).Bind(cluster);
        return new ClusterNode(server, cluster);
    }

    /// <summary>The bound address without a trailing slash ("http://127.0.0.1:3000"); null until started.</summary>
    public string? Address { get; private set; }

    public int SiloPort { get; private set; }

    public NodeStats Stats { get; } = new();

    public ClusterGateway? Gateway { get; private set; }

    public IServiceProvider Services => _app?.Services ?? throw new InvalidOperationException("the node has not started");

    public async Task StartAsync(CancellationToken cancel = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await StartOnceAsync(cancel).ConfigureAwait(false);
                return;
            }
            catch (AddressInUseException) when (_cluster.SiloPort == 0 && attempt < 3)
            {
                // The silo's port was picked free, but another process took it before the silo bound it: pick again.
                var app = Interlocked.Exchange(ref _app, null);
                if (app is null) continue;
                app.Services.GetService<IConnectionMultiplexer>()?.Dispose();
                await app.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task StartOnceAsync(CancellationToken cancel)
    {
        // Sessions are not recovered: a client's next connection may reach another node. Pings come
        // often, so that a client of a node that hangs notices within seconds and moves on.
        var builder = GameWebHost.CreateBuilder(_server, recovery: false, o =>
        {
            o.PingInterval = TimeSpan.FromSeconds(_cluster.ClientPingIntervalSeconds);
            o.PingTimeout = TimeSpan.FromSeconds(_cluster.ClientPingTimeoutSeconds);
        });

        AddGameServices(builder);

        SiloPort = _cluster.SiloPort != 0 ? _cluster.SiloPort : FreePort();
        var siloIp = IPAddress.Parse(_cluster.SiloAddress);
        bool redis = _cluster.Redis != "";
        if (redis) await AddRedisAsync(builder).ConfigureAwait(false);
        else builder.Services.AddSingleton<IRoomIndex, LocalRoomIndex>();
        builder.UseOrleans(silo => ConfigureSilo(silo, redis, siloIp));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Cluster");
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        // Accounts are in the database, or else grains, so that every node knows each one.
        var identities = GameWebHost.CreateIdentities(_server, _server.AccountStore ?? _store ?? (IAccountStore)new GrainAccountStore(grains), log);
        Gateway = new ClusterGateway(GameWebHost.Map(app, _server, identities), grains,
            _server.Game, _server.Wallet ?? OpenWallet.Instance, identities, Stats, log,
            app.Services.GetRequiredKeyedService<TimeProvider>(TimeProviderNames.Messaging));
        _app = app;
        await app.StartAsync(cancel).ConfigureAwait(false);
        await identities.PutConfiguredAsync(_server.Game.Accounts, cancel).ConfigureAwait(false);
        Gateway.Open(app.Services.GetRequiredService<LocalSinks>(), app.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress,
            app.Services.GetRequiredService<IClusterMembershipService>());
        Address = GameWebHost.BoundUrl(app).GetLeftPart(UriPartial.Authority);
    }

    // The game's clock (rounds, turns, seats, codes, bot fill) drives the grains and their timers;
    // Orleans' own areas (membership, messaging, activations) stay on real time.
    private void AddGameServices(WebApplicationBuilder builder)
    {
        builder.Services.AddKeyedSingleton(TimeProviderNames.Grains, _server.TimeProvider);
        builder.Services.AddSingleton(_server.Game);
        builder.Services.AddSingleton(new LudoServerTiming(_server.Game));
        builder.Services.AddSingleton(_server.Dice ?? CryptoDice.Instance);
        builder.Services.AddSingleton(_server.Wallet ?? OpenWallet.Instance);
        builder.Services.AddSingleton(Stats);
        builder.Services.AddSingleton(_cluster);
        builder.Services.AddSingleton<LocalSinks>();
        builder.Services.AddSingleton<NodeOutbox>();
        // With a database ("Server:Postgres"), accounts and the results of rounds are kept there, where every node reads the same rows.
        if (_store is null && _server.Postgres is { Length: > 0 } pg) _store = PostgresGameStore.Open(pg);
        if (_store is not null) builder.Services.AddSingleton(_store);
    }

    // Rooms, their index and the membership table in Redis, with the store's outages ridden out.
    private async Task AddRedisAsync(WebApplicationBuilder builder)
    {
        var options = ConfigurationOptions.Parse(_cluster.Redis);
        // Back from an outage within a quarter second, not after the default back-off of seconds:
        // until then the rounds' writes wait in this node's memory, and a node that dies meanwhile loses them.
        options.ReconnectRetryPolicy = new LinearRetry(250);
        options.HeartbeatInterval = TimeSpan.FromMilliseconds(250);
        var mux = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        builder.Services.AddSingleton<IConnectionMultiplexer>(mux);
        builder.Services.AddSingleton(sp => new StoreLink(mux, sp.GetRequiredService<ILoggerFactory>().CreateLogger<StoreLink>()));
        builder.Services.AddSingleton<IRoomIndex>(sp => new RedisRoomIndex(sp.GetRequiredService<StoreLink>(), _cluster.ClusterId));
        builder.Services.AddSingleton(sp => new RedisGrainStore(sp.GetRequiredService<StoreLink>(), _cluster.ClusterId,
            new RoundSerializer(sp.GetRequiredService<Serializer>(), sp.GetRequiredService<IGrainStorageSerializer>()),
            sp.GetRequiredService<IGrainContextAccessor>(), sp.GetRequiredService<ILogger<RedisGrainStore>>()));
        builder.Services.AddHostedService<FailoverWatcher>();
        builder.Services.AddHostedService<StoreWatch>();
    }

    private void ConfigureSilo(ISiloBuilder silo, bool redis, IPAddress siloIp)
    {
        if (_cluster.SiloEventLoop && EventLoopSockets.IsSupported) SiloSockets.Use(silo, _cluster.SiloSendOnWriter, _cluster.SiloUnixSocketDirectory);
        silo.Services.AddPlacementDirector<RoomPlacementStrategy, RoomPlacementDirector>();
        if (redis)
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = _cluster.ClusterId;
                o.ServiceId = _cluster.ClusterId;
            });
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(_cluster.Redis));
            // Orleans' Redis storage with the store's outages ridden out (RedisGrainStore); the same keys and fields.
            silo.Services.AddGrainStorage(RoomStorage, (sp, _) => sp.GetRequiredService<RedisGrainStore>());
            silo.ConfigureEndpoints(siloIp, SiloPort, 0, listenOnAnyHostAddress: false);
        }
        else
        {
            var primary = new IPEndPoint(siloIp, _cluster.PrimarySiloPort != 0 ? _cluster.PrimarySiloPort : SiloPort);
            silo.UseLocalhostClustering(SiloPort, 0, primary, _cluster.ClusterId, _cluster.ClusterId);
            silo.AddMemoryGrainStorage(RoomStorage, (OptionsBuilder<MemoryGrainStorageOptions> b) =>
                b.Configure<Serializer, IGrainStorageSerializer>((o, serializer, json) => o.GrainStorageSerializer = new RoundSerializer(serializer, json)));
        }

        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // A node that dies mid-round must be declared dead within seconds for its rooms to come back.
            o.ProbeTimeout = TimeSpan.FromSeconds(_cluster.ProbeTimeoutSeconds);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
    }

    /// <summary>Closes every connection, then leaves the cluster.</summary>
    public async Task StopAsync()
    {
        var app = Interlocked.Exchange(ref _app, null);
        if (app is null) return;
        await GameWebHost.StopAsync(app, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        Gateway?.Dispose();
        _store?.Dispose();
        _store = null;
    }

    /// <summary>Runs until Ctrl+C or SIGTERM.</summary>
    public async Task RunAsync()
    {
        if (_app is null) await StartAsync().ConfigureAwait(false);
        await _app!.WaitForShutdownAsync().ConfigureAwait(false);
        await StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
