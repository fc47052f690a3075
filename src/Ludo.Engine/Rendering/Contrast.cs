using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Rendering;

/// <summary>Relative luminance and contrast ratio of colours, as the web's accessibility guidelines define them.</summary>
public static class Contrast
{
    /// <summary>The ratio body text needs against what is behind it.</summary>
    public const double Minimum = 4.5;

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>1 (the same) to 21 (black on white), whichever is lighter.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Linear(float channel)
    {
        double v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>A colour with alpha laid over an opaque one.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a));
    }
}

/// <summary>A label whose text does not stand out from what is drawn beneath it.</summary>
public sealed record ContrastFault(string Where, string Text, double Ratio, double FailingShare, Color TextColour, Color Background)
{
    /// <summary>A texture under the label whose pixels the check could not read.</summary>
    public string? Missing { get; init; }

    public override string ToString() => Missing != null
        ? $"'{Text}' at {Where}: no pixels of '{Missing}' beneath it to compare with"
        : $"'{Text}' at {Where}: {Ratio:0.00}:1 ({FailingShare:P0} of it below) against #{Hex(Background)}, text #{Hex(TextColour)}";

    private static string Hex(Color c) => $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    private static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255);
}

/// <summary>
/// Checks every label of a draw list against what is drawn under it: the items before it are
/// laid over each other at points spread over the label's text, and the text's colour must
/// contrast with that by at least <see cref="Contrast.Minimum"/>. Sprites and pictures are
/// sampled from their pixels, so the check sees tinted, sliced and masked pieces as drawn.
/// </summary>
public static class ContrastCheck
{
    /// <summary>Share of a label's points that may fall short: anti-aliased edges of pieces beneath it.</summary>
    public const double Tolerance = 0.04;

    /// <summary>Average advance of a glyph as a share of the font size; headless there is no font to measure.</summary>
    private const float Advance = 0.56f, BoldAdvance = 0.6f;

    /// <summary>The labels of the engine's current frame that fail.</summary>
    public static List<ContrastFault> Check(GameEngine engine, Func<Texture, byte[]?> pixels, double minimum = Contrast.Minimum) =>
        Check(DrawListBuilder.Build(engine, withPaths: true), pixels, minimum);

    /// <param name="pixels">The straight-alpha RGBA bytes of a texture (rows top to bottom), or null when unknown.</param>
    public static List<ContrastFault> Check(IReadOnlyList<DrawItem> items, Func<Texture, byte[]?> pixels, double minimum = Contrast.Minimum)
    {
        var prepared = new Prepared[items.Count];
        for (int i = 0; i < items.Count; i++) prepared[i] = new Prepared(items[i]);
        var faults = new List<ContrastFault>();
        var under = new List<int>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(item.Text) || item.Color.A <= 0.01f) continue;
            var points = TextPoints(item);
            if (points.Count == 0) continue;
            var box = Bounds(points);
            under.Clear();
            for (int j = 0; j < i; j++)
                if (prepared[j].Item.Kind != DrawKind.Text && prepared[j].Bounds.Overlaps(box)) under.Add(j);

            var ratios = new double[points.Count];
            var backs = new Color[points.Count];
            string? missing = null;
            for (int p = 0; p < points.Count; p++)
            {
                var back = Color.Black; // the window is cleared to black
                foreach (int j in under)
                    if (prepared[j].Sample(points[p], pixels, ref missing) is { } c) back = Contrast.Over(c, back);
                backs[p] = back;
                ratios[p] = Contrast.Ratio(Contrast.Over(item.Color, back), back);
            }
            if (missing != null)
            {
                faults.Add(new ContrastFault(Where(item), item.Text!, 0, 1, item.Color, Color.Black) { Missing = missing });
                continue;
            }
            int failing = ratios.Count(r => r < minimum);
            double share = failing / (double)ratios.Length;
            if (share <= Tolerance) continue;
            int worst = Array.IndexOf(ratios, ratios.Min());
            faults.Add(new ContrastFault(Where(item), item.Text!, ratios[worst], share, item.Color, backs[worst]));
        }
        return faults;
    }

    private static string Where(in DrawItem item) => item.ObjectPath ?? "?";

    /// <summary>Points over the glyphs of the label in design space: each line's estimated width, the body of its letters.</summary>
    internal static List<Vec2> TextPoints(in DrawItem item)
    {
        var result = new List<Vec2>();
        var r = item.Local;
        var lines = item.Text!.Replace("\r\n", "\n").Split('\n');
        float em = item.FontSize * (item.Bold ? BoldAdvance : Advance);
        float widest = lines.Max(l => l.Length) * em;
        float blockH = item.FontSize * (1 + (lines.Length - 1) * 1.2f);
        float fit = 1;
        if (item.ShrinkToFit)
        {
            if (widest > MathF.Abs(r.Width) && widest > 0) fit = MathF.Abs(r.Width) / widest;
            if (blockH * fit > MathF.Abs(r.Height) && blockH > 0) fit = MathF.Min(fit, MathF.Abs(r.Height) / blockH);
        }
        float size = item.FontSize * fit;
        float top = r.Y + r.Height / 2 + blockH * fit / 2;
        float step = MathF.Max(1.5f, size / 8);
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li].TrimEnd();
            if (line.Length == 0) continue;
            float w = line.Length * em * fit;
            float x0 = item.Alignment switch
            {
                TextAlignment.Left => r.X,
                TextAlignment.Right => r.XMax - w,
                _ => r.X + (r.Width - w) / 2,
            };
            float lineTop = top - li * size * 1.2f;
            for (float y = lineTop - size * 0.15f; y >= lineTop - size * 0.9f; y -= step)
                for (float x = x0 + step / 2; x <= x0 + w; x += step)
                {
                    var p = item.Transform.Apply(new Vec2(x, y));
                    if (item.Clip is { } clip && !clip.Contains(p)) continue;
                    result.Add(p);
                }
        }
        return result;
    }

    private static Rect Bounds(List<Vec2> points)
    {
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlaps(this Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;

    /// <summary>One drawn item with what sampling it needs worked out once.</summary>
    private readonly struct Prepared
    {
        public readonly DrawItem Item;
        public readonly Affine Inverse;
        public readonly Rect Bounds;

        public Prepared(in DrawItem item)
        {
            Item = item;
            Inverse = item.Transform.Inverse();
            var r = item.Local;
            Vec2[] corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax)];
            var t = item.Transform;
            var pts = corners.Select(c => t.Apply(c)).ToArray();
            float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
            var b = new Rect(x0, y0, x1 - x0, y1 - y0);
            Bounds = item.Clip is { } clip ? b.Intersect(clip) : b;
        }

        /// <summary>The item's colour at a design-space point (with alpha), or null where it draws nothing.</summary>
        public Color? Sample(Vec2 at, Func<Texture, byte[]?> pixels, ref string? missing)
        {
            if (Item.Clip is { } clip && !clip.Contains(at)) return null;
            var l = Inverse.Apply(at);
            var r = Item.Local;
            float fx = (l.X - r.X) / r.Width, fy = (l.Y - r.Y) / r.Height; // 0..1 from the bottom-left
            if (!(fx >= 0 && fx <= 1 && fy >= 0 && fy <= 1)) return null;
            switch (Item.Kind)
            {
                case DrawKind.Rect:
                    return InsideRounded(l, r, Item.CornerRadius) ? Item.Color : null;
                case DrawKind.Picture:
                {
                    if (Item.Mask == MaskShape.Circle && (fx - 0.5f) * (fx - 0.5f) + (fy - 0.5f) * (fy - 0.5f) > 0.25f) return null;
                    if (Item.Mask == MaskShape.RoundedRect && !InsideRounded(l, r, Item.CornerRadius * MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)))) return null;
                    var tex = Item.Texture!;
                    return Texel(tex, fx * tex.Width, (1 - fy) * tex.Height, pixels, ref missing) * Item.Color;
                }
                case DrawKind.Sprite:
                {
                    if (!InsideFill(fx, fy)) return null;
                    var f = Item.Frame!;
                    if (Item.FlipX) { fx = 1 - fx; l = new Vec2(r.X + fx * r.Width, l.Y); }
                    float u, v;
                    if (Item.Sliced && f.HasBorder)
                    {
                        u = Slice(l.X - r.X, r.Width, f.BorderLeft, f.BorderRight, f.Width);
                        v = Slice(r.YMax - l.Y, r.Height, f.BorderTop, f.BorderBottom, f.Height);
                    }
                    else { u = fx * f.Width; v = (1 - fy) * f.Height; }
                    return Texel(f.Texture, u, v, pixels, ref missing) * Item.Color;
                }
                default:
                    return null;
            }
        }

        private bool InsideFill(float fx, float fy)
        {
            float amount = Item.FillAmount;
            switch (Item.Fill)
            {
                case FillMode.Horizontal: return fx <= amount;
                case FillMode.Vertical: return fy <= amount;
                case FillMode.Radial360 when amount < 1:
                {
                    float nx = (fx - 0.5f) * (Item.FillClockwise ? 1 : -1), ny = fy - 0.5f;
                    float deg = MathF.Atan2(nx, ny) * 180 / MathF.PI;
                    if (deg < 0) deg += 360;
                    return deg <= amount * 360;
                }
                default: return true;
            }
        }

        /// <summary>A texel position along one axis of a nine-sliced piece: the borders keep their size, the middle stretches.</summary>
        private static float Slice(float pos, float length, float b0, float b1, int texSize)
        {
            float k = b0 + b1 > length ? length / (b0 + b1) : 1;
            float e0 = b0 * k, e1 = length - b1 * k;
            if (pos < e0) return pos / k;
            if (pos > e1) return texSize - (length - pos) / k;
            float mid = e1 - e0;
            return mid <= 0 ? b0 : b0 + (pos - e0) / mid * (texSize - b0 - b1);
        }

        private static bool InsideRounded(Vec2 l, Rect r, float radius)
        {
            radius = MathF.Min(MathF.Abs(radius), MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)) / 2);
            if (radius <= 0.01f) return true;
            float cx = Math.Clamp(l.X, r.X + radius, r.XMax - radius), cy = Math.Clamp(l.Y, r.Y + radius, r.YMax - radius);
            float dx = l.X - cx, dy = l.Y - cy;
            return dx * dx + dy * dy <= radius * radius;
        }

        private static Color Texel(Texture tex, float u, float v, Func<Texture, byte[]?> pixels, ref string? missing)
        {
            var px = pixels(tex);
            if (px == null || px.Length < tex.Width * tex.Height * 4)
            {
                missing ??= tex.Name;
                return Color.Clear;
            }
            int x = Math.Clamp((int)u, 0, tex.Width - 1), y = Math.Clamp((int)v, 0, tex.Height - 1);
            int i = (y * tex.Width + x) * 4;
            return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
        }
    }
}
