using Ludo.Testing;

namespace Ludo.App.Tests;

/// <summary>The built program, run as a child process: help, refusals and screenshots of the menu.</summary>
public sealed class ProgramTests
{
    private static readonly string App = Path.Combine(AppContext.BaseDirectory, "Ludo.App.dll");

    private static Child.Result Run(params string[] args) => Child.RunDll(App, args, TimeSpan.FromSeconds(90));

    [Fact]
    public void Help_lists_the_options_and_succeeds()
    {
        var r = Run("--help");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("--screenshot PATH", r.Output);
        Assert.Contains("--contestid", r.Output);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--screenshot-frame", "3" }, "needs --screenshot PATH")]
    public void A_bad_command_line_fails_with_a_clear_message_and_opens_no_window(string[] args, string message)
    {
        var r = Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.Contains("--help", r.Errors);
        Assert.DoesNotContain("first frame", r.Output);
    }

    /// <summary>Runs the program in a home folder of its own, so no profile or setting of another run shows.</summary>
    private static Child.Result RunAt(string home, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Child.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(App);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        p.WaitForExit();
        return new Child.Result(p.HasExited ? p.ExitCode : -1, output.Result, errors.Result);
    }

    /// <summary>Each panel with regions that must hold many pixels of one colour (design colours, window at the design size).</summary>
    public static TheoryData<string, string> MenuPanels => new()
    {
        // the gold "Play vs Computer" tile of the home screen
        { "home", "gold tile 60 280 420 400 F8B400" },
        // the mode panel's light card and its green "Play" button
        { "modes", "light card 200 420 1100 460 F3F5F9; green Play button 845 605 1095 655 177A3B" },
        // the settings screen's green music and sound switches and its gold "Back" button
        { "settings", "green switches 805 150 935 260 177A3B; gold Back button 535 585 745 635 F8B400" },
    };

    [WindowTheory]
    [MemberData(nameof(MenuPanels))]
    public void The_menu_its_mode_panel_and_its_settings_screen_draw_in_the_window(string panel, string regions)
    {
        var home = Path.Combine(Path.GetTempPath(), $"ludo-home-{Guid.NewGuid():N}");
        var shot = Path.Combine(home, "shot.png");
        Directory.CreateDirectory(home);
        try
        {
            var r = RunAt(home, "--no-server", "--userid", "tester0001", "--name", "Test Player", "--menu", panel,
                "--screenshot", shot, "--screenshot-frame", "30");
            Assert.True(r.ExitCode == 0, r.ToString());
            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            foreach (var region in regions.Split("; "))
            {
                var w = region.Split(' ');
                var (x0, y0, x1, y1) = (int.Parse(w[^5]), int.Parse(w[^4]), int.Parse(w[^3]), int.Parse(w[^2]));
                int rgb = Convert.ToInt32(w[^1], 16);
                int area = (x1 - x0) * (y1 - y0);
                int n = CountNear(png, x0, y0, x1, y1, ((rgb >> 16) & 255, (rgb >> 8) & 255, rgb & 255), 24);
                Assert.True(n > area * 0.7, $"{panel}: {string.Join(' ', w[..^5])} covers {n} of {area} pixels");
            }
        }
        finally { try { Directory.Delete(home, true); } catch (IOException) { } }
    }

    private static int CountNear(Png png, int x0, int y0, int x1, int y1, (int r, int g, int b) c, int tol)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.r - c.r) <= tol && Math.Abs(p.g - c.g) <= tol && Math.Abs(p.b - c.b) <= tol) n++;
            }
        return n;
    }
}

/// <summary>A theory that opens a window: skipped without a display, except on CI.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available && !Display.OnCi) Skip = Display.SkipReason;
    }
}
