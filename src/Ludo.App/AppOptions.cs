using System.Globalization;
using Ludo.Game;

namespace Ludo.App;

/// <summary>What the command line asks for. The identity values are read by <c>LaunchParameters.From</c>.</summary>
public sealed record AppOptions
{
    public bool Help { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 10;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Start a local round at once: offline (pass and play) or vsComputer.</summary>
    public string? Play { get; init; }
    public int Players { get; init; } = 4;
    public string Variant { get; init; } = "classic";
    public string Colour { get; init; } = "blue";
    /// <summary>Length of a local round's clock in seconds; null = the configured one.</summary>
    public int? RoundSeconds { get; init; }
    /// <summary>A game server to use instead of the embedded one: its address, or several addresses of it separated by commas.</summary>
    public string? Server { get; init; }
    public bool NoServer { get; init; }
    /// <summary>The computer seats' level, written to the settings store as the mode panel does; null = keep the stored one.</summary>
    public Ludo.Rules.ComputerLevel? Level { get; init; }
    /// <summary>Every seat of the local round plays by itself (for watching and screenshots).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Test mode on or off; null = the configured one.</summary>
    public bool? TestMode { get; init; }
    /// <summary>The menu panel to open at start: home, modes or settings (for screenshots).</summary>
    public string? Menu { get; init; }
    /// <summary>Write the program's icons (PNG, ICO, ICNS) to this folder and quit, with no window (for packaging).</summary>
    public string? WriteIcons { get; init; }
    /// <summary>The identity handed over by the program that starts the game (userid, name, ...).</summary>
    public IReadOnlyDictionary<string, string> Identity { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Spelled as on the command line, without the dashes. Parse does not read this array: its
    /// switch repeats the names, so a new key has to be added in both places and in the usage text.
    /// </summary>
    public static readonly string[] IdentityKeys = ["userid", "name", "pic", "token", "contestid", "appname"];

    public const string Usage = """
        Usage: Ludo.App [options]

        Identity (also from the environment: LUDO_USERID, LUDO_NAME, ...):
          --userid ID          the player's user id
          --name NAME          the player's name
          --pic URL            address of the player's picture
          --token TOKEN        the token that proves the user id to the game server
          --contestid ID       the contest to enter
          --appname NAME       the name of the app that started the game

        Window:
          --width N            window width in pixels (default 1280)
          --height N           window height in pixels (default 720)
          --fullscreen         start in full screen (F11 switches)

        Game:
          --play MODE          start a local round at once: vsComputer or offline
          --players N          players of that round, 2 to 6 (default 4)
          --variant V          classic, quick or arrow (default classic)
          --colour C           blue, red, green, yellow, purple or orange (default blue)
          --round-seconds N    length of a local round's clock (default from appsettings.json)
          --level L            the computer players' level: easy, medium or hard (kept for later rounds)
          --autoplay           every seat of that round plays by itself (to watch a round)
          --server URL         use this game server instead of the embedded one; several
                               addresses of one server (the nodes of a cluster), separated by
                               commas or by giving the option again, are tried in turn
                               when one does not answer
          --no-server          start no embedded server (local rounds only)
          --test-mode on|off   play under a configured test identity (on) or the identity above (off)

        Screenshots:
          --menu PANEL         open the menu on this panel: home, modes or settings
          --screenshot PATH    write frame N to this PNG file, then quit
          --screenshot-frame N the frame to capture, 1 = the first (default 10)

        Packaging:
          --write-icons DIR    write ludo.png, ludo.ico and ludo.icns to DIR, then quit

          --help, -h           show this help

        Options take their value as the next argument or after '=' (--name=Ann).
        """;

    /// <summary>Reads the arguments; throws <see cref="OptionsException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var reader = new OptionReader(args);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help" or "-?") { o = o with { Help = true }; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new OptionsException($"unexpected argument '{arg}'");
            string name = arg[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            if (!Options.TryGetValue(Aliases.GetValueOrDefault(name, name), out var apply))
                throw new OptionsException($"unknown option '--{name}'");
            reader.At(i, name, inline);
            o = apply(o, reader);
            i = reader.Index;
        }
        if (reader.FrameGiven && o.ScreenshotPath == null && !o.Help)
            throw new OptionsException("option --screenshot-frame needs --screenshot PATH");
        return o with { Identity = reader.Identity };
    }

    /// <summary>The options by name (without "--"), each with what it does to the options read so far.</summary>
    private static readonly Dictionary<string, Func<AppOptions, OptionReader, AppOptions>> Options = WithIdentity(new(StringComparer.Ordinal)
    {
        ["screenshot"] = (o, r) => o with { ScreenshotPath = r.NonBlank("option --screenshot needs a file path") },
        ["screenshot-frame"] = (o, r) =>
        {
            r.FrameGiven = true;
            return o with { ScreenshotFrame = r.Number(1, 1_000_000) };
        },
        ["width"] = (o, r) => o with { Width = r.Number(160, 16384) },
        ["height"] = (o, r) => o with { Height = r.Number(90, 16384) },
        ["fullscreen"] = (o, r) => o with { Fullscreen = r.Flag() },
        ["play"] = (o, r) => o with { Play = r.OneOf("vsComputer or offline", ["vsComputer", "offline"]) },
        ["menu"] = (o, r) => o with { Menu = r.OneOf("home, modes or settings", ["home", "modes", "settings"]) },
        ["players"] = (o, r) => o with { Players = r.Number(2, 6) },
        ["variant"] = (o, r) => o with { Variant = r.OneOf("classic, quick or arrow", ["classic", "quick", "arrow"]) },
        // The message names --colour for --color too.
        ["colour"] = (o, r) => o with
        {
            Colour = r.OneOf("blue, red, green, yellow, purple or orange", ["blue", "red", "green", "yellow", "purple", "orange"], "colour"),
        },
        ["round-seconds"] = (o, r) => o with { RoundSeconds = r.Number(5, 24 * 3600) },
        ["level"] = (o, r) => o with { Level = Ludo.Rules.ComputerLevels.ParseOrDefault(r.OneOf("easy, medium or hard", ["easy", "medium", "hard"])) },
        ["server"] = (o, r) => o with { Server = AddServer(o.Server, r.Value()) },
        ["autoplay"] = (o, r) => o with { AutoPlay = r.Flag() },
        ["no-server"] = (o, r) => o with { NoServer = r.Flag() },
        ["test-mode"] = (o, r) => o with { TestMode = r.OneOf("on or off", ["on", "off"]) == "on" },
        ["write-icons"] = (o, r) => o with { WriteIcons = r.NonBlank("option --write-icons needs a folder") },
        ["help"] = (o, _) => o with { Help = true },
    });

    /// <summary>Other spellings of an option.</summary>
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal) { ["color"] = "colour" };

    /// <summary>Every option the command line takes (without "--"; other spellings left out).</summary>
    public static IReadOnlyCollection<string> OptionNames => Options.Keys;

    private static Dictionary<string, Func<AppOptions, OptionReader, AppOptions>> WithIdentity(
        Dictionary<string, Func<AppOptions, OptionReader, AppOptions>> options)
    {
        foreach (var key in IdentityKeys)
            options[key] = (o, r) =>
            {
                r.Identity[key] = r.Value();
                return o;
            };
        return options;
    }

    /// <summary>The addresses of <c>--server</c> added to those given before: given again, the option adds addresses of the same server.</summary>
    private static string AddServer(string? before, string value)
    {
        var urls = ServerAddresses.Parse(value);
        if (urls.Count == 0) throw new OptionsException("option --server needs an http or https address");
        foreach (var url in urls)
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                throw new OptionsException($"option --server needs an http or https address, not '{url}'");
        return string.Join(",", ServerAddresses.Parse(before + "," + string.Join(",", urls)));
    }

    /// <summary>The option being read: its value, inline after '=' or as the next argument.</summary>
    private sealed class OptionReader(IReadOnlyList<string> args)
    {
        private string _name = "";
        private string? _inline;

        public int Index { get; private set; }
        public Dictionary<string, string> Identity { get; } = new(StringComparer.Ordinal);
        public bool FrameGiven { get; set; }

        public void At(int index, string name, string? inline)
        {
            Index = index;
            _name = name;
            _inline = inline;
        }

        public string Value()
        {
            if (_inline != null) return _inline;
            if (Index + 1 >= args.Count) throw new OptionsException($"option --{_name} needs a value");
            return args[++Index];
        }

        public int Number(int min, int max)
        {
            var v = Value();
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new OptionsException($"option --{_name} needs a whole number from {min} to {max}, not '{v}'");
            return n;
        }

        public string NonBlank(string refusal)
        {
            var v = Value();
            if (string.IsNullOrWhiteSpace(v)) throw new OptionsException(refusal);
            return v;
        }

        public string OneOf(string choices, string[] allowed, string? shownAs = null)
        {
            var v = Value();
            if (!allowed.Contains(v)) throw new OptionsException($"option --{shownAs ?? _name} needs {choices}, not '{v}'");
            return v;
        }

        /// <summary>An option that takes no value.</summary>
        public bool Flag()
        {
            if (_inline != null) throw new OptionsException($"option --{_name} takes no value");
            return true;
        }
    }
}

/// <summary>A command line the game cannot follow; the message says why.</summary>
public sealed class OptionsException(string message) : Exception(message);
