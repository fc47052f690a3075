using Ludo.Engine;
using Ludo.Game;

namespace Ludo.App.Art;

/// <summary>Three shades of one hue: the flat colour, its lit side and its shaded side.</summary>
public readonly record struct Hue(Color Base, Color Light, Color Dark)
{
    public static Hue Of(int baseRgb, int lightRgb, int darkRgb) =>
        new(Color.FromRgb(baseRgb), Color.FromRgb(lightRgb), Color.FromRgb(darkRgb));
}

/// <summary>The game's colours: the six player colours and the UI's neutrals and gold.</summary>
public static class Palette
{
    /// <summary>Player colours by their sprite-name part, in player-type order (1 blue ... 6 orange).</summary>
    public static readonly IReadOnlyList<(string name, Hue hue)> Players =
    [
        ("blue", Hue.Of(0x2D7FF9, 0x74B3FF, 0x1A4DB3)),
        ("red", Hue.Of(0xF0434A, 0xFF8A85, 0xAE2229)),
        ("green", Hue.Of(0x25B85A, 0x6FE39A, 0x177A3B)),
        ("yellow", Hue.Of(0xFFC21F, 0xFFE27A, 0xC78A00)),
        ("purple", Hue.Of(0x8C5AF0, 0xBB98FF, 0x5A33B0)),
        ("orange", Hue.Of(0xFF8624, 0xFFB870, 0xC2570A)),
    ];

    public static readonly Hue Grey = Hue.Of(0x9AA4B6, 0xC9D0DC, 0x69738A);
    public static readonly Hue Gold = Hue.Of(0xFFC633, 0xFFE68A, 0xD08F00);
    public static readonly Hue Silver = Hue.Of(0xBCC5D3, 0xE8EDF4, 0x838DA0);
    public static readonly Hue Slate = Hue.Of(0x5B6985, 0x8593B0, 0x3A4560);

    public static readonly Color Ink = Color.FromRgb(0x262B38);
    public static readonly Color Paper = Color.FromRgb(0xFFFFFF);
    public static readonly Color Shadow = new(0.05f, 0.07f, 0.14f, 0.38f);

    public static Hue Player(string name) => Players.First(p => p.name == name).hue;

    /// <summary>The seats' colours as painted now (the usual ones, or the colour-blind set), by the same names.</summary>
    public static IReadOnlyList<(string name, Hue hue)> Seats =>
        Players.Select((p, i) => (p.name, new Hue(SeatPalette.Current[i].Base, SeatPalette.Current[i].Light, SeatPalette.Current[i].Dark))).ToArray();
}
