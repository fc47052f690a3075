namespace Ludo.Engine.Graphics;

/// <summary>How a source is laid onto what the canvas holds (Porter-Duff, premultiplied).</summary>
public enum Blend
{
    /// <summary>On top (the usual).</summary>
    SourceOver,
    /// <summary>Beneath what is there (shadows added after the content).</summary>
    DestinationOver,
    /// <summary>On top, but only where something is already (highlights inside a body).</summary>
    SourceAtop,
    /// <summary>Erases by the source's coverage (holes, cut-outs).</summary>
    DestinationOut,
    /// <summary>Adds light.</summary>
    Add,
}

/// <summary>
/// A software RGBA canvas with anti-aliased shapes, gradients, blurred shadows and
/// compositing. Pixels are premultiplied floats; pixel (i, j) has its centre at
/// (i + 0.5, j + 0.5), y goes down. One canvas per thread; paint several in parallel.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas needs a positive size");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public Bounds Area => new(0, 0, Width, Height);

    /// <summary>The colour of a pixel, straight alpha.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    public void Clear() => Array.Clear(_px);

    public void FillAll(Paint paint) => Fill(Shapes.Rect(0, 0, Width, Height), paint);

    /// <summary>Fills a shape; <paramref name="opacity"/> scales its coverage.</summary>
    public void Fill(Shape shape, Paint paint, Blend blend = Blend.SourceOver, float opacity = 1f)
    {
        if (!Span(shape.Bounds.Inflate(1), out int x0, out int y0, out int x1, out int y1)) return;
        bool solid = paint.IsSolid;
        var sp = solid ? paint.At(0, 0) : default;
        for (int y = y0; y < y1; y++)
        {
            float fy = y + 0.5f;
            int row = y * Width;
            for (int x = x0; x < x1; x++)
            {
                float fx = x + 0.5f;
                float cov = 0.5f - shape.Distance(fx, fy);
                if (cov <= 0) continue;
                if (cov > 1) cov = 1;
                cov *= opacity;
                var p = solid ? sp : paint.At(fx, fy);
                Put((row + x) * 4, p.R * cov, p.G * cov, p.B * cov, p.A * cov, blend);
            }
        }
    }

    /// <summary>Strokes the edge of a shape with a band of <paramref name="width"/> pixels.</summary>
    public void Stroke(Shape shape, float width, Paint paint, Blend blend = Blend.SourceOver) =>
        Fill(shape.Outline(width), paint, blend);

    /// <summary>
    /// A soft shadow of a shape, moved by (dx, dy) and blurred over about <paramref name="blur"/>
    /// pixels. Drawn on top by default; use <see cref="Blend.DestinationOver"/> to put it beneath.
    /// </summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Color color, Blend blend = Blend.SourceOver)
    {
        int pad = (int)MathF.Ceiling(blur) + 2;
        if (!Span(shape.Bounds.Offset(dx, dy).Inflate(pad), out int x0, out int y0, out int x1, out int y1)) return;
        int mw = x1 - x0, mh = y1 - y0;
        var mask = new float[mw * mh];
        for (int y = 0; y < mh; y++)
            for (int x = 0; x < mw; x++)
                mask[y * mw + x] = Math.Clamp(0.5f - shape.Distance(x0 + x + 0.5f - dx, y0 + y + 0.5f - dy), 0, 1);
        BlurMask(mask, mw, mh, blur);
        PutMask(mask, x0, y0, mw, mh, color, blend);
    }

    /// <summary>A blurred copy of everything painted so far, moved and put beneath it (a drop shadow of the whole picture).</summary>
    public void ShadowBehind(float dx, float dy, float blur, Color color)
    {
        int ox = (int)MathF.Round(dx), oy = (int)MathF.Round(dy);
        var mask = new float[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            int sy = y - oy;
            if (sy < 0 || sy >= Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int sx = x - ox;
                if (sx >= 0 && sx < Width) mask[y * Width + x] = _px[(sy * Width + sx) * 4 + 3];
            }
        }
        BlurMask(mask, Width, Height, blur);
        PutMask(mask, 0, 0, Width, Height, color, Blend.DestinationOver);
    }

    /// <summary>Lays another canvas onto this one with its top-left corner at (x, y).</summary>
    public void Draw(Canvas src, int x, int y, Blend blend = Blend.SourceOver, float opacity = 1f)
    {
        int sx0 = Math.Max(0, -x), sy0 = Math.Max(0, -y);
        int sx1 = Math.Min(src.Width, Width - x), sy1 = Math.Min(src.Height, Height - y);
        for (int sy = sy0; sy < sy1; sy++)
            for (int sx = sx0; sx < sx1; sx++)
            {
                int si = (sy * src.Width + sx) * 4;
                float a = src._px[si + 3] * opacity;
                if (a <= 0) continue;
                Put(((sy + y) * Width + sx + x) * 4, src._px[si] * opacity, src._px[si + 1] * opacity, src._px[si + 2] * opacity, a, blend);
            }
    }

    /// <summary>
    /// The pixels as straight-alpha RGBA bytes, rows top to bottom. Fully transparent pixels
    /// take the colour of their neighbours so filtered edges do not darken.
    /// </summary>
    public byte[] ToRgba(bool bleed = true)
    {
        var outp = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            int k = i * 4;
            float a = _px[k + 3];
            if (a <= 0) continue;
            float inv = 1f / a;
            outp[k] = ToByte(_px[k] * inv);
            outp[k + 1] = ToByte(_px[k + 1] * inv);
            outp[k + 2] = ToByte(_px[k + 2] * inv);
            outp[k + 3] = ToByte(a);
        }
        if (bleed) Bleed(outp, Width, Height, 2);
        return outp;
    }

    // ---- internals ----

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private bool Span(Bounds b, out int x0, out int y0, out int x1, out int y1)
    {
        b = b.Intersect(Area);
        x0 = (int)MathF.Floor(MathF.Max(b.X0, 0));
        y0 = (int)MathF.Floor(MathF.Max(b.Y0, 0));
        x1 = (int)MathF.Ceiling(MathF.Min(b.X1, Width));
        y1 = (int)MathF.Ceiling(MathF.Min(b.Y1, Height));
        return x1 > x0 && y1 > y0;
    }

    private void Put(int i, float r, float g, float b, float a, Blend blend)
    {
        var px = _px;
        switch (blend)
        {
            case Blend.SourceOver:
            {
                float k = 1 - a;
                px[i] = r + px[i] * k; px[i + 1] = g + px[i + 1] * k; px[i + 2] = b + px[i + 2] * k; px[i + 3] = a + px[i + 3] * k;
                break;
            }
            case Blend.DestinationOver:
            {
                float k = 1 - px[i + 3];
                px[i] += r * k; px[i + 1] += g * k; px[i + 2] += b * k; px[i + 3] += a * k;
                break;
            }
            case Blend.SourceAtop:
            {
                float da = px[i + 3], k = 1 - a;
                px[i] = r * da + px[i] * k; px[i + 1] = g * da + px[i + 1] * k; px[i + 2] = b * da + px[i + 2] * k;
                break;
            }
            case Blend.DestinationOut:
            {
                float k = 1 - a;
                px[i] *= k; px[i + 1] *= k; px[i + 2] *= k; px[i + 3] *= k;
                break;
            }
            case Blend.Add:
                px[i] = MathF.Min(1, px[i] + r); px[i + 1] = MathF.Min(1, px[i + 1] + g);
                px[i + 2] = MathF.Min(1, px[i + 2] + b); px[i + 3] = MathF.Min(1, px[i + 3] + a);
                break;
        }
    }

    private void PutMask(float[] mask, int x0, int y0, int mw, int mh, Color color, Blend blend)
    {
        var p = Premul.From(color);
        for (int y = 0; y < mh; y++)
            for (int x = 0; x < mw; x++)
            {
                float m = mask[y * mw + x];
                if (m <= 0) continue;
                Put(((y + y0) * Width + x + x0) * 4, p.R * m, p.G * m, p.B * m, p.A * m, blend);
            }
    }

    /// <summary>Three box passes each way: close to a Gaussian of about blur/2 sigma.</summary>
    internal static void BlurMask(float[] m, int w, int h, float blur)
    {
        int r = (int)MathF.Round(blur / 2);
        if (r <= 0) return;
        var tmp = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < h; y++) BoxLine(m, y * w, 1, w, r, tmp);
            for (int x = 0; x < w; x++) BoxLine(m, x, w, h, r, tmp);
        }
    }

    private static void BoxLine(float[] m, int start, int stride, int n, int r, float[] tmp)
    {
        float inv = 1f / (2 * r + 1), sum = 0;
        for (int i = 0; i < Math.Min(r, n); i++) sum += m[start + i * stride];
        for (int i = 0; i < n; i++)
        {
            int add = i + r, sub = i - r - 1;
            if (add < n) sum += m[start + add * stride];
            if (sub >= 0) sum -= m[start + sub * stride];
            tmp[i] = sum * inv;
        }
        for (int i = 0; i < n; i++) m[start + i * stride] = tmp[i];
    }

    private static void Bleed(byte[] p, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = p[i * 4 + 3] > 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= w || !filled[yy * w + xx]) continue;
                            int k = (yy * w + xx) * 4;
                            r += p[k]; g += p[k + 1]; b += p[k + 2]; n++;
                        }
                    }
                    if (n == 0) continue;
                    p[i * 4] = (byte)(r / n); p[i * 4 + 1] = (byte)(g / n); p[i * 4 + 2] = (byte)(b / n);
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (var i in next) filled[i] = true;
        }
    }
}
