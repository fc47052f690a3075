using System.Globalization;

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
    /// <summary>The identity handed over by the program that starts the game (userid, name, ...).</summary>
    public IReadOnlyDictionary<string, string> Identity { get; init; } = new Dictionary<string, string>();

    public static readonly string[] IdentityKeys = ["userid", "name", "pic", "token", "contestid", "appname"];

    public const string Usage = """
        Usage: Ludo.App [options]

        Identity (also from the environment: LUDO_USERID, LUDO_NAME, ...):
          --userid ID          the player's user id
          --name NAME          the player's name
          --pic URL            address of the player's picture
          --token TOKEN        the device token
          --contestid ID       the contest to enter
          --appname NAME       the name of the app that started the game

        Window:
          --width N            window width in pixels (default 1280)
          --height N           window height in pixels (default 720)
          --fullscreen         start in full screen (F11 switches)

        Screenshots:
          --screenshot PATH    write frame N to this PNG file, then quit
          --screenshot-frame N the frame to capture, 1 = the first (default 10)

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
