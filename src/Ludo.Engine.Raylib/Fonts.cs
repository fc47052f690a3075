using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>One loaded font: its glyph atlas and metrics, copied out for fast lookup.</summary>
internal sealed class FontFace
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    private FontFace(Font font, bool owned, float spacing)
    {
        Font = font;
        Owned = owned;
        Spacing = spacing;
        unsafe
        {
            Recs = new Rectangle[font.GlyphCount];
            Glyphs = new (int offX, int offY, int advance)[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Recs[i] = font.Recs[i];
                var g = font.Glyphs[i];
                Glyphs[i] = (g.OffsetX, g.OffsetY, g.AdvanceX);
                _index.TryAdd(g.Value, i);
            }
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }
    public bool Owned { get; }
    /// <summary>Extra space between letters, as a fraction of the size (the built-in font needs some).</summary>
    public float Spacing { get; }
    public int BaseSize => Font.BaseSize;
    public int Padding => Font.GlyphPadding;
    public Rectangle[] Recs { get; }
    public (int offX, int offY, int advance)[] Glyphs { get; }

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>Width of one line at the font's base size.</summary>
    public float Measure(string line)
    {
        float w = 0;
        int n = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = char.IsSurrogatePair(line, i) ? char.ConvertToUtf32(line[i], line[++i]) : line[i];
            int g = IndexOf(cp);
            w += Glyphs[g].advance != 0 ? Glyphs[g].advance : Recs[g].Width;
            n++;
        }
        return w + MathF.Max(n - 1, 0) * Spacing * BaseSize;
    }

    /// <summary>Uploads a font rasterised off the window's thread.</summary>
    public static unsafe FontFace? Upload(PreparedFont p)
    {
        Texture2D tex;
        fixed (byte* data = p.AtlasLevels)
        {
            var img = new Image { Data = data, Width = p.AtlasWidth, Height = p.AtlasHeight, Mipmaps = p.AtlasMipmaps, Format = PixelFormat.UncompressedGrayAlpha };
            tex = LoadTextureFromImage(img);
        }
        if (tex.Id == 0) { p.Free(); return null; }
        // Mipmaps keep small text smooth; the large base size keeps big text sharp.
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = p.Size, GlyphCount = p.GlyphCount, GlyphPadding = p.Padding, Texture = tex,
            Recs = (Rectangle*)p.Recs, Glyphs = (GlyphInfo*)p.Glyphs,
        };
        return new FontFace(font, owned: true, spacing: 0);
    }

    public static FontFace BuiltIn()
    {
        var font = GetFontDefault();
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, owned: false, spacing: 0.1f);
    }

    public void Unload()
    {
        if (Owned) UnloadFont(Font);
    }
}

/// <summary>A font rasterised into its glyph atlas (with mipmaps) in memory, not yet on the GPU.</summary>
internal sealed class PreparedFont
{
    public required string Path { get; init; }
    public required int Size { get; init; }
    public required int Padding { get; init; }
    public required int GlyphCount { get; init; }
    /// <summary>Raylib's glyph table and rectangles; the font owns them once uploaded.</summary>
    public required nint Glyphs { get; init; }
    public required nint Recs { get; init; }
    public required byte[] AtlasLevels { get; init; }
    public required int AtlasWidth { get; init; }
    public required int AtlasHeight { get; init; }
    public required int AtlasMipmaps { get; init; }

    /// <summary>Rasterises a TrueType file; null when it is missing or unreadable. Needs no window.</summary>
    public static unsafe PreparedFont? Rasterise(string? path, int size, int[] codepoints, int padding = 4)
    {
        if (path == null || !File.Exists(path)) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(f, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        var span = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        var levels = Mipmaps.Build(span, atlas.Width, atlas.Height, 2, out int n);
        int w = atlas.Width, h = atlas.Height;
        UnloadImage(atlas);
        return new PreparedFont
        {
            Path = path, Size = size, Padding = padding, GlyphCount = codepoints.Length, Glyphs = (nint)glyphs, Recs = (nint)recs,
            AtlasLevels = levels, AtlasWidth = w, AtlasHeight = h, AtlasMipmaps = n,
        };
    }

    /// <summary>Frees the glyph tables of a font that was never uploaded.</summary>
    public unsafe void Free()
    {
        UnloadFontData((GlyphInfo*)Glyphs, GlyphCount);
        MemFree((void*)Recs);
    }
}

/// <summary>The regular and bold faces of the game's text.</summary>
internal sealed class FontSet
{
    /// <summary>Pixel size the glyphs are rasterised at; text is scaled from it.</summary>
    public const int BaseSize = 72;

    public static readonly string[] SearchFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
    ];

    public FontFace Regular { get; private init; } = null!;
    public FontFace Bold { get; private init; } = null!;
    public bool UsesBuiltIn { get; private init; }

    /// <summary>The letters loaded: Latin with accents, punctuation, currency and a few symbols.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c <= 126; c++) cps.Add(c);
        for (int c = 160; c <= 383; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return cps.Distinct().ToArray();
    }

    public static string? Find(string file)
    {
        foreach (var dir in SearchFolders)
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Rasterises both faces; safe off the window's thread, so it runs while the window opens.</summary>
    public static (PreparedFont? regular, PreparedFont? bold) Prepare()
    {
        var cps = Codepoints();
        var regular = Task.Run(() => PreparedFont.Rasterise(Find("DejaVuSans.ttf"), BaseSize, cps));
        var bold = PreparedFont.Rasterise(Find("DejaVuSans-Bold.ttf"), BaseSize, cps);
        return (regular.Result, bold);
    }

    /// <summary>Puts the prepared faces on the GPU; falls back to the built-in font with a log line.</summary>
    public static FontSet Load((PreparedFont? regular, PreparedFont? bold) prepared, ILogger log)
    {
        var regular = prepared.regular == null ? null : FontFace.Upload(prepared.regular);
        var bold = prepared.bold == null ? null : FontFace.Upload(prepared.bold);
        if (regular == null)
        {
            log.LogWarning("font DejaVuSans.ttf not found (install fonts-dejavu-core): using the built-in font");
            var builtIn = FontFace.BuiltIn();
            return new FontSet { Regular = builtIn, Bold = bold ?? builtIn, UsesBuiltIn = true };
        }
        if (bold == null) log.LogWarning("font DejaVuSans-Bold.ttf not found: bold text uses the regular face");
        log.LogDebug("fonts loaded from {Path} ({W} x {H} glyph atlas)", Path.GetDirectoryName(prepared.regular!.Path), prepared.regular!.AtlasWidth, prepared.regular!.AtlasHeight);
        return new FontSet { Regular = regular, Bold = bold ?? regular };
    }

    public void Unload()
    {
        Regular.Unload();
        if (Bold != Regular) Bold.Unload();
    }
}
