using Ludo.Engine.Raylib.Tests.Support;

namespace Ludo.App.Tests;

/// <summary>The built program, run as a child process: help, refusals and a screenshot of the first screen.</summary>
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

    [WindowFact]
    public void A_screenshot_of_the_first_screen_is_written_and_the_program_quits()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ludo-title-{Guid.NewGuid():N}.png");
        try
        {
            var r = Run("--screenshot", shot, "--screenshot-frame", "5", "--name", "Test Player");
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("screenshot of frame 5 written", r.Output);
            var png = Png.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The gold title "LUDO" sits at the top middle, the green "Play vs Computer" button bottom left of the card.
            Assert.True(CountNear(png, 440, 40, 840, 140, (0xF8, 0xB4, 0x00), 50) > 2000, "gold title");
            Assert.True(CountNear(png, 290, 500, 610, 570, (0x25, 0xB8, 0x5A), 60) > 3000, "green button");
        }
        finally
        {
            try { File.Delete(shot); } catch (IOException) { }
        }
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
