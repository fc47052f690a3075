using System.Collections.Concurrent;
using Ludo.Rules;
using Ludo.Server.Configuration;
using Ludo.Server.Game;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Support;

/// <summary>Dice that follow a script, then fall back to real random ones.</summary>
public sealed class ScriptedDice(params int[] values) : IDiceSource
{
    private readonly ConcurrentQueue<int> _values = new(values);

    public int Roll(string roomId) => _values.TryDequeue(out int v) ? v : CryptoDice.Instance.Roll(roomId);
}

/// <summary>A wallet that refuses the users it lists, and keeps every settled round.</summary>
public sealed class TestWallet : IWallet
{
    public Dictionary<string, EntryDecision> Refusals { get; } = new();

    public ConcurrentQueue<RoundResult> Rounds { get; } = new();

    public ConcurrentQueue<EntryRequest> Requests { get; } = new();

    /// <summary>Users whose entry decision waits until the test lets it go.</summary>
    public Dictionary<string, Task> Holds { get; } = new();

    public async ValueTask<EntryDecision> CheckEntryAsync(EntryRequest request, CancellationToken cancel)
    {
        Requests.Enqueue(request);
        if (Holds.TryGetValue(request.UserId, out var hold)) await hold.WaitAsync(cancel);
        return Refusals.TryGetValue(request.UserId, out var d) ? d : EntryDecision.Allow;
    }

    public void RoundEnded(RoundResult result) => Rounds.Enqueue(result);
}

/// <summary>A real game server on 127.0.0.1 with a free port and short times.</summary>
public sealed class TestHost : ITestServer
{
    public const string TwoPlayers = "c2";
    public const string FourPlayers = "c4";
    public const string Quick = "q2";
    public const string Arrow4 = "a4";
    public const string Jackpot2 = "j2";
    public const string Jackpot4 = "j4";
    public const string Private2 = "p2";
    public const string Bots2 = "b2";
    public const string Bots4 = "b4";

    private readonly string? _ownedData;

    private TestHost(LudoServerHost host, TestWallet wallet, ListLogger logs, string? ownedData = null)
    {
        _ownedData = ownedData;
        Host = host;
        Wallet = wallet;
        Logs = logs;
    }

    /// <summary>Every line the game server logged.</summary>
    public ListLogger Logs { get; }

    public LudoServerHost Host { get; }

    public TestWallet Wallet { get; }

    public string Url => Host.Address!;

    public string UrlOf(int i) => Url;

    public LudoGameServer Game => Host.Game!;

    /// <summary>The key the test servers check launch identities with; <see cref="TokenFor"/> signs with it.</summary>
    public const string LaunchKey = "launch-identities-of-the-tests";

    /// <summary>The token that proves a test player, as a host application would hand it over.</summary>
    public static string TokenFor(string userId) => Ludo.Server.Accounts.SignedLaunchIdentities.TokenFor(LaunchKey, userId);

    /// <summary>Fast times: players act at once, so turns only run out for players who do not act.</summary>
    public static LudoServerOptions FastOptions() => new()
    {
        LaunchIdentityKey = LaunchKey,
        DefaultContest = TwoPlayers,
        RoundSeconds = 120,
        TurnSeconds = 0.4,
        TurnGraceSeconds = 0.1,
        WalkSecondsPerSquare = 0,
        StartWaitSeconds = 0,
        ReconnectSeconds = 5,
        Bots = false,
        BotWaitSeconds = 0.3,
        BotRollSeconds = 0,
        BotMoveSeconds = 0,
        ChatIntervalSeconds = 1,
        Contests =
        [
            new ContestOptions { Id = TwoPlayers, RoomSize = 2 },
            new ContestOptions { Id = FourPlayers, RoomSize = 4 },
            new ContestOptions { Id = Quick, RoomSize = 2, Variant = GameVariant.Quick },
            new ContestOptions { Id = Arrow4, RoomSize = 4, Variant = GameVariant.Arrow },
            new ContestOptions { Id = Jackpot2, RoomSize = 2, Kind = ContestKind.jackpot },
            new ContestOptions { Id = Jackpot4, RoomSize = 4, Kind = ContestKind.jackpot },
            new ContestOptions { Id = Private2, RoomSize = 2, Kind = ContestKind.privateRoom },
            new ContestOptions { Id = Bots2, RoomSize = 2, Bots = true },
            new ContestOptions { Id = Bots4, RoomSize = 4, Bots = true, Kind = ContestKind.jackpot },
        ],
    };

    public static async Task<TestHost> StartAsync(Action<LudoServerOptions>? configure = null, IDiceSource? dice = null,
        TimeProvider? time = null, string? dataDirectory = null, bool ownsData = false)
    {
        var options = FastOptions();
        configure?.Invoke(options);
        var wallet = new TestWallet();
        var logs = new ListLogger();
        var host = new LudoServerHost(new LudoServerHostOptions
        {
            // Debug lines too, whatever an appsettings.json beside the tests says.
            Logging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Debug).AddFilter("Ludo", LogLevel.Debug),
            Address = "127.0.0.1",
            Port = 0,
            Game = options,
            Wallet = wallet,
            Dice = dice,
            TimeProvider = time ?? TimeProvider.System,
            DataDirectory = dataDirectory,
            // Scripted players play at machine speed, far over the budget of a person's client; the budget has tests of its own.
            SocketIo = o => o.Limits.EventsPerSecond = 0,
        });
        await host.StartAsync();
        return new TestHost(host, wallet, logs, ownsData ? dataDirectory : null);
    }

    /// <summary>A fresh folder for a database of one test.</summary>
    public static string NewDataDirectory() => Directory.CreateTempSubdirectory("ludo-test-").FullName;

    /// <summary>Until the server has logged a line holding <paramref name="text"/> <paramref name="times"/> times.</summary>
    public Task LoggedAsync(string text, int times = 1) =>
        Wait.Until(() => Logs.Lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= times, $"the server to log \"{text}\" {times} times");

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        if (_ownedData is not null) Directory.Delete(_ownedData, recursive: true);
    }
}

/// <summary>Keeps log lines in memory.</summary>
public sealed class ListLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        => Lines.Enqueue($"{logLevel}: {formatter(state, exception)}");

    public void Dispose()
    {
    }
}
