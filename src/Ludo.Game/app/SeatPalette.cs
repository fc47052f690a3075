using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The seats' colours, in player-type order (1 blue ... 6 orange): the usual ones and a set for
/// colour-blind players that stays apart under protanopia, deuteranopia and tritanopia as well.
/// Every seat's pawns also carry a mark of their own shape, whatever the colours.
/// </summary>
public static class SeatPalette
{
    /// <summary>The settings-store key of the colour-blind colours ("true" / "false").</summary>
    public const string Key = "colourBlind";

    /// <summary>Base, lit and shaded tone of one seat colour.</summary>
    public readonly record struct Tone(Color Base, Color Light, Color Dark);

    public static readonly IReadOnlyList<Tone> Standard =
    [
        new(Color.FromRgb(0x2D7FF9), Color.FromRgb(0x74B3FF), Color.FromRgb(0x1A4DB3)),
        new(Color.FromRgb(0xF0434A), Color.FromRgb(0xFF8A85), Color.FromRgb(0xAE2229)),
        new(Color.FromRgb(0x25B85A), Color.FromRgb(0x6FE39A), Color.FromRgb(0x177A3B)),
        new(Color.FromRgb(0xFFC21F), Color.FromRgb(0xFFE27A), Color.FromRgb(0xC78A00)),
        new(Color.FromRgb(0x8C5AF0), Color.FromRgb(0xBB98FF), Color.FromRgb(0x5A33B0)),
        new(Color.FromRgb(0xFF8624), Color.FromRgb(0xFFB870), Color.FromRgb(0xC2570A)),
    ];

    /// <summary>
    /// Chosen by the smallest colour difference (CIEDE2000) between any two seats under normal
    /// vision and the three simulated dichromacies: 15 or more here, against 1.6 of the usual
    /// colours (red and green under deuteranopia).
    /// </summary>
    public static readonly IReadOnlyList<Tone> ColourBlind =
    [
        Shades(0x1B3FA0), // deep blue
        Shades(0xC0392B), // brick red
        Shades(0x009E73), // bluish green
        Shades(0xFFF04D), // light yellow
        Shades(0x8C5AF0), // violet
        Shades(0xF28E2B), // orange
    ];

    /// <summary>The mark of each colour's pawns, in player-type order.</summary>
    public static readonly IReadOnlyList<string> Marks = ["circle", "triangle", "square", "diamond", "star", "cross"];

    /// <summary>The palette the pictures are painted in now; the app sets it at start and when the option changes.</summary>
    public static bool InUse { get => _inUse; set => _inUse = value; }
    private static volatile bool _inUse;

    public static IReadOnlyList<Tone> Current => InUse ? ColourBlind : Standard;

    /// <summary>Paints the seats' pictures again in the chosen colours (the app sets it; none in tests).</summary>
    public static Action<bool>? Repaint { get; set; }

    /// <summary>The option changed: the pictures follow at once where the app can repaint them.</summary>
    public static void Choose(bool colourBlind)
    {
        if (Repaint is { } repaint) repaint(colourBlind);
    }

    private static Tone Shades(int rgb)
    {
        var c = Color.FromRgb(rgb);
        return new Tone(c, Color.Lerp(c, new Color(1, 1, 1, 1), 0.4f), Color.Lerp(c, new Color(0, 0, 0, 1), 0.3f));
    }
}
