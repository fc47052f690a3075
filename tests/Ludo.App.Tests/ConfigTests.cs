/*
 * Feeds JSON text and made-up environment variables through ConfigReader and checks the GameConfig
 * that comes out. Read writes the text to a directory of the test's own, collects the file's
 * values, lays the environment over them and binds the result last, gathering complaints in one
 * list. The tests then compare properties and that list. The last test goes another way: it loads
 * the game's own settings through GameSetup.
 */
using System.Collections;
using Ludo.Game;

namespace Ludo.App.Tests;

/// <summary>The configuration file and the LUDO_ environment variables, bound onto the game's configuration.</summary>
public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case writes its appsettings.json in a
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ludo-config-" + Guid.NewGuid().ToString("N"));

    public ConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (GameConfig config, List<string> problems) Read(string json, params (string name, string value)[] environment)
    {
        var file = Path.Combine(_dir, "appsettings.json");
        File.WriteAllText(file, json);
        var values = ConfigReader.NewValues();
        var problems = new List<string>();
        ConfigReader.AddJsonFile(values, file, problems);
        // Two names that must be ignored: PATH has nothing of the prefix, and LUDOX begins with
        // LUDO but lacks the underscore.
        var env = new Hashtable { ["PATH"] = "/bin", ["LUDOX"] = "not ours" };
        foreach (var (n, v) in environment) env[n] = v;
        // Added after the file, because a later value replaces an earlier one under the same key;
        // swapped, the file would win.
        ConfigReader.AddEnvironment(values, "LUDO_", env);
        var config = new GameConfig();
        ConfigReader.Bind(config, values, "Game", problems);
        return (config, problems);
    }

    /// <summary>
    /// Also exercises leniency: a comment, a trailing comma, a key in another case (userid) and a
    /// key that GameConfig does not know, all of which must pass without a problem.
    /// </summary>
    private const string File1 = """
        {
          // the operator's file
          "Game": {
            "ServerUrl": "http://10.0.0.2:4000", "EmbeddedPort": 3100, "TestMode": true, "StartMode": "offline",
            "PlayerNames": [ "A", "B", "C" ],
            "TestIdentities": [ { "UserId": "u1", "Name": "One" }, { "userid": "u2", "Token": "t2" } ],
            "Unknown": 5,
          }
        }
        """;

    [Fact]
    public void The_file_sets_every_kind_of_value_and_lists_replace_the_defaults()
    {
        var (c, problems) = Read(File1);
        Assert.Empty(problems);
        Assert.Equal("http://10.0.0.2:4000", c.ServerUrl);
        Assert.Equal(3100, c.EmbeddedPort);
        Assert.True(c.TestMode);
        Assert.Equal(WIFI.offline, c.StartMode);
        Assert.Equal(["A", "B", "C"], c.PlayerNames);
        Assert.Equal(["u1", "u2"], c.TestIdentities.Select(t => t.UserId));
        Assert.Equal(("One", "", "t2"), (c.TestIdentities[0].Name, c.TestIdentities[0].Token, c.TestIdentities[1].Token));
        Assert.Equal(600, c.LocalRoundSeconds); // not in the file: its default
    }

    /// <summary>
    /// A double underscore steps one level down, and a number picks a list entry: PlayerNames__1
    /// turns A,B,C into A,Zed,C and leaves the others alone. Case in the name does not matter.
    /// </summary>
    [Theory]
    [InlineData("LUDO_Game__ServerUrl", "http://h:1", "ServerUrl", "http://h:1")]
    [InlineData("ludo_game__localroundseconds", "300", "LocalRoundSeconds", "300")]
    [InlineData("LUDO_Game__TestMode", "False", "TestMode", "False")]
    [InlineData("LUDO_Game__PlayerNames__1", "Zed", "PlayerNames", "A,Zed,C")]
    [InlineData("LUDO_Game__TestIdentities__1__Name", "Two", "TestIdentities", "One,Two")]
    public void An_environment_variable_wins_over_the_file(string name, string value, string property, string expected)
    {
        var (c, problems) = Read(File1, (name, value));
        Assert.Empty(problems);
        // Brings each property type to one string, so that a single expected column serves them
        // all; identities are shown by name.
        var v = typeof(GameConfig).GetProperty(property)!.GetValue(c) switch
        {
            string[] a => string.Join(",", a),
            List<TestIdentity> l => string.Join(",", l.Select(t => t.Name)),
            var o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// The first three cases have one value of the wrong type and are reported by key; the last two
    /// fail as a whole document, cut short or not an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "Game": { "EmbeddedPort": "many" } }""", "Game:EmbeddedPort")]
    [InlineData("""{ "Game": { "StartMode": "sideways" } }""", "Game:StartMode")]
    [InlineData("""{ "Game": { "TestMode": 2 } }""", "Game:TestMode")]
    [InlineData("""{ "Game": { "EmbeddedPort": 3100 """, "appsettings.json could not be read")]
    [InlineData("""[ 1, 2 ]""", "not a JSON object")]
    public void A_value_that_does_not_fit_is_reported_and_the_default_kept(string json, string problem)
    {
        var (c, problems) = Read(json);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        var defaults = new GameConfig();
        Assert.Equal((defaults.EmbeddedPort, defaults.StartMode, defaults.TestMode), (c.EmbeddedPort, c.StartMode, c.TestMode));
    }

    [Fact]
    public void The_shipped_file_is_read_without_problems()
    {
        var problems = new List<string>();
        var c = GameSetup.LoadConfig(AppOptions.Parse([]), problems);
        Assert.Empty(problems);
        Assert.Equal("", c.ServerUrl);
        Assert.Equal(2, c.TestIdentities.Count);
        Assert.Equal("You", c.PlayerNames[0]);
    }
}
