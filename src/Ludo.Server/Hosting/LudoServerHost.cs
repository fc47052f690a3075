using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using SocketIo.Server;

namespace Ludo.Server.Hosting;

/// <summary>How and where a <see cref="LudoServerHost"/> runs.</summary>
public sealed class LudoServerHostOptions
{
    /// <summary>The address to listen on; loopback unless configured ("Server:Address").</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>The port ("Server:Port"); 0 takes a free one, which <see cref="LudoServerHost.Url"/> then tells.</summary>
    public int Port { get; set; } = 3000;

    /// <summary>The Socket.IO path the clients use.</summary>
    public string Path { get; set; } = "/socket.io/";

    /// <summary>Contests, bots and times (section "Ludo").</summary>
    public LudoServerOptions Game { get; set; } = LudoServerOptions.CreateDefault();

    /// <summary>
    /// Entry checks and settling; when null, the wallets of the database (<see cref="StoreWallet"/>) with
    /// a data folder, and everyone may play without one.
    /// </summary>
    public IWallet? Wallet { get; set; }

    /// <summary>Called at the points of each round's settlement, for tests that make it fail there.</summary>
    public Action<SettlementPoint, string>? SettlementFaults { get; set; }

    /// <summary>The dice; a cryptographic random source when null.</summary>
    public IDiceSource? Dice { get; set; }

    /// <summary>Logging set-up; no log output when null.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    /// <summary>Stop on Ctrl+C and SIGTERM (standalone); an embedding program keeps its own signals.</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>
    /// How long a dropped client may come back with its session and the events it missed
    /// ("Server:RecoveryWindow"); zero turns recovery off, and the client then rejoins with "RECONNECTED".
    /// </summary>
    public TimeSpan RecoveryWindow { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>The clock of every timer of the game and Socket.IO servers; tests hand in a fake one.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>
    /// How often native memory that was freed goes back to the system (Linux); zero never. The C
    /// allocator keeps what the JIT compiler and the runtime free, so without it a server stays at
    /// the resident size of its busiest moment.
    /// </summary>
    public TimeSpan NativeTrimInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The folder of the server's database ("Server:DataDirectory"); accounts are kept in memory
    /// only when null. The standalone server's configuration defaults to its data folder.
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>A PostgreSQL connection string ("Server:Postgres"): the server's database there instead of the data folder's.</summary>
    public string? Postgres { get; set; }

    /// <summary>Where accounts are kept, in place of the data folder's database (the cluster's grains, tests).</summary>
    public Ludo.Server.Storage.IAccountStore? AccountStore { get; set; }

    /// <summary>A host application's launch identities; when null, "Ludo:LaunchIdentityKey" makes one if it is set.</summary>
    public Ludo.Server.Accounts.ILaunchIdentities? LaunchIdentities { get; set; }

    /// <summary>The standalone server's data folder: the user's local data folder, "ludo-server".</summary>
    public static string DefaultDataDirectory => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.Create), "ludo-server");

    /// <summary>
    /// The web origins whose pages may reach the server ("Server:AllowedOrigins", such as
    /// "https://play.example.org"); a request that names any other origin is answered 403. Empty:
    /// none, only clients that send no Origin header (the game, native programs).
    /// </summary>
    public string[] AllowedOrigins { get; set; } = [];

    /// <summary>What one client may hold of the server ("Server:Limits"); null: read from the web host's own configuration and LUDO_ variables.</summary>
    public Configuration.ConnectionLimitOptions? Limits { get; set; }

    /// <summary>Further Socket.IO settings (ping times, payload limit).</summary>
    public Action<SocketIoOptions>? SocketIo { get; set; }

    /// <summary>
    /// Options from a configuration: "Server:Address", "Server:Port", "Server:Path" and the
    /// section "Ludo". What the configuration leaves out keeps its default.
    /// </summary>
    public static LudoServerHostOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new LudoServerHostOptions { DataDirectory = DefaultDataDirectory };
        configuration.GetSection("Server").Bind(options, b => b.ErrorOnUnknownConfiguration = false);
        var game = configuration.GetSection(LudoServerOptions.Section);
        if (game.Exists())
        {
            var g = new LudoServerOptions();
            game.Bind(g);
            if (g.Contests.Count == 0) g.Contests = LudoServerOptions.CreateDefault().Contests;
            options.Game = g;
        }

        return options;
    }
}

/// <summary>
/// The game server as a self-contained web host: standalone (Program) and in-process in the
/// game app, which starts it on a free loopback port, reads <see cref="Url"/> and stops it at exit.
/// </summary>
public sealed class LudoServerHost : IAsyncDisposable
{
    /// <summary>
    /// A plain GET here answers <see cref="ProbeAnswer"/>, so a game that finds its port taken
    /// can tell this server from any other program before it plays there.
    /// </summary>
    public const string ProbePath = "/ludo-server";

    /// <summary>The text the probe answers.</summary>
    public const string ProbeAnswer = "ludo-game-server 1";

    private readonly LudoServerHostOptions _options;
    private WebApplication? _app;
    private IGameStore? _store;
    private ITimer? _trim;
    private int _state; // 0 new, 1 starting or running, 2 stopped

    public LudoServerHost(LudoServerHostOptions? options = null)
    {
        _options = options ?? new LudoServerHostOptions();
        _options.Game.Validate();
    }

    /// <summary>The bound address, such as http://127.0.0.1:3000; null until started.</summary>
    public Uri? Url { get; private set; }

    /// <summary>The bound address without a trailing slash ("http://127.0.0.1:3000"), for a client's server address; null until started.</summary>
    public string? Address => Url?.GetLeftPart(UriPartial.Authority);

    /// <summary>The bound port; 0 until started.</summary>
    public int Port => Url?.Port ?? 0;

    public bool IsRunning => Volatile.Read(ref _state) == 1 && Url is not null;

    /// <summary>The game server itself, for its counts; null until started.</summary>
    public LudoGameServer? Game { get; private set; }

    /// <summary>A host on 127.0.0.1 with a free port, for the game app's embedded server.</summary>
    public static LudoServerHost ForLoopback(LudoServerOptions? game = null, Action<ILoggingBuilder>? logging = null)
        => new(new LudoServerHostOptions { Address = "127.0.0.1", Port = 0, Game = game ?? LudoServerOptions.CreateDefault(), Logging = logging });

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <summary>Binds the port and starts serving; returns once the server accepts connections.</summary>
    public async Task StartAsync(CancellationToken cancel = default)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
            throw new InvalidOperationException("the server host was started before");

        var app = GameWebHost.CreateBuilder(_options).Build();
        try
        {
            await StartAsync(app, cancel).ConfigureAwait(false);
        }
        catch
        {
            // A store that cannot be opened, a setting that cannot be: nothing of the start stays open.
            _app = null;
            _store?.Dispose();
            _store = null;
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartAsync(WebApplication app, CancellationToken cancel)
    {
        var loggers = app.Services.GetService<ILoggerFactory>();
        var log = (ILogger?)loggers?.CreateLogger("Ludo.Server") ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _store = _options.AccountStore is null ? GameStores.Open(_options) : null;
        var identities = GameWebHost.CreateIdentities(_options, _options.AccountStore ?? _store ?? (IAccountStore)new MemoryAccountStore(), log);
        await identities.PutConfiguredAsync(_options.Game.Accounts, cancel).ConfigureAwait(false);
        var wallet = _options.Wallet ?? (_store is null ? null : new StoreWallet(_store));
        if (_store is not null && _options.Game.WelcomeCredit > 0) identities.Created = StoreWallet.Welcome(_store, _options.Game.WelcomeCredit, _options.TimeProvider);
        var io = GameWebHost.Map(app, _options, identities);
        Game = new LudoGameServer(io, _options.Game, wallet, _options.Dice, loggers, _options.TimeProvider, identities, _store)
        {
            SettlementFaults = _options.SettlementFaults,
        };
        _app = app;
        if (_store is not null)
        {
            // Registered after the Socket.IO server's own closing, so it runs before it (last in, first out): the notice still reaches the clients.
            app.Lifetime.ApplicationStopping.Register(() => KeepRoundsAsync().GetAwaiter().GetResult());
        }

        // Before the first connection: a player who comes back finds the round.
        await Game.RestoreAsync(cancel).ConfigureAwait(false);
        await app.StartAsync(cancel).ConfigureAwait(false);
        Url = GameWebHost.BoundUrl(app);
        if (_options.NativeTrimInterval > TimeSpan.Zero && OperatingSystem.IsLinux())
            _trim = _options.TimeProvider.CreateTimer(static _ => NativeHeap.Trim(), null, _options.NativeTrimInterval, _options.NativeTrimInterval);
    }

    /// <summary>Closes every connection and stops listening.</summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _state, 2) != 1 || _app is null) return;
        var app = _app;
        _app = null;
        _trim?.Dispose();
        if (_store is not null) await KeepRoundsAsync().ConfigureAwait(false);
        await GameWebHost.StopAsync(app, TimeSpan.FromSeconds(5), cancel).ConfigureAwait(false);
        if (Game?.Writer is { } writer) await writer.DisposeAsync().ConfigureAwait(false);
        _store?.Dispose();
    }

    private readonly Lock _keepLock = new();
    private Task? _keeping;

    /// <summary>
    /// Running rounds are kept: their players are told the server comes back, and are let go only
    /// once every round is written. Once, whether the stop came from a signal or from the program.
    /// </summary>
    private Task KeepRoundsAsync()
    {
        lock (_keepLock)
        {
            return _keeping ??= Keep(Game!);
        }

        static async Task Keep(LudoGameServer game)
        {
            await game.StopForRestartAsync().ConfigureAwait(false);
            // The notice is queued on each connection: let it go out before they close.
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    /// <summary>Starts if needed and runs until stopped: by the token, or by Ctrl+C and SIGTERM when it handles them.</summary>
    public async Task RunAsync(CancellationToken cancel = default)
    {
        if (Volatile.Read(ref _state) == 0) await StartAsync(cancel).ConfigureAwait(false);
        if (_app is null) return;
        var lifetime = _app!.Services.GetRequiredService<IHostApplicationLifetime>();
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var a = lifetime.ApplicationStopping.Register(() => stopped.TrySetResult());
        using var b = cancel.Register(() => stopped.TrySetResult());
        await stopped.Task.ConfigureAwait(false);
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
