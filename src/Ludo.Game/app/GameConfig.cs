namespace Ludo.Game;

/// <summary>One configured identity for test mode.</summary>
public sealed class TestIdentity
{
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Pic { get; set; } = "";
    public string Token { get; set; } = "";
    public string ContestId { get; set; } = "";
    public string AppName { get; set; } = "";
}

/// <summary>The game's configuration: values that come with the scenes and the app's settings file.</summary>
public sealed class GameConfig
{
    /// <summary>The one configuration of this run; the app sets it from its settings at start-up.</summary>
    public static GameConfig Current
    {
        get => _current ?? Default;
        set => _current = value;
    }

    /// <summary>The configuration of threads that set none (the app sets its own on its main thread).</summary>
    public static GameConfig Default { get; set; } = new();

    [ThreadStatic] private static GameConfig? _current;

    /// <summary>
    /// The game server's address, or several addresses of the same game server (the nodes of a
    /// cluster) separated by commas, tried in turn when one does not answer; the app fills it with
    /// its embedded server's address when empty.
    /// </summary>
    public string ServerUrl { get; set; } = "http://127.0.0.1:3000";
    /// <summary>
    /// Whether the game asks its server for an account the first time it plays there, without a
    /// launch identity (a server of ours has them; any other answers no and is played as before).
    /// </summary>
    public bool SignIn { get; set; } = true;
    /// <summary>The loopback port of the embedded server (0 = any free port); a second game on the machine shares it.</summary>
    public int EmbeddedPort { get; set; } = 3000;
    /// <summary>The operator's web site, for the terms, privacy and help pages.</summary>
    public string WebSite { get; set; } = "http://127.0.0.1:3000";
    public List<TestIdentity> TestIdentities { get; set; } = new();
    /// <summary>Whether the menu starts in test mode (the settings screen's switch overrides it once used).</summary>
    public bool TestMode { get; set; }
    /// <summary>1 = an online search may fall back to computer opponents.</summary>
    public int EnableBot { get; set; } = 1;
    /// <summary>Length of the round clock of a local round, in seconds.</summary>
    public int LocalRoundSeconds { get; set; } = 600;
    /// <summary>The mode the menu starts in.</summary>
    public WIFI StartMode { get; set; } = WIFI.online;
    /// <summary>Test mode as the command line sets it; it wins over the stored switch.</summary>
    public bool? TestModeOverride { get; set; }
    /// <summary>Connect to the server when the game starts.</summary>
    public bool AutoConnect { get; set; } = true;

    public string[] PlayerNames { get; set; } = ["You", "Ravi", "Meera", "Arjun", "Priya", "Kabir"];
}
