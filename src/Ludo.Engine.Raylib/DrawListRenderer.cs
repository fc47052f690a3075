using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Ludo.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Draws the frame's items in order through Raylib's batch: every quad goes through the
/// item's full transform (rotation, scale, mirroring), so text, slices and fills turn
/// with their object.
/// </summary>
internal sealed class DrawListRenderer
{
    private const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 maskSize;
        uniform float maskRadius;
        uniform float maskEllipse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 h = maskSize * 0.5;
            vec2 p = (fragTexCoord - 0.5) * maskSize;
            float d;
            if (maskEllipse > 0.5) {
                vec2 q = p / h;
                float k0 = length(q);
                float k1 = length(q / h);
                d = k1 > 0.0 ? k0 * (k0 - 1.0) / k1 : -min(h.x, h.y);
            } else {
                vec2 q = abs(p) - h + maskRadius;
                d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - maskRadius;
            }
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    // A white rounded square for rounded quads, drawn nine-sliced: corner radius 64, 1 px clear margin.
    private const int RoundSize = 130, RoundRadius = 64, RoundBorder = RoundRadius + 1;

    private readonly FontSet _fonts;
    private readonly ILogger _log;
    private readonly Shader _mask;
    private readonly bool _maskReady;
    private readonly int _locSize, _locRadius, _locEllipse;
    private readonly Texture2D _round;
    private readonly uint _white;
    private bool _maskWarned;

    private (int x, int y, int w, int h) _scissor;
    private Affine _view;
    private float _viewScale;
    private float _density = 1;

    public DrawListRenderer(FontSet fonts, ILogger log)
    {
        _fonts = fonts;
        _log = log;
        _white = Rlgl.GetTextureIdDefault();
        unsafe
        {
            var fs = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(MaskFragment);
            try { _mask = LoadShaderFromMemory(null, (sbyte*)fs); }
            finally { System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fs); }
        }
        _maskReady = _mask.Id != 0 && _mask.Id != Rlgl.GetShaderIdDefault();
        if (_maskReady)
        {
            _locSize = GetShaderLocation(_mask, "maskSize");
            _locRadius = GetShaderLocation(_mask, "maskRadius");
            _locEllipse = GetShaderLocation(_mask, "maskEllipse");
        }
        else log.LogWarning("the picture mask shader did not compile: masked pictures are drawn unmasked");

        var c = new Canvas(RoundSize, RoundSize);
        c.Fill(Shapes.RoundedRect(1, 1, RoundSize - 2, RoundSize - 2, RoundRadius), Color.White);
        var px = Mipmaps.Build(c.ToRgba(), RoundSize, RoundSize, 4, out int levels);
        unsafe
        {
            fixed (byte* p = px)
            {
                var img = new Image { Data = p, Width = RoundSize, Height = RoundSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                _round = LoadTextureFromImage(img);
            }
        }
        SetTextureFilter(_round, TextureFilter.Trilinear);
        SetTextureWrap(_round, TextureWrap.Clamp);
    }

    public bool MaskShaderReady => _maskReady;

    public void Unload()
    {
        if (_maskReady) UnloadShader(_mask);
        UnloadTexture(_round);
    }

    /// <summary>Draws the items inside the letterboxed picture, moved by the shake offset (window pixels).</summary>
    /// <param name="density">Window pixels per unit of the window's size, for text rasterised sharp on scaled monitors.</param>
    public void Draw(IReadOnlyList<DrawItem> items, in Letterbox box, float shakeX, float shakeY, float density = 1)
    {
        _density = density;
        _view = box.DesignToWindow(shakeX, shakeY);
        _viewScale = box.Scale;
        var viewport = ((int)box.OffsetX, (int)box.OffsetY, (int)box.Width, (int)box.Height);
        Rlgl.DisableBackfaceCulling(); // mirrored objects flip the winding
        _scissor = viewport;
        DriverMs = 0;
        Flush();
        BeginScissorMode(viewport.Item1, viewport.Item2, viewport.Item3, viewport.Item4);
        foreach (var item in items)
        {
            SetScissor(item.Clip is { } clip ? ClipToWindow(clip, viewport) : viewport);
            if (_scissor.w <= 0 || _scissor.h <= 0) continue;
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(item); break;
                case DrawKind.Picture: DrawPicture(item); break;
                case DrawKind.Rect: DrawRect(item); break;
                case DrawKind.Text: DrawText(item); break;
            }
        }
        Flush();
        EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>CPU time spent in the GL driver while drawing the last frame (the batch's flushes), in milliseconds.</summary>
    public double DriverMs { get; private set; }

    /// <summary>Draws what the batch holds now (before glyph cells it uses are overwritten).</summary>
    public void FlushBatch() => Flush();

    /// <summary>Hands the batch to the GL driver, timed: what the driver costs is not the game's own work.</summary>
    private void Flush()
    {
        EndRun();
        double t = ThreadClock.NowMs();
        Rlgl.DrawRenderBatchActive();
        DriverMs += ThreadClock.NowMs() - t;
    }

    private (int x, int y, int w, int h) ClipToWindow(Rect clip, (int x, int y, int w, int h) viewport)
    {
        var a = _view.Apply(new Vec2(clip.X, clip.YMax));
        var b = _view.Apply(new Vec2(clip.XMax, clip.Y));
        int x0 = Math.Max((int)MathF.Round(MathF.Min(a.X, b.X)), viewport.x);
        int y0 = Math.Max((int)MathF.Round(MathF.Min(a.Y, b.Y)), viewport.y);
        int x1 = Math.Min((int)MathF.Round(MathF.Max(a.X, b.X)), viewport.x + viewport.w);
        int y1 = Math.Min((int)MathF.Round(MathF.Max(a.Y, b.Y)), viewport.y + viewport.h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void SetScissor((int x, int y, int w, int h) s)
    {
        if (s == _scissor) return;
        _scissor = s;
        if (s.w <= 0 || s.h <= 0) return;
        Flush();
        BeginScissorMode(s.x, s.y, s.w, s.h);
    }

    private static RColor ToRColor(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    // ---- emitting ----

    // Quads of one texture go into one run of the batch: the texture, the mode and the colour
    // are set only when they change (each is a call into the native library).
    private static uint _runTexture;
    private static bool _runOpen;
    private static RColor _runColor;

    private static void Emit(uint tex, RColor c)
    {
        if (!_runOpen || tex != _runTexture)
        {
            if (_runOpen) Rlgl.End();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            _runOpen = true;
            _runTexture = tex;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _runColor = c;
            return;
        }
        Rlgl.CheckRenderBatchLimit(4); // a full batch is drawn and the run goes on in a new one
        if (c.R != _runColor.R || c.G != _runColor.G || c.B != _runColor.B || c.A != _runColor.A)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _runColor = c;
        }
    }

    /// <summary>Ends the open run, before the batch is drawn or the state it depends on changes.</summary>
    private static void EndRun()
    {
        if (!_runOpen) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _runOpen = false;
    }

    /// <summary>A textured quad in local space (y up): corners (x0, y0)-(x1, y1), texture v0 at y0 and v1 at y1.</summary>
    private static void Quad(uint tex, in Affine m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c)
    {
        var p00 = m.Apply(new Vec2(x0, y0)); var p10 = m.Apply(new Vec2(x1, y0));
        var p11 = m.Apply(new Vec2(x1, y1)); var p01 = m.Apply(new Vec2(x0, y1));
        Emit(tex, c);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p01.X, p01.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p00.X, p00.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p10.X, p10.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p11.X, p11.Y);
    }

    private static void Triangle(uint tex, in Affine m, (float x, float y, float u, float v) a, (float x, float y, float u, float v) b, (float x, float y, float u, float v) c, RColor col)
    {
        var pa = m.Apply(new Vec2(a.x, a.y)); var pb = m.Apply(new Vec2(b.x, b.y)); var pc = m.Apply(new Vec2(c.x, c.y));
        Emit(tex, col);
        Rlgl.TexCoord2f(a.u, a.v); Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.TexCoord2f(b.u, b.v); Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.TexCoord2f(c.u, c.v); Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.TexCoord2f(c.u, c.v); Rlgl.Vertex2f(pc.X, pc.Y);
    }

    /// <summary>A quad cut to the fill rectangle, its texture cut alike.</summary>
    private static void ClippedQuad(uint tex, in Affine m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c, in Rect? limit)
    {
        if (limit is { } l)
        {
            if (x1 <= l.X || x0 >= l.XMax || y1 <= l.Y || y0 >= l.YMax) return;
            if (x0 < l.X) { u0 += (u1 - u0) * (l.X - x0) / (x1 - x0); x0 = l.X; }
            if (x1 > l.XMax) { u1 = u0 + (u1 - u0) * (l.XMax - x0) / (x1 - x0); x1 = l.XMax; }
            if (y0 < l.Y) { v0 += (v1 - v0) * (l.Y - y0) / (y1 - y0); y0 = l.Y; }
            if (y1 > l.YMax) { v1 = v0 + (v1 - v0) * (l.YMax - y0) / (y1 - y0); y1 = l.YMax; }
        }
        Quad(tex, m, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    /// <summary>
    /// Nine pieces: corners keep their size (the borders, in local units), edges stretch one
    /// way, the middle both; borders shrink together when the rectangle is smaller than they are.
    /// Texture borders are in texture pixels, drawn borders in local units.
    /// </summary>
    private static void NineSlice(uint tex, in Affine m, Rect r, float tw, float th,
        (float l, float r, float t, float b) texBorder, (float l, float r, float t, float b) border, bool flipX, RColor c, in Rect? limit)
    {
        float dl = flipX ? border.r : border.l, dr = flipX ? border.l : border.r;
        float kx = dl + dr > r.Width ? r.Width / (dl + dr) : 1;
        float ky = border.t + border.b > r.Height ? r.Height / (border.t + border.b) : 1;
        Span<float> xs = [r.X, r.X + dl * kx, r.XMax - dr * kx, r.XMax];
        Span<float> ys = [r.Y, r.Y + border.b * ky, r.YMax - border.t * ky, r.YMax];
        // Texture edges of the three columns and rows. The middle ones are stretched: they stop
        // half a texel short of their neighbours so filtering does not smear the border inwards.
        float ul = texBorder.l / tw, ur = 1 - texBorder.r / tw, vt = texBorder.t / th, vb = 1 - texBorder.b / th;
        float hu = ur - ul > 1 / tw ? 0.5f / tw : 0, hv = vb - vt > 1 / th ? 0.5f / th : 0;
        Span<float> uLeft = [0, ul + hu, ur], uRight = [ul, ur - hu, 1];
        Span<float> vBottom = [1, vb - hv, vt], vTop = [vb, vt + hv, 0]; // rows bottom to top; v grows downwards
        // A middle drawn smaller than its texels samples one line of them: squeezed into a few
        // pixels, the GPU would pick a blurred mipmap and bleed the transparent edge into it.
        bool squeezeX = xs[2] - xs[1] < (ur - ul) * tw, squeezeY = ys[2] - ys[1] < (vb - vt) * th;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 1e-4f || ys[j + 1] - ys[j] <= 1e-4f) continue;
                float a = flipX ? uRight[2 - i] : uLeft[i], b = flipX ? uLeft[2 - i] : uRight[i];
                float v0 = vBottom[j], v1 = vTop[j];
                if (i == 1 && squeezeX) a = b = (a + b) / 2;
                if (j == 1 && squeezeY) v0 = v1 = (v0 + v1) / 2;
                ClippedQuad(tex, m, xs[i], ys[j], xs[i + 1], ys[j + 1], a, v0, b, v1, c, limit);
            }
    }

    // ---- kinds ----

    private Affine Full(in DrawItem item) => _view.Then(item.Transform);

    private static bool TryGpu(Texture? t, out Texture2D tex)
    {
        if (t is { Released: false, Handle: GpuTexture { Unloaded: false } g }) { tex = g.Texture; return true; }
        tex = default;
        return false;
    }

    private void DrawSprite(in DrawItem item)
    {
        var frame = item.Frame;
        if (frame == null || !TryGpu(frame.Texture, out var tex)) return;
        var m = Full(item);
        var r = item.Local;
        var c = ToRColor(item.Color);
        float amount = item.Fill == FillMode.None ? 1 : Math.Clamp(item.FillAmount, 0, 1);
        if (amount <= 0) return;
        if (item.Fill == FillMode.Radial360 && amount < 1)
        {
            Radial(tex.Id, m, r, amount, item.FillClockwise, item.FlipX, c);
            return;
        }
        Rect? limit = item.Fill switch
        {
            FillMode.Horizontal when amount < 1 => r with { Width = r.Width * amount },
            FillMode.Vertical when amount < 1 => r with { Height = r.Height * amount },
            _ => null,
        };
        if (item.Sliced && frame.HasBorder)
        {
            var b = (frame.BorderLeft, frame.BorderRight, frame.BorderTop, frame.BorderBottom);
            NineSlice(tex.Id, m, r, frame.Width, frame.Height, b, b, item.FlipX, c, limit);
        }
        else
        {
            float u0 = item.FlipX ? 1 : 0, u1 = item.FlipX ? 0 : 1;
            ClippedQuad(tex.Id, m, r.X, r.Y, r.XMax, r.YMax, u0, 1, u1, 0, c, limit);
        }
    }

    /// <summary>
    /// The part of the rectangle swept from 12 o'clock by amount x 360 degrees (clockwise
    /// unless told otherwise), as a fan of triangles from the centre.
    /// </summary>
    private static void Radial(uint tex, in Affine m, Rect r, float amount, bool clockwise, bool flipX, RColor c)
    {
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2, hw = r.Width / 2, hh = r.Height / 2;
        float sign = clockwise ? 1 : -1;
        (float x, float y, float u, float v) V(float nx, float ny)
        {
            nx *= sign;
            float u = (nx + 1) / 2;
            return (cx + nx * hw, cy + ny * hh, flipX ? 1 - u : u, (1 - ny) / 2);
        }
        var centre = V(0, 0);
        float end = amount * 360f;
        ReadOnlySpan<(float deg, float x, float y)> corners = [(0, 0, 1), (45, 1, 1), (135, 1, -1), (225, -1, -1), (315, -1, 1)];
        var prev = V(0, 1);
        for (int i = 1; i <= corners.Length; i++)
        {
            bool last = i == corners.Length || corners[i].deg >= end;
            (float x, float y) next;
            if (last)
            {
                float a = end * MathF.PI / 180f, sx = MathF.Sin(a), sy = MathF.Cos(a);
                float k = 1 / MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
                next = (sx * k, sy * k);
            }
            else next = (corners[i].x, corners[i].y);
            var nv = V(next.x, next.y);
            Triangle(tex, m, centre, prev, nv, c);
            prev = nv;
            if (last) break;
        }
    }

    private void DrawRect(in DrawItem item)
    {
        var m = Full(item);
        var r = item.Local;
        var c = ToRColor(item.Color);
        float radius = MathF.Min(MathF.Abs(item.CornerRadius), MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)) / 2);
        if (radius <= 0.01f) { Quad(_white, m, r.X, r.Y, r.XMax, r.YMax, 0, 1, 1, 0, c); return; }
        // The texture's border holds a clear pixel beyond the curve: grow the rectangle by
        // that much so the visible edge and corner are the ones asked for.
        float border = radius * RoundBorder / RoundRadius, margin = border - radius;
        var grown = new Rect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
        NineSlice(_round.Id, m, grown, RoundSize, RoundSize, (RoundBorder, RoundBorder, RoundBorder, RoundBorder),
            (border, border, border, border), false, c, null);
    }

    private void DrawPicture(in DrawItem item)
    {
        if (!TryGpu(item.Texture, out var tex)) return;
        var m = Full(item);
        var r = item.Local;
        var c = ToRColor(item.Color);
        if (item.Mask == MaskShape.None || !_maskReady)
        {
            if (item.Mask != MaskShape.None && !_maskWarned) { _maskWarned = true; _log.LogWarning("picture mask not available: drawn unmasked"); }
            Quad(tex.Id, m, r.X, r.Y, r.XMax, r.YMax, 0, 1, 1, 0, c);
            return;
        }
        float w = MathF.Abs(r.Width) * MathF.Sqrt(m.A * m.A + m.B * m.B);
        float h = MathF.Abs(r.Height) * MathF.Sqrt(m.C * m.C + m.D * m.D);
        float radius = item.Mask == MaskShape.RoundedRect ? Math.Clamp(item.CornerRadius, 0, 0.5f) * MathF.Min(w, h) : 0;
        Flush();
        BeginShaderMode(_mask);
        SetShaderValue(_mask, _locSize, new System.Numerics.Vector2(w, h), ShaderUniformDataType.Vec2);
        SetShaderValue(_mask, _locRadius, radius, ShaderUniformDataType.Float);
        SetShaderValue(_mask, _locEllipse, item.Mask == MaskShape.Circle ? 1f : 0f, ShaderUniformDataType.Float);
        Quad(tex.Id, m, r.X, r.Y, r.XMax, r.YMax, 0, 1, 1, 0, c);
        Flush();
        EndShaderMode();
    }

    // ---- text ----

    /// <summary>Line distance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Labels laid out before, by what decides their layout; most labels stay the same frame after frame.</summary>
    private readonly Dictionary<(string text, int size, Rect rect, TextAlignment align, bool shrink, bool bold), (TextLayout layout, PlacedChar[][] chars)> _layouts = new();

    private void DrawText(in DrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return;
        var key = (item.Text, item.FontSize, item.Local, item.Alignment, item.ShrinkToFit, item.Bold);
        if (!_layouts.TryGetValue(key, out var laid))
        {
            if (_layouts.Count >= 4096) _layouts.Clear();
            var lines = item.Text.Replace("\r\n", "\n").Split('\n');
            var chars = _fonts.Place(lines, item.Bold);
            var widths = new float[lines.Length];
            for (int i = 0; i < lines.Length; i++)
                foreach (var c in chars[i]) widths[i] += c.Advance * item.FontSize;
            laid = (TextLayout.OfLines(lines, widths, item.FontSize, item.Local, item.Alignment, item.ShrinkToFit), chars);
            _layouts[key] = laid;
        }
        var m = Full(item);
        if (item.Outline is { } oc && oc.A > 0)
        {
            var o = ToRColor(oc.WithAlpha(oc.A * item.Color.A));
            // The outline is a few pixels on screen whatever the size, stamped in eight directions.
            float w = Math.Clamp(laid.layout.Size * 0.06f, 1f, 4f) * _viewScale;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                var shifted = m with { Tx = m.Tx + w * MathF.Cos(a), Ty = m.Ty + w * MathF.Sin(a) };
                Glyphs(laid.layout, laid.chars, shifted, o);
            }
        }
        Glyphs(laid.layout, laid.chars, m, ToRColor(item.Color));
    }

    private void Glyphs(in TextLayout layout, PlacedChar[][] chars, in Affine m, RColor c)
    {
        float size = layout.Size;
        // Rasterised at the size the glyphs take in the window, so text is sharp at any scale.
        float pixels = size * MathF.Sqrt(MathF.Abs(m.A * m.D - m.B * m.C)) * _density;
        int step = FontSet.StepFor(pixels);
        float baseline0 = layout.Top - _fonts.AscentAtSizeOne * size;
        const float ring = 1; // texels of the clear margin drawn with each glyph, for smooth edges
        for (int li = 0; li < chars.Length; li++)
        {
            var line = chars[li];
            float pen = layout.LineX[li];
            float baseline = baseline0 - li * size * LineSpacing;
            foreach (var ch in line)
            {
                if (ch.Codepoint > ' ' && !char.IsWhiteSpace((char)Math.Min(ch.Codepoint, 0xFFFF)) && _fonts.TryCell(ch.Face, ch.Codepoint, step, out var cell))
                {
                    float k = size / cell.PixelSize;
                    var rec = cell.Rec;
                    float x0 = pen + (cell.OffX - ring) * k;
                    float y1 = baseline + (cell.Top + ring) * k;
                    float x1 = x0 + (rec.Width + 2 * ring) * k;
                    float y0 = y1 - (rec.Height + 2 * ring) * k;
                    float u0 = (rec.X - ring) / cell.TexWidth, u1 = (rec.X + rec.Width + ring) / cell.TexWidth;
                    float vTop = (rec.Y - ring) / cell.TexHeight, vBottom = (rec.Y + rec.Height + ring) / cell.TexHeight;
                    Quad(cell.Texture, m, x0, y0, x1, y1, u0, vBottom, u1, vTop, c);
                }
                pen += ch.Advance * size;
            }
        }
    }
}

/// <summary>
/// Where the lines of a label go inside its rectangle (local units, y up): each line aligned
/// left, centred or right, the block centred vertically, scaled down to fit when asked.
/// </summary>
public readonly record struct TextLayout(string[] Lines, float[] LineX, float Top, float Size, float Fit)
{
    /// <param name="measure">Width of a line at <paramref name="baseSize"/>.</param>
    public static TextLayout Of(string text, float fontSize, Rect rect, TextAlignment align, bool shrinkToFit, Func<string, float> measure, float baseSize)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        float k = fontSize / baseSize;
        return OfLines(lines, lines.Select(l => measure(l) * k).ToArray(), fontSize, rect, align, shrinkToFit);
    }

    /// <param name="widths">Width of each line at <paramref name="fontSize"/>.</param>
    public static TextLayout OfLines(string[] lines, float[] widths, float fontSize, Rect rect, TextAlignment align, bool shrinkToFit)
    {
        float widest = widths.Length == 0 ? 0 : widths.Max();
        float blockH = fontSize * (1 + (lines.Length - 1) * DrawListRendererSpacing);
        float fit = 1;
        if (shrinkToFit)
        {
            if (widest > MathF.Abs(rect.Width) && widest > 0) fit = MathF.Abs(rect.Width) / widest;
            if (blockH * fit > MathF.Abs(rect.Height) && blockH > 0) fit = MathF.Min(fit, MathF.Abs(rect.Height) / blockH);
        }
        float size = fontSize * fit;
        var xs = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            float w = widths[i] * fit;
            xs[i] = align switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.XMax - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
        }
        float top = rect.Y + rect.Height / 2 + blockH * fit / 2;
        return new TextLayout(lines, xs, top, size, fit);
    }

    private const float DrawListRendererSpacing = DrawListRenderer.LineSpacing;
}
