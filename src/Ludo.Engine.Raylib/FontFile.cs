using System.IO.MemoryMappedFiles;

namespace Ludo.Engine.Raylib;

/// <summary>
/// A TrueType or OpenType font file (or the first font of a collection), mapped into memory
/// rather than read: only the pages a lookup or a glyph touches become resident, so a large
/// CJK font costs little. Answers which characters it has and how wide they are; the window
/// rasterises glyphs from <see cref="Data"/>.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _data;
    private readonly long _length;
    private readonly long _cmap;
    private readonly int _cmapFormat;
    private readonly long _hmtx;
    private readonly int _hMetrics;
    private readonly int _glyphCount;

    private FontFile(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, byte* data, long length,
        long cmap, int cmapFormat, long hmtx, int hMetrics, int glyphCount, int ascent, int descent, int lineGap)
    {
        Path = path;
        _map = map; _view = view; _data = data; _length = length;
        _cmap = cmap; _cmapFormat = cmapFormat; _hmtx = hmtx; _hMetrics = hMetrics; _glyphCount = glyphCount;
        Ascent = ascent; Descent = descent; LineGap = lineGap;
    }

    public string Path { get; }
    /// <summary>The file's bytes, laid out as a single font (a collection's first font is moved to the front).</summary>
    public byte* Data => _data;
    public long Length => _length;
    /// <summary>Vertical metrics in font units (descent is negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Font units to pixels for a font drawn <paramref name="pixelHeight"/> tall (ascent to descent).</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / Math.Max(Ascent - Descent, 1);

    /// <summary>Opens a font; null when the file is missing, unreadable or not a font with a Unicode character map.</summary>
    public static FontFile? Open(string path)
    {
        MemoryMappedFile? map = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length < 12) return null;
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.CopyOnWrite);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            p += view.PointerOffset;
            var f = Parse(path, map, view, p, length);
            if (f != null) return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException) { }
        if (view != null) { view.SafeMemoryMappedViewHandle.ReleasePointer(); view.Dispose(); }
        map?.Dispose();
        return null;
    }

    private static FontFile? Parse(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, byte* p, long length)
    {
        var r = new Reader(p, length);
        long font = 0;
        if (r.U32(0) == 0x74746366) // 'ttcf': a collection; its first font
        {
            if (r.U32(8) == 0) return null;
            font = r.U32(12);
            // Rasterisers read a single font from the front: move this font's table directory there.
            // The view is copy-on-write, so only that page is copied and the file is never changed.
            int n = r.U16(font + 4);
            int size = 12 + 16 * n;
            if (font + size > length) return null;
            var dir = new ReadOnlySpan<byte>(p + font, size).ToArray();
            dir.CopyTo(new Span<byte>(p, size));
            font = 0;
        }
        uint version = r.U32(font);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return null; // TrueType, 'OTTO', 'true'
        int tables = r.U16(font + 4);
        long cmapTable = 0, hhea = 0, hmtx = 0, maxp = 0;
        for (int i = 0; i < tables; i++)
        {
            long rec = font + 12 + 16 * i;
            uint tag = r.U32(rec);
            long off = r.U32(rec + 8);
            switch (tag)
            {
                case 0x636D6170: cmapTable = off; break; // cmap
                case 0x68686561: hhea = off; break;      // hhea
                case 0x686D7478: hmtx = off; break;      // hmtx
                case 0x6D617870: maxp = off; break;      // maxp
            }
        }
        if (cmapTable == 0 || hhea == 0 || hmtx == 0 || maxp == 0) return null;
        // The best Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4).
        long best = 0;
        int bestFormat = 0, bestRank = 0;
        int subtables = r.U16(cmapTable + 2);
        for (int i = 0; i < subtables; i++)
        {
            long rec = cmapTable + 4 + 8 * i;
            int platform = r.U16(rec), encoding = r.U16(rec + 2);
            long sub = cmapTable + r.U32(rec + 4);
            int format = r.U16(sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        if (best == 0) return null;
        return new FontFile(path, map, view, p, length, best, bestFormat, hmtx, r.U16(hhea + 34), r.U16(maxp + 4),
            r.I16(hhea + 4), r.I16(hhea + 6), r.I16(hhea + 8));
    }

    /// <summary>The glyph of a character, 0 when the font does not have it.</summary>
    public int GlyphIndex(int codepoint)
    {
        var r = new Reader(_data, _length);
        if (_cmapFormat == 12)
        {
            long groups = r.U32(_cmap + 12);
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                long g = _cmap + 16 + 12 * mid;
                uint start = r.U32(g), end = r.U32(g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return Checked((int)(r.U32(g + 8) + ((uint)codepoint - start)));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int segs = r.U16(_cmap + 6) / 2;
        long ends = _cmap + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        int a = 0, b = segs - 1;
        while (a < b)
        {
            int mid = (a + b) / 2;
            if (r.U16(ends + 2 * mid) < codepoint) a = mid + 1; else b = mid;
        }
        if (a >= segs || r.U16(ends + 2 * a) < codepoint) return 0;
        int segStart = r.U16(starts + 2 * a);
        if (codepoint < segStart) return 0;
        int delta = r.U16(deltas + 2 * a);
        int rangeOffset = r.U16(ranges + 2 * a);
        if (rangeOffset == 0) return Checked((codepoint + delta) & 0xFFFF);
        int glyph = r.U16(ranges + 2 * a + rangeOffset + 2 * (codepoint - segStart));
        return glyph == 0 ? 0 : Checked((glyph + delta) & 0xFFFF);
    }

    private int Checked(int glyph) => glyph > 0 && glyph < _glyphCount ? glyph : 0;

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after the glyph, in font units.</summary>
    public int Advance(int glyph)
    {
        var r = new Reader(_data, _length);
        if (_hMetrics == 0) return 0;
        return r.U16(_hmtx + 4 * Math.Min(glyph, _hMetrics - 1));
    }

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }

    /// <summary>Big-endian reads, each checked against the end of the file.</summary>
    private readonly struct Reader(byte* p, long length)
    {
        private void Check(long at, int n)
        {
            if (at < 0 || at + n > length) throw new IndexOutOfRangeException("font table out of the file");
        }

        public int U16(long at) { Check(at, 2); return (p[at] << 8) | p[at + 1]; }
        public short I16(long at) => (short)U16(at);
        public uint U32(long at) { Check(at, 4); return ((uint)p[at] << 24) | ((uint)p[at + 1] << 16) | ((uint)p[at + 2] << 8) | p[at + 3]; }
    }
}
