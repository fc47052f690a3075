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
        var identity = new Dictionary<string, string>(StringComparer.Ordinal);
        bool frameGiven = false;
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

            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new OptionsException($"option --{name} needs a value");
                return args[++i];
            }

            int Number(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new OptionsException($"option --{name} needs a whole number from {min} to {max}, not '{v}'");
                return n;
            }

            switch (name)
            {
                case "userid" or "name" or "pic" or "token" or "contestid" or "appname":
                    identity[name] = Value();
                    break;
                case "screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) throw new OptionsException("option --screenshot needs a file path");
                    o = o with { ScreenshotPath = path };
                    break;
                case "screenshot-frame":
                    o = o with { ScreenshotFrame = Number(1, 1_000_000) };
                    frameGiven = true;
                    break;
                case "width": o = o with { Width = Number(160, 16384) }; break;
                case "height": o = o with { Height = Number(90, 16384) }; break;
                case "fullscreen":
                    if (inline != null) throw new OptionsException("option --fullscreen takes no value");
                    o = o with { Fullscreen = true };
                    break;
                case "play":
                    var mode = Value();
                    if (mode is not ("vsComputer" or "offline"))
                        throw new OptionsException($"option --play needs vsComputer or offline, not '{mode}'");
                    o = o with { Play = mode };
                    break;
                case "menu":
                    var panel = Value();
                    if (panel is not ("home" or "modes" or "settings"))
                        throw new OptionsException($"option --menu needs home, modes or settings, not '{panel}'");
                    o = o with { Menu = panel };
                    break;
                case "players": o = o with { Players = Number(2, 6) }; break;
                case "variant":
                    var variant = Value();
                    if (variant is not ("classic" or "quick" or "arrow"))
                        throw new OptionsException($"option --variant needs classic, quick or arrow, not '{variant}'");
                    o = o with { Variant = variant };
                    break;
                case "colour" or "color":
                    var colour = Value();
                    if (colour is not ("blue" or "red" or "green" or "yellow" or "purple" or "orange"))
                        throw new OptionsException($"option --colour needs blue, red, green, yellow, purple or orange, not '{colour}'");
                    o = o with { Colour = colour };
                    break;
                case "round-seconds": o = o with { RoundSeconds = Number(5, 24 * 3600) }; break;
                case "level":
                    var level = Value();
                    if (level is not ("easy" or "medium" or "hard"))
                        throw new OptionsException($"option --level needs easy, medium or hard, not '{level}'");
                    o = o with { Level = Ludo.Rules.ComputerLevels.ParseOrDefault(level) };
                    break;
                case "server":
                    var urls = ServerAddresses.Parse(Value());
                    if (urls.Count == 0) throw new OptionsException("option --server needs an http or https address");
                    foreach (var url in urls)
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                            throw new OptionsException($"option --server needs an http or https address, not '{url}'");
                    // Given again, the option adds addresses of the same server.
                    o = o with { Server = string.Join(",", ServerAddresses.Parse(o.Server + "," + string.Join(",", urls))) };
                    break;
                case "autoplay":
                    if (inline != null) throw new OptionsException("option --autoplay takes no value");
                    o = o with { AutoPlay = true };
                    break;
                case "no-server":
                    if (inline != null) throw new OptionsException("option --no-server takes no value");
                    o = o with { NoServer = true };
                    break;
                case "test-mode":
                    var tm = Value();
                    if (tm is not ("on" or "off")) throw new OptionsException($"option --test-mode needs on or off, not '{tm}'");
                    o = o with { TestMode = tm == "on" };
                    break;
                case "write-icons":
                    var folder = Value();
                    if (string.IsNullOrWhiteSpace(folder)) throw new OptionsException("option --write-icons needs a folder");
                    o = o with { WriteIcons = folder };
                    break;
                case "help": o = o with { Help = true }; break;
                default:
                    throw new OptionsException($"unknown option '--{name}'");
            }
        }
        if (frameGiven && o.ScreenshotPath == null && !o.Help)
            throw new OptionsException("option --screenshot-frame needs --screenshot PATH");
        return o with { Identity = identity };
    }
}

/// <summary>A command line the game cannot follow; the message says why.</summary>
public sealed class OptionsException(string message) : Exception(message);
