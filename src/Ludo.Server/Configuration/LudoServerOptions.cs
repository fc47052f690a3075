using Ludo.Rules;

namespace Ludo.Server.Configuration;

/// <summary>The play modes a contest can be; the values are the game's `WIFI` values.</summary>
public enum ContestKind
{
    online = 1,
    privateRoom = 3,
    jackpot = 4,
}

/// <summary>One contest: which rooms a join request with its id leads to.</summary>
public sealed class ContestOptions
{
    public string Id { get; set; } = "";

    /// <summary>Players per room: 2 or 4.</summary>
    public int RoomSize { get; set; } = 2;

    public ContestKind Kind { get; set; } = ContestKind.online;

    public GameVariant Variant { get; set; } = GameVariant.Classic;

    /// <summary>Round clock in seconds; the server default when null.</summary>
    public double? RoundSeconds { get; set; }

    /// <summary>A player's turn in seconds; the server default when null.</summary>
    public double? TurnSeconds { get; set; }

    /// <summary>Computer players may fill a room that waited too long; the server default when null.</summary>
    public bool? Bots { get; set; }

    /// <summary>How long a room waits before bots fill it; the server default when null.</summary>
    public double? BotWaitSeconds { get; set; }

    /// <summary>How well this contest's bots play; the server default when null.</summary>
    public ComputerLevel? BotLevel { get; set; }

    /// <summary>What a player pays to enter a round of the contest, from the wallet; 0: free.</summary>
    public long EntryFee { get; set; }

    /// <summary>What the players of ranks 1, 2, ... win when a round ends; none by default.</summary>
    public List<long> Prizes { get; set; } = [];
}

/// <summary>The game server's settings (section "Ludo" of appsettings.json).</summary>
public sealed class LudoServerOptions
{
    public const string Section = "Ludo";

    public List<ContestOptions> Contests { get; set; } = [];

    /// <summary>The contest of a join request whose "contestid" is empty.</summary>
    public string DefaultContest { get; set; } = "";

    /// <summary>Length of the round clock.</summary>
    public double RoundSeconds { get; set; } = 600;

    /// <summary>The client's turn ring (ten seconds in the game).</summary>
    public double TurnSeconds { get; set; } = 10;

    /// <summary>Added to every turn for the network and the client's die animation.</summary>
    public double TurnGraceSeconds { get; set; } = 3;

    /// <summary>How long a pawn takes per square on the clients' screens.</summary>
    public double WalkSecondsPerSquare { get; set; } = 0.2;

    /// <summary>Time the clients get from a full room to their game scene's first turn.</summary>
    public double StartWaitSeconds { get; set; } = 5;

    /// <summary>Missed turns that put a player out.</summary>
    public int MaxMissedTurns { get; set; } = 3;

    /// <summary>How long a seat whose connection dropped is kept for a reconnection.</summary>
    public double ReconnectSeconds { get; set; } = 30;

    /// <summary>Whether bots may fill rooms of contests that do not say.</summary>
    public bool Bots { get; set; } = true;

    /// <summary>How long a room waits for people before bots fill it.</summary>
    public double BotWaitSeconds { get; set; } = 20;

    /// <summary>How well bots play in contests that do not say.</summary>
    public ComputerLevel BotLevel { get; set; } = ComputerLevel.Hard;

    /// <summary>A bot's pause before it rolls (after the previous pawn's walk).</summary>
    public double BotRollSeconds { get; set; } = 1.0;

    /// <summary>A bot's pause between its roll and its move (the die's animation).</summary>
    public double BotMoveSeconds { get; set; } = 1.2;

    /// <summary>How long the code of a private room can be used after it was handed out.</summary>
    public double RoomCodeSeconds { get; set; } = 1800;

    /// <summary>How long a code stays good once its creator's connection is gone; a creator who comes back in this time keeps it.</summary>
    public double RoomCodeGraceSeconds { get; set; } = 120;

    /// <summary>Wrong room codes one connection, one user or one address may try before it has to wait.</summary>
    public int CodeAttempts { get; set; } = 5;

    /// <summary>The wait after those, doubled with each further wrong code (up to a quarter of an hour, after which the count is forgotten).</summary>
    public double CodeBackoffSeconds { get; set; } = 15;

    /// <summary>Live room codes handed to one address (IPv6: one /64) at a time: a family or a café, not the whole table.</summary>
    public int CodesPerAddress { get; set; } = 16;

    /// <summary>
    /// Accounts of the configuration, with their tokens (the game's test identities, an operator's
    /// fixed users); the server keeps only the tokens' hashes.
    /// </summary>
    public List<Ludo.Server.Accounts.ConfiguredAccount> Accounts { get; set; } = [];

    /// <summary>
    /// The key a host application signs its launch identities with (see <c>SignedLaunchIdentities</c>);
    /// empty: only the server's own accounts prove who a player is.
    /// </summary>
    public string LaunchIdentityKey { get; set; } = "";

    /// <summary>What a new account's wallet starts with (a "welcome" ledger row); 0: nothing.</summary>
    public long WelcomeCredit { get; set; }

    /// <summary>Shortest time between two chat messages of one player.</summary>
    public double ChatIntervalSeconds { get; set; } = 1.0;

    public void Validate()
    {
        static void Positive(double v, string name, bool allowZero = true)
        {
            if (double.IsNaN(v) || v < 0 || (!allowZero && v == 0) || v > 86_400)
                throw new ArgumentException($"Ludo:{name} is out of range ({v})");
        }

        Positive(RoundSeconds, nameof(RoundSeconds), false);
        Positive(TurnSeconds, nameof(TurnSeconds), false);
        Positive(TurnGraceSeconds, nameof(TurnGraceSeconds));
        Positive(WalkSecondsPerSquare, nameof(WalkSecondsPerSquare));
        Positive(StartWaitSeconds, nameof(StartWaitSeconds));
        Positive(ReconnectSeconds, nameof(ReconnectSeconds));
        Positive(BotWaitSeconds, nameof(BotWaitSeconds));
        Positive(BotRollSeconds, nameof(BotRollSeconds));
        Positive(BotMoveSeconds, nameof(BotMoveSeconds));
        Positive(ChatIntervalSeconds, nameof(ChatIntervalSeconds));
        if (!Enum.IsDefined(BotLevel)) throw new ArgumentException("Ludo:BotLevel is unknown");
        Positive(RoomCodeSeconds, nameof(RoomCodeSeconds), false);
        Positive(RoomCodeGraceSeconds, nameof(RoomCodeGraceSeconds));
        Positive(CodeBackoffSeconds, nameof(CodeBackoffSeconds), false);
        if (CodeAttempts < 1 || CodesPerAddress < 1) throw new ArgumentException("Ludo:CodeAttempts and Ludo:CodesPerAddress must be at least 1");
        if (WelcomeCredit < 0) throw new ArgumentException("Ludo:WelcomeCredit may not be negative");
        if (MaxMissedTurns < 1) throw new ArgumentException("Ludo:MaxMissedTurns must be at least 1");
        if (Contests.Count == 0) throw new ArgumentException("Ludo:Contests lists no contest");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Contests)
        {
            if (string.IsNullOrEmpty(c.Id)) throw new ArgumentException("a contest has no Id");
            if (!ids.Add(c.Id)) throw new ArgumentException($"contest {c.Id} is listed twice");
            if (c.RoomSize is not (2 or 4)) throw new ArgumentException($"contest {c.Id}: RoomSize must be 2 or 4");
            if (!Enum.IsDefined(c.Kind)) throw new ArgumentException($"contest {c.Id}: unknown Kind");
            if (!Enum.IsDefined(c.Variant)) throw new ArgumentException($"contest {c.Id}: unknown Variant");
            if (c.RoundSeconds is { } r) Positive(r, c.Id + ".RoundSeconds", false);
            if (c.TurnSeconds is { } t) Positive(t, c.Id + ".TurnSeconds", false);
            if (c.BotWaitSeconds is { } w) Positive(w, c.Id + ".BotWaitSeconds");
            if (c.BotLevel is { } l && !Enum.IsDefined(l)) throw new ArgumentException($"contest {c.Id}: unknown BotLevel");
            if (c.EntryFee < 0 || c.Prizes.Any(p => p < 0)) throw new ArgumentException($"contest {c.Id}: EntryFee and Prizes may not be negative");
        }

        if (DefaultContest != "" && !ids.Contains(DefaultContest))
            throw new ArgumentException($"Ludo:DefaultContest {DefaultContest} is not a listed contest");
    }

    /// <summary>A contest by id; the default contest for an empty id.</summary>
    public ContestOptions? FindContest(string id)
    {
        if (id == "") id = DefaultContest;
        foreach (var c in Contests)
            if (c.Id == id) return c;
        return null;
    }

    /// <summary>A working set for a fresh install: one contest of each kind.</summary>
    public static LudoServerOptions CreateDefault() => new()
    {
        DefaultContest = "10001",
        Contests =
        [
            new ContestOptions { Id = "10001", RoomSize = 2, Kind = ContestKind.online },
            new ContestOptions { Id = "10002", RoomSize = 4, Kind = ContestKind.online },
            new ContestOptions { Id = "20001", RoomSize = 2, Kind = ContestKind.privateRoom, Bots = false },
            new ContestOptions { Id = "30001", RoomSize = 4, Kind = ContestKind.jackpot },
        ],
    };
}
