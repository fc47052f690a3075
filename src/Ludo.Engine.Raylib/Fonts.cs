using Ludo.Engine.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>One glyph as the renderer draws it: a cell of a texture and where it sits from the pen on the baseline.</summary>
internal readonly record struct GlyphCell(uint Texture, float TexWidth, float TexHeight, Rectangle Rec, float OffX, float Top, float PixelSize);

/// <summary>A character of a laid-out line: the face that draws it and its advance at size 1.</summary>
internal readonly record struct PlacedChar(int Face, int Codepoint, float Advance);

/// <summary>
/// The game's text faces: DejaVu Sans for Latin, Greek and Cyrillic, then the distribution's
/// Noto faces for Arabic, Devanagari and CJK, then any font on the system that has the
/// character; a character no font has is drawn as a box. Glyphs are rasterised when first
/// drawn, at the pixel size they are drawn at (in steps), into one glyph atlas.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>A face index for characters no font has: drawn as a box.</summary>
    public const int Missing = -1;
    /// <summary>A face index for the window library's built-in font, used only when no font file exists.</summary>
    public const int BuiltIn = -2;

    public static readonly string[] SearchFolders =
    [
        Path.Combine(AppContext.BaseDirectory, "fonts"), // a release carries its own Latin faces
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/noto",
        "/usr/share/fonts/noto-cjk",
        "/usr/share/fonts/google-noto",
        "/usr/share/fonts/google-noto-cjk",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/OTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
    ];

    /// <summary>Where the system keeps fonts, searched for a character the named faces lack.</summary>
    public static readonly string[] SystemFolders =
    [
        "/usr/share/fonts", "/usr/local/share/fonts",
        // Windows' and macOS's own (symbols and emoji outlines among them)
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "/System/Library/Fonts", "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    ];

    /// <summary>The faces tried in order: regular file, bold file.</summary>
    public static readonly (string regular, string bold)[] Chain =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf"),
        ("NotoSansDevanagari-Regular.ttf", "NotoSansDevanagari-Bold.ttf"),
        ("NotoSansCJK-Regular.ttc", "NotoSansCJK-Bold.ttc"),
        ("NotoSansHebrew-Regular.ttf", "NotoSansHebrew-Bold.ttf"),
        ("NotoSansThai-Regular.ttf", "NotoSansThai-Bold.ttf"),
        ("NotoSansBengali-Regular.ttf", "NotoSansBengali-Bold.ttf"),
        ("NotoSansTamil-Regular.ttf", "NotoSansTamil-Bold.ttf"),
        ("NotoSansSymbols-Regular.ttf", "NotoSansSymbols-Regular.ttf"),
        ("NotoSansSymbols2-Regular.ttf", "NotoSansSymbols2-Regular.ttf"),
    ];

    /// <summary>Pixel sizes glyphs are rasterised at; text is drawn from the nearest one at or above its size.</summary>
    private static readonly int[] Steps = [8, 10, 12, 14, 16, 18, 20, 23, 26, 30, 34, 39, 45, 52, 60, 69, 80, 92, 106, 122, 140, 160, 184, 212, 244];

    private readonly List<FontFile> _files = new();
    // Per entry of the chain: its files' paths (null when not installed) and, once opened, their face.
    private readonly string?[] _regularPath = new string?[Chain.Length], _boldPath = new string?[Chain.Length];
    private readonly int[] _regularFace = new int[Chain.Length], _boldFace = new int[Chain.Length];
    private readonly List<int> _extra = new(); // system fonts found for characters the chain lacks
    private readonly Dictionary<int, int> _regularOf = new(), _boldOf = new();
    private readonly HashSet<string> _open = new(StringComparer.Ordinal);
    private readonly HashSet<int> _searched = new();
    private List<string>? _systemFiles;
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private GlyphAtlas? _atlas;
    private Font _builtIn;
    private int _first = -1; // the chain's first installed entry: the face of most text and of the line metrics

    private const int NotOpened = -2;

    private FontSet() { }

    /// <summary>The faces' files opened so far.</summary>
    public IReadOnlyList<FontFile> Files => _files;

    public bool UsesBuiltIn => _first < 0;

    /// <summary>Called before glyphs already drawn this frame may be overwritten (the renderer flushes its batch).</summary>
    public Action? BeforeAtlasReset { get; set; }

    /// <summary>
    /// Finds the faces and opens the first (no window needed, so it runs while the window
    /// opens). The others are opened when a character needs them: most text never does, and
    /// each open face keeps pages of its file in memory.
    /// </summary>
    public static FontSet Prepare()
    {
        var set = new FontSet();
        for (int k = 0; k < Chain.Length; k++)
        {
            set._regularPath[k] = Find(Chain[k].regular);
            set._boldPath[k] = set._regularPath[k] == null ? null : Find(Chain[k].bold);
            set._regularFace[k] = set._boldFace[k] = NotOpened;
        }
        for (int k = 0; k < Chain.Length && set._first < 0; k++)
            if (set.ChainFace(k, bold: false) >= 0) set._first = k;
        // Resolve the letters every screen uses now rather than in the first frame.
        if (set._first >= 0)
            for (int c = 32; c < 127; c++) { set.FaceOf(c, false); set.FaceOf(c, true); }
        return set;
    }

    /// <summary>The face of an entry of the chain, opened now if need be; -1 when it has none (bold falls back to regular).</summary>
    private int ChainFace(int k, bool bold)
    {
        if (_regularFace[k] == NotOpened) _regularFace[k] = OpenFace(_regularPath[k]);
        if (!bold || _regularFace[k] < 0) return _regularFace[k];
        if (_boldFace[k] == NotOpened)
        {
            int b = OpenFace(_boldPath[k]);
            _boldFace[k] = b >= 0 ? b : _regularFace[k];
        }
        return _boldFace[k];
    }

    private int OpenFace(string? path)
    {
        if (path == null) return -1;
        for (int i = 0; i < _files.Count; i++) if (_files[i].Path == path) return i;
        var f = FontFile.Open(path);
        if (f == null) return -1;
        _files.Add(f);
        _open.Add(path);
        return _files.Count - 1;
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

    /// <summary>Makes the glyph atlas (on the window's thread); says in the log which faces there are.</summary>
    public void Load(ILogger log)
    {
        _log = log;
        _atlas = new GlyphAtlas(() => BeforeAtlasReset?.Invoke(), (size, kept) =>
            _log.LogDebug("glyph atlas {Size} px, {State}", size, kept ? "its glyphs kept" : "started again"));
        if (UsesBuiltIn)
        {
            log.LogWarning("font DejaVuSans.ttf not found (install fonts-dejavu-core): using the built-in font");
            _builtIn = GetFontDefault();
            SetTextureFilter(_builtIn.Texture, TextureFilter.Bilinear);
            return;
        }
        if (_boldPath[0] == null && _regularPath[0] != null) log.LogWarning("font DejaVuSans-Bold.ttf not found: bold text uses the regular face");
        log.LogDebug("fonts: {Faces}", string.Join(", ", _regularPath.Where(p => p != null).Select(Path.GetFileName)));
    }

    /// <summary>The face that draws a character: the first in the chain that has it, a system font that has it, or <see cref="Missing"/>.</summary>
    public int FaceOf(int codepoint, bool bold)
    {
        if (UsesBuiltIn) return BuiltIn;
        var map = bold ? _boldOf : _regularOf;
        if (map.TryGetValue(codepoint, out int face)) return face;
        face = Missing;
        if (codepoint is 0x200B or 0x200C or 0x200D or 0xFEFF) face = ChainFace(_first, false); // invisible joiners: nothing to draw
        else
        {
            for (int k = 0; k < Chain.Length && face == Missing; k++)
                if (ChainFace(k, bold) is >= 0 and var i && _files[i].Has(codepoint)) face = i;
            foreach (var i in _extra)
                if (face == Missing && _files[i].Has(codepoint)) face = i;
            if (face == Missing && SearchSystem(codepoint) is { } found) face = found;
        }
        map[codepoint] = face;
        return face;
    }

    /// <summary>Looks through the system's fonts for one that has the character; it joins both chains.</summary>
    private int? SearchSystem(int codepoint)
    {
        if (codepoint < 0x80 || !_searched.Add(codepoint)) return null;
        _systemFiles ??= ListSystemFonts();
        foreach (var path in _systemFiles)
        {
            if (_open.Contains(path)) continue;
            var f = FontFile.Open(path);
            if (f == null) { _open.Add(path); continue; }
            if (!f.Has(codepoint)) { f.Dispose(); continue; }
            _files.Add(f);
            _open.Add(path);
            int i = _files.Count - 1;
            _extra.Add(i);
            _log.LogDebug("font {Path} draws U+{Codepoint:X4}", path, codepoint);
            return i;
        }
        return null;
    }

    private static List<string> ListSystemFonts()
    {
        var list = new List<string>();
        foreach (var dir in SystemFolders)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                    if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                        || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                        list.Add(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Lines as drawn: shaped, each character with its face and its advance at size 1.</summary>
    public PlacedChar[][] Place(string[] lines, bool bold)
    {
        var placed = new PlacedChar[lines.Length][];
        for (int li = 0; li < lines.Length; li++)
        {
            var line = TextShaping.ForDisplay(lines[li]);
            var row = new List<PlacedChar>(line.Length);
            for (int i = 0; i < line.Length; i++)
            {
                int cp = char.IsSurrogatePair(line, i) ? char.ConvertToUtf32(line[i], line[++i]) : line[i];
                if (cp is '\r' or '\n') continue;
                int face = FaceOf(cp, bold);
                row.Add(new PlacedChar(face, cp, AdvanceAtSizeOne(face, cp)));
            }
            placed[li] = row.ToArray();
        }
        return placed;
    }

    private float AdvanceAtSizeOne(int face, int cp)
    {
        if (face == Missing) return 0.6f;
        if (face == BuiltIn)
        {
            int g = GetGlyphIndex(_builtIn, cp);
            unsafe
            {
                var info = _builtIn.Glyphs[g];
                float adv = info.AdvanceX != 0 ? info.AdvanceX : _builtIn.Recs[g].Width;
                return (adv + 1) / _builtIn.BaseSize;
            }
        }
        var f = _files[face];
        int glyph = f.GlyphIndex(cp);
        if (cp is 0x200B or 0x200C or 0x200D or 0xFEFF) return 0;
        return f.Advance(glyph) * f.ScaleForPixelHeight(1);
    }

    /// <summary>How far the baseline lies below the top of a line of text of size 1.</summary>
    public float AscentAtSizeOne =>
        UsesBuiltIn ? 0.8f : _files[_regularFace[_first]].Ascent * _files[_regularFace[_first]].ScaleForPixelHeight(1);

    /// <summary>The pixel size a glyph of <paramref name="pixels"/> is rasterised at.</summary>
    public static int StepFor(float pixels)
    {
        foreach (var s in Steps) if (s >= pixels * 0.97f) return s;
        return Steps[^1];
    }

    /// <summary>The glyph's cell, rasterised now if it is new; false for glyphs with nothing to draw.</summary>
    public bool TryCell(int face, int cp, int step, out GlyphCell cell)
    {
        if (face == BuiltIn)
        {
            int g = GetGlyphIndex(_builtIn, cp);
            unsafe
            {
                var rec = _builtIn.Recs[g];
                var info = _builtIn.Glyphs[g];
                cell = new GlyphCell(_builtIn.Texture.Id, _builtIn.Texture.Width, _builtIn.Texture.Height, rec,
                    info.OffsetX, _builtIn.BaseSize * 0.8f - info.OffsetY, _builtIn.BaseSize);
            }
            return cell.Rec.Width > 0;
        }
        return _atlas!.TryGet(this, face, cp, step, out cell);
    }

    /// <summary>Rasterises characters of one face at one pixel size; the atlas takes the bitmaps.</summary>
    internal unsafe GlyphInfo* Rasterise(int face, int[] codepoints, int step)
    {
        var f = _files[face];
        fixed (int* cps = codepoints)
            return LoadFontData(f.Data, (int)Math.Min(f.Length, int.MaxValue), step, cps, codepoints.Length, FontType.Default);
    }

    /// <summary>Where the baseline is below a glyph's top edge in its bitmap, as the rasteriser places it.</summary>
    internal int AscentPixels(int face, int step)
    {
        var f = _files[face];
        return (int)(f.Ascent * f.ScaleForPixelHeight(step));
    }

    public int AtlasWidth => _atlas?.Width ?? 0;

    public void Dispose()
    {
        _atlas?.Dispose();
        foreach (var f in _files) f.Dispose();
        _files.Clear();
    }
}

/// <summary>
/// One texture holding every glyph drawn so far, packed in shelves. It starts small (the
/// menu's text fills a quarter of a megapixel) and, full, doubles with its glyphs copied
/// over; full at its largest it starts again empty and the glyphs still in use come back as
/// they are drawn.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Pad = 2;
    public const int StartSize = 512, MaxSize = 2048;
    private readonly Dictionary<(int face, int cp, int step), GlyphCell> _cells = new();
    private readonly HashSet<(int face, int cp, int step)> _empty = new();
    private readonly Action _beforeReset;
    private Texture2D _tex;
    private int _x, _y, _row;

    private readonly Action<int, bool>? _resized;

    public GlyphAtlas(Action beforeReset, Action<int, bool>? resized = null)
    {
        _beforeReset = beforeReset;
        _resized = resized;
        Create(StartSize);
    }

    public int Width => _tex.Width;

    /// <summary>How many times the atlas doubled and how many times it started again empty.</summary>
    public int Grown { get; private set; }
    public int Restarted { get; private set; }

    private unsafe void Create(int size)
    {
        // Zeroed pixels: the clear margins around glyphs must read as transparent.
        var zero = new byte[size * size * 2];
        fixed (byte* p = zero)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            _tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(_tex, TextureFilter.Bilinear);
        SetTextureWrap(_tex, TextureWrap.Clamp);
        _x = _y = _row = 0;
    }

    /// <summary>
    /// Doubles the texture with the glyphs in its top-left quarter where they were; the shelves
    /// go on below the last one, now twice as wide.
    /// </summary>
    private unsafe void Grow()
    {
        var old = _tex;
        var pixels = LoadImageFromTexture(old);
        int x = _x, y = _y, row = _row;
        Create(old.Width * 2);
        if (pixels.Data != null)
        {
            UpdateTextureRec(_tex, new Rectangle(0, 0, old.Width, old.Height), pixels.Data);
            UnloadImage(pixels);
            _x = x; _y = y; _row = row;
            foreach (var key in _cells.Keys.ToArray())
                _cells[key] = _cells[key] with { Texture = _tex.Id, TexWidth = _tex.Width, TexHeight = _tex.Height };
        }
        else _cells.Clear(); // could not be read back: they come back as they are drawn
        UnloadTexture(old);
        Grown++;
        _resized?.Invoke(_tex.Width, _cells.Count > 0);
    }

    public bool TryGet(FontSet fonts, int face, int cp, int step, out GlyphCell cell)
    {
        var key = (face, cp, step);
        if (_cells.TryGetValue(key, out cell)) return true;
        if (_empty.Contains(key)) return false;
        if (face == FontSet.Missing) return AddBox(key, step, out cell);
        unsafe
        {
            var glyphs = fonts.Rasterise(face, [cp], step);
            if (glyphs == null) { _empty.Add(key); return false; }
            try
            {
                var g = glyphs[0];
                int w = g.Image.Width, h = g.Image.Height;
                if (g.Image.Data == null || w <= 0 || h <= 0) { _empty.Add(key); return false; }
                var coverage = new ReadOnlySpan<byte>(g.Image.Data, w * h);
                return Add(key, coverage, w, h, g.OffsetX, fonts.AscentPixels(face, step) - g.OffsetY, step, out cell);
            }
            finally { UnloadFontData(glyphs, 1); }
        }
    }

    /// <summary>A hollow box the size of a capital letter, for a character no font has.</summary>
    private bool AddBox((int, int, int) key, int step, out GlyphCell cell)
    {
        int w = Math.Max(3, (int)MathF.Round(step * 0.5f)), h = Math.Max(4, (int)MathF.Round(step * 0.7f));
        int t = Math.Max(1, (int)MathF.Round(step / 14f));
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < t || y < t || x >= w - t || y >= h - t) px[y * w + x] = 255;
        return Add(key, px, w, h, (int)MathF.Round(step * 0.05f), h, step, out cell);
    }

    private unsafe bool Add((int face, int cp, int step) key, ReadOnlySpan<byte> coverage, int w, int h, int offX, int top, int step, out GlyphCell cell)
    {
        int cw = w + 2 * Pad, ch = h + 2 * Pad;
        if (cw > _tex.Width || ch > _tex.Height) { cell = default; _empty.Add(key); return false; }
        if (_x + cw > _tex.Width) { _x = 0; _y += _row; _row = 0; }
        while (_y + ch > _tex.Height || (_x + cw > _tex.Width))
        {
            // Full: glyphs already drawn this frame are handed to the driver before their texture goes.
            _beforeReset();
            if (_tex.Width < MaxSize)
            {
                Grow();
                if (_x + cw > _tex.Width) { _x = 0; _y += _row; _row = 0; }
                continue;
            }
            UnloadTexture(_tex);
            _cells.Clear();
            Create(MaxSize);
            Restarted++;
            _resized?.Invoke(_tex.Width, false);
        }
        // Gray 255 with the coverage as alpha, with a clear margin of Pad pixels.
        var cellPixels = new byte[cw * ch * 2];
        for (int y = 0; y < h; y++)
        {
            int src = y * w, dst = ((y + Pad) * cw + Pad) * 2;
            for (int x = 0; x < w; x++) { cellPixels[dst + 2 * x] = 255; cellPixels[dst + 2 * x + 1] = coverage[src + x]; }
        }
        var rec = new Rectangle(_x, _y, cw, ch);
        fixed (byte* p = cellPixels) UpdateTextureRec(_tex, rec, p);
        _x += cw;
        _row = Math.Max(_row, ch);
        cell = new GlyphCell(_tex.Id, _tex.Width, _tex.Height, new Rectangle(rec.X + Pad, rec.Y + Pad, w, h), offX, top, step);
        _cells[key] = cell;
        return true;
    }

    public void Dispose() => UnloadTexture(_tex);
}
