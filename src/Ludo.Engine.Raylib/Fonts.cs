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

    public static FontFace? LoadTtf(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        var font = LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == GetFontDefault().Texture.Id) return null;
        // Mipmaps keep small text smooth; the large base size keeps big text sharp.
        var tex = font.Texture;
        GenTextureMipmaps(ref tex);
        font.Texture = tex;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        SetTextureWrap(font.Texture, TextureWrap.Clamp);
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

    public static FontSet Load(ILogger log)
    {
        var cps = Codepoints();
        var regularPath = Find("DejaVuSans.ttf");
        var boldPath = Find("DejaVuSans-Bold.ttf");
        var regular = regularPath == null ? null : FontFace.LoadTtf(regularPath, BaseSize, cps);
        if (regular == null)
        {
            log.LogWarning("font DejaVuSans.ttf not found (install fonts-dejavu-core): using the built-in font");
            var builtIn = FontFace.BuiltIn();
            return new FontSet { Regular = builtIn, Bold = builtIn, UsesBuiltIn = true };
        }
        var bold = boldPath == null ? null : FontFace.LoadTtf(boldPath, BaseSize, cps);
        if (bold == null) log.LogWarning("font DejaVuSans-Bold.ttf not found: bold text uses the regular face");
        log.LogDebug("fonts loaded from {Path}", Path.GetDirectoryName(regularPath));
        return new FontSet { Regular = regular, Bold = bold ?? regular };
    }

    public void Unload()
    {
        Regular.Unload();
        if (Bold != Regular) Bold.Unload();
    }
}
