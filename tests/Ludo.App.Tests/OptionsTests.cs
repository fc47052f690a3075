/*
 * Pins the contract of AppOptions.Parse, from argument array to options object, by calling it
 * in-process with no window or child process. The accepting tests compare parsed properties with
 * literal values, and the refusing test checks the text of the OptionsException. The last test
 * holds the usage text and the list of option names together, so an option has to be added to
 * both.
 */
using System.Text.RegularExpressions;

namespace Ludo.App.Tests;

/// <summary>The command line: what each option sets, and a clear refusal of anything else.</summary>
public sealed class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // The expected value borrows the parsed Identity object, so the comparison does not hinge
        // on how two separate empty dictionaries compare; that it is empty is asserted on its own.
        var o = AppOptions.Parse([]);
        Assert.Equal(new AppOptions { Identity = o.Identity }, o);
        Assert.Empty(o.Identity);
        Assert.Equal((1280, 720, 10, false, false), (o.Width, o.Height, o.ScreenshotFrame, o.Fullscreen, o.Help));
        Assert.Null(o.ScreenshotPath);
    }

    /// <summary>
    /// Values come after a space or an equals sign, and what a row leaves out keeps its default:
    /// frame 10, 1280 by 720. The last row gives the frame before the path, so Parse can only judge
    /// that pairing once it has read all arguments.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "out.png", "--screenshot-frame", "30" }, "out.png", 30, 1280, 720, false)]
    [InlineData(new[] { "--screenshot=shots/a b.png" }, "shots/a b.png", 10, 1280, 720, false)]
    [InlineData(new[] { "--width", "1600", "--height=900", "--fullscreen" }, null, 10, 1600, 900, true)]
    [InlineData(new[] { "--screenshot-frame=1", "--screenshot", "x.png" }, "x.png", 1, 1280, 720, false)]
    public void Window_and_screenshot_options(string[] args, string? shot, int frame, int w, int h, bool full)
    {
        var o = AppOptions.Parse(args);
        Assert.Equal((shot, frame, w, h, full), (o.ScreenshotPath, o.ScreenshotFrame, o.Width, o.Height, o.Fullscreen));
    }

    [Fact]
    public void The_six_identity_options_take_a_value_in_either_form_and_agree_with_the_launch_parameters()
    {
        string[] args = ["--userid", "u123", "--name=Ann Lee", "--pic", "https://example.org/a.png", "--token=t0k",
            "--contestid", "42", "--appname", "Host", "--screenshot", "s.png"];
        var o = AppOptions.Parse(args);
        var expected = new Dictionary<string, string>
        {
            ["userid"] = "u123", ["name"] = "Ann Lee", ["pic"] = "https://example.org/a.png",
            ["token"] = "t0k", ["contestid"] = "42", ["appname"] = "Host",
        };
        Assert.Equal(expected, o.Identity);
        // The second source is passed empty, so the launch parameters can only come from the same
        // arguments. The --screenshot pair must not turn up among the identity values.
        var launch = Engine.Platform.LaunchParameters.From(args, new Dictionary<string, string?>());
        foreach (var (k, v) in expected) Assert.Equal(v, launch.Get(k));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--name x --help")]
    public void Help_is_asked_for(string commandLine) => Assert.True(AppOptions.Parse(commandLine.Split(' ')).Help);

    /// <summary>
    /// Each message is a fragment of the full text. Frame 0 comes with a path so that the range is
    /// what gets refused, not the missing --screenshot. The -5 after --width is read as its value,
    /// and a missing value is worded differently from an empty one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colours", "red" }, "unknown option '--colours'")]
    [InlineData(new[] { "--colour", "pink" }, "--colour needs blue, red")]
    [InlineData(new[] { "--play", "online" }, "--play needs vsComputer or offline")]
    [InlineData(new[] { "--players", "7" }, "--players needs a whole number from 2 to 6")]
    [InlineData(new[] { "--variant", "fast" }, "--variant needs classic, quick or arrow")]
    [InlineData(new[] { "--menu", "wallet" }, "--menu needs home, modes or settings")]
    [InlineData(new[] { "--level", "expert" }, "--level needs easy, medium or hard")]
    [InlineData(new[] { "--server", "file:///etc" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "http://a:1,ftp://b" }, "--server needs an http or https address, not 'ftp://b'")]
    [InlineData(new[] { "--server", " , " }, "--server needs an http or https address")]
    [InlineData(new[] { "-x" }, "unexpected argument '-x'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--name" }, "option --name needs a value")]
    [InlineData(new[] { "--screenshot" }, "option --screenshot needs a value")]
    [InlineData(new[] { "--screenshot=" }, "option --screenshot needs a file path")]
    [InlineData(new[] { "--screenshot-frame", "0", "--screenshot", "a.png" }, "--screenshot-frame needs a whole number from 1")]
    [InlineData(new[] { "--screenshot-frame", "ten", "--screenshot", "a.png" }, "not 'ten'")]
    [InlineData(new[] { "--screenshot-frame", "5" }, "--screenshot-frame needs --screenshot PATH")]
    [InlineData(new[] { "--width", "-5" }, "--width needs a whole number from 160")]
    [InlineData(new[] { "--fullscreen=yes" }, "--fullscreen takes no value")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string message)
    {
        var e = Assert.Throws<OptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Entries are split at commas, trimmed, gathered over repeated options and kept once in
    /// first-seen order: the second row gives four addresses and ends with three.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:3000" }, "http://127.0.0.1:3000")]
    [InlineData(new[] { "--server", "http://a:1, http://b:2", "--server=https://c:3", "--server", "http://a:1" }, "http://a:1,http://b:2,https://c:3")]
    public void The_server_option_takes_one_address_or_several_of_the_same_server(string[] args, string expected) =>
        Assert.Equal(expected, AppOptions.Parse(args).Server);

    [Fact]
    public void Usage_names_every_option_and_no_other()
    {
        // The lookbehind stops a match from starting inside a hyphenated word, and the group drops
        // the dashes, as OptionNames must too. Single-dash -h is not matched.
        var named = Regex.Matches(AppOptions.Usage, @"(?<![\w-])--([a-z][a-z-]*)").Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Equal(AppOptions.OptionNames.Order(), named.Order());
    }
}
