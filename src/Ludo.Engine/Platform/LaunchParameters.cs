namespace Ludo.Engine.Platform;

/// <summary>
/// The identity handed over by the program that starts the game: "userid", "name", "pic",
/// "token", "contestid", "appname". Taken from the command line (--userid VALUE or
/// --userid=VALUE) or from the environment (LUDO_USERID ...); the command line wins.
/// </summary>
public sealed class LaunchParameters
{
    public static readonly string[] Keys = ["userid", "name", "pic", "token", "contestid", "appname"];
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public LaunchParameters() { }

    public LaunchParameters(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values) if (Keys.Contains(k)) _values[k] = v;
    }

    /// <summary>The value of a parameter, the empty string when it was not given.</summary>
    public string Get(string key) => _values.TryGetValue(key, out var v) ? v : "";

    public bool Has(string key) => _values.ContainsKey(key);

    public static LaunchParameters From(string[] args, IDictionary<string, string?>? environment = null)
    {
        var p = new LaunchParameters();
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        foreach (var k in Keys)
            if (environment.TryGetValue("LUDO_" + k.ToUpperInvariant(), out var v) && v != null) p._values[k] = v;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) continue;
            var body = a[2..];
            string key, value;
            int eq = body.IndexOf('=');
            if (eq >= 0) { key = body[..eq]; value = body[(eq + 1)..]; }
            else
            {
                key = body;
                if (!Keys.Contains(key)) continue;
                if (i + 1 >= args.Length) { value = ""; }
                else value = args[++i];
            }
            if (Keys.Contains(key)) p._values[key] = value;
        }
        return p;
    }
}
