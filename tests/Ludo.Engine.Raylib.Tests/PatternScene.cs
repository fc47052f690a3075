using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Raylib.Tests;

/// <summary>
/// A scene of known pieces for the window tests: each sits at a fixed design position, so
/// the test knows which screenshot pixel shows what. The child process draws it; the tests
/// read the screenshot.
/// </summary>
public static class PatternScene
{
    public const string Name = "Pattern";
    public static readonly Color Background = Color.FromRgb(0x202020);

    public static readonly Vec2 RedQuad = new(-500, 250);
    public static readonly Vec2 DepthBlue = new(-300, 250), DepthGreen = new(-260, 250);
    public static readonly Vec2 OrderYellow = new(-500, 120), OrderMagenta = new(-460, 120);
    public static readonly Vec2 AlphaQuad = new(-100, 250), PanelAlphaQuad = new(-100, 120);
    public static readonly Vec2 RadialHalf = new(100, 250), RadialQuarterCcw = new(100, 120);
    public static readonly Vec2 ClipPanel = new(300, 250);
    public static readonly Vec2 HorizontalFill = new(500, 250);
    public static readonly Vec2 Sliced = new(-400, -20);
    public static readonly Vec2 SqueezedSlice = new(300, -250);
    public static readonly Vec2 Rotated = new(-150, -20);
    public static readonly Vec2 LeftText = new(150, -20), RightText = new(150, -100);
    public static readonly Vec2 CirclePicture = new(400, -20), RoundedJpeg = new(550, -20);
    public static readonly Vec2 RoundedQuad = new(0, -250);
    public static readonly Vec2 Mirrored = new(-400, -200);
    public static readonly Vec2 TapTarget = new(-550, -300);

    public const float Box = 100;

    /// <summary>Pictures decoded by the window before the scene is built.</summary>
    public static Texture? PngPicture, JpegPicture;
    public static readonly Color JpegColor = Color.FromRgb(0x2080E0);

    public static void Build(GameEngine e)
    {
        var root = new SceneObject("Root");
        Quad(root, "Red", RedQuad, Box, Box, new Color(1, 0, 0));

        // Depth wins over creation order; at equal depth the later object is on top.
        Quad(root, "Blue", DepthBlue, Box, Box, new Color(0, 0, 1), depth: 2);
        Quad(root, "Green", DepthGreen, Box, Box, new Color(0, 1, 0), depth: 1);
        Quad(root, "Yellow", OrderYellow, Box, Box, new Color(1, 1, 0));
        Quad(root, "Magenta", OrderMagenta, Box, Box, new Color(1, 0, 1));

        // Half-transparent white over black, by the widget's alpha and by a panel's.
        Quad(root, "AlphaBack", AlphaQuad, Box, Box, Color.Black);
        Quad(root, "AlphaFront", AlphaQuad, Box, Box, new Color(1, 1, 1, 0.5f), depth: 1);
        Quad(root, "PanelBack", PanelAlphaQuad, Box, Box, Color.Black);
        var faded = new SceneObject("Faded", root);
        faded.AddComponent<Panel>().Alpha = 0.5f;
        Quad(faded, "PanelFront", PanelAlphaQuad, Box, Box, Color.White, depth: 1);

        // The turn ring's fill: half way clockwise from the top, and a quarter counter-clockwise.
        SpriteAt(root, "RadialHalf", RadialHalf, Box, Box, "white", new Color(0, 1, 1), s => { s.Fill = FillMode.Radial360; s.FillAmount = 0.5f; });
        SpriteAt(root, "RadialQuarter", RadialQuarterCcw, Box, Box, "white", new Color(0, 1, 1), s =>
        {
            s.Fill = FillMode.Radial360; s.FillAmount = 0.25f; s.FillClockwise = false;
        });

        // A 60 x 60 clip window over a 120 x 120 quad.
        var clip = new SceneObject("Clip", root) { LocalPosition = new Vec3(ClipPanel.X, ClipPanel.Y) };
        var panel = clip.AddComponent<Panel>();
        panel.Clipping = true;
        panel.ClipSize = new Vec2(60, 60);
        Quad(clip, "Clipped", Vec2.Zero, 120, 120, new Color(1, 0.5f, 0));

        SpriteAt(root, "Bar", HorizontalFill, 200, 40, "white", new Color(1, 0.5f, 0), s => { s.Fill = FillMode.Horizontal; s.FillAmount = 0.25f; });

        // Nine-slice: a 12 px picture with a 4 px red frame around blue, drawn 200 x 100.
        SpriteAt(root, "Sliced", Sliced, 200, 100, "frame12", Color.White, s => s.Type = SpriteType.Sliced);
        // 128 texels wide drawn 52 wide: the middle column gets 4 pixels for 80 texels.
        SpriteAt(root, "Squeezed", SqueezedSlice, 52, 64, "tab", Color.White, s => s.Type = SpriteType.Sliced);

        // A 200 x 20 bar turned a quarter: it stands upright.
        var rot = Quad(root, "Rotated", Rotated, 200, 20, Color.White);
        rot.Owner.LocalRotation = 90;

        // Mirrored by a negative scale: the red half of "halves" must show on the right.
        var mirror = SpriteAt(root, "Mirrored", Mirrored, 100, 50, "halves", Color.White, _ => { });
        mirror.Owner.LocalScale = new Vec3(-1, 1, 1);

        Text(root, "LeftText", LeftText, "Ab", TextAlignment.Left);
        Text(root, "RightText", RightText, "Ab", TextAlignment.Right);

        if (PngPicture != null) PictureAt(root, "CirclePicture", CirclePicture, PngPicture, MaskShape.Circle);
        if (JpegPicture != null) PictureAt(root, "RoundedJpeg", RoundedJpeg, JpegPicture, MaskShape.RoundedRect);

        var rounded = Quad(root, "Rounded", RoundedQuad, 200, 100, Color.White);
        rounded.CornerRadius = 30;

        var target = Quad(root, "TapTarget", TapTarget, 80, 60, new Color(0.4f, 0.4f, 0.4f));
        target.Owner.AddComponent<BoxCollider>().FitToWidget();
        var probe = root.AddComponent<InputProbe>();
        target.Owner.AddComponent<TapTrigger>().OnClickHandlers.Add(() => probe.Taps++);
    }

    private static Quad Quad(SceneObject parent, string name, Vec2 at, float w, float h, Color c, int depth = 0)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vec3(at.X, at.Y) };
        var q = o.AddComponent<Quad>();
        q.Width = w; q.Height = h; q.Color = c; q.Depth = depth;
        return q;
    }

    private static Sprite SpriteAt(SceneObject parent, string name, Vec2 at, float w, float h, string sprite, Color c, Action<Sprite> setup)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vec3(at.X, at.Y) };
        var s = o.AddComponent<Sprite>();
        s.Width = w; s.Height = h; s.SpriteName = sprite; s.Color = c;
        setup(s);
        return s;
    }

    private static void Text(SceneObject parent, string name, Vec2 at, string text, TextAlignment align)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vec3(at.X, at.Y) };
        var l = o.AddComponent<Label>();
        l.Width = 300; l.Height = 60; l.Text = text; l.FontSize = 40; l.Alignment = align; l.Color = Color.White;
    }

    private static void PictureAt(SceneObject parent, string name, Vec2 at, Texture tex, MaskShape mask)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vec3(at.X, at.Y) };
        var p = o.AddComponent<Picture>();
        p.Width = Box; p.Height = Box; p.Texture = tex; p.Mask = mask; p.CornerRadius = 0.25f;
    }
}

/// <summary>Writes down what the window delivered (keys, typed text, taps) and reports it when the program ends.</summary>
public sealed class InputProbe : Component
{
    public int Taps;
    private readonly List<string> _keys = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vec2? _press;
    private bool _wasHeld;

    protected override void Update()
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && Engine.Input.GetKeyDown(k)) _keys.Add(k.ToString());
        _typed.Append(Engine.Input.TextTyped);
        if (Engine.Input.PointerHeld && !_wasHeld) _press = Engine.Input.PointerPosition;
        _wasHeld = Engine.Input.PointerHeld;
    }

    protected override void OnApplicationQuit()
    {
        Console.WriteLine("FACT keys " + (_keys.Count == 0 ? "-" : string.Join(",", _keys)));
        Console.WriteLine("FACT typed " + (_typed.Length == 0 ? "-" : _typed.ToString()));
        Console.WriteLine("FACT taps " + Taps);
        Console.WriteLine(FormattableString.Invariant($"FACT press {(_press is { } p ? $"{p.X:0},{p.Y:0}" : "-")}"));
    }
}
