namespace Ludo.Testing;

/// <summary>Whether a window can open here, and whether a missing display counts as a failure (on CI it does).</summary>
public static class Display
{
    public static bool Available =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string SkipReason = "no display: run the tests under xvfb-run (scripts/test.sh does); on CI a missing display fails";
}

/// <summary>A test that opens a window: skipped without a display, except on CI, where it runs and fails.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available && !Display.OnCi) Skip = Display.SkipReason;
    }
}

/// <summary>A table of cases that open a window, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available && !Display.OnCi) Skip = Display.SkipReason;
    }
}
