using System.Buffers.Binary;
using System.IO.Compression;
using Ludo.Engine;
using Ludo.Engine.Graphics;
using static Ludo.Engine.Graphics.Shapes;

namespace Ludo.App.Art;

/// <summary>
/// The program's icon, painted from code like the rest of the art: a small board (four coloured
/// yards round a centre) with a pawn, written as PNG, as a Windows .ico and as a macOS .icns.
/// </summary>
public static class AppIcon
{
    /// <summary>The icon, <paramref name="size"/> pixels square, as straight RGBA rows.</summary>
    public static byte[] Rgba(int size)
    {
        var c = new Canvas(size, size);
        float s = size / 256f;
        var tile = RoundedRect(8 * s, 8 * s, 240 * s, 240 * s, 46 * s);
        c.Shadow(tile, 0, 4 * s, 8 * s, Palette.Shadow);
        c.Fill(tile, Paint.Linear(0, 8 * s, 0, 248 * s, Color.FromRgb(0x2B3A6B), Color.FromRgb(0x16203A)));
        // Four yards, in the usual colours, round a white centre.
        var hues = Palette.Players;
        (float x, float y, int hue)[] yards = [(34, 34, 1), (134, 34, 2), (134, 134, 3), (34, 134, 0)];
        foreach (var (x, y, hue) in yards)
            c.Fill(RoundedRect(x * s, y * s, 88 * s, 88 * s, 18 * s), Paint.Linear(0, y * s, 0, (y + 88) * s, hues[hue].hue.Light, hues[hue].hue.Base));
        c.Fill(Circle(128 * s, 128 * s, 34 * s), Palette.Paper);
        // A gold pawn standing in the middle.
        var gold = Palette.Gold;
        var pawn = Circle(128 * s, 104 * s, 17 * s)
            .Union(Polygon((118 * s, 116 * s), (138 * s, 116 * s), (152 * s, 156 * s), (104 * s, 156 * s)))
            .Union(Ellipse(128 * s, 156 * s, 28 * s, 9 * s));
        c.Shadow(pawn, 0, 3 * s, 4 * s, Palette.Shadow);
        c.Fill(pawn, Paint.Linear(100 * s, 0, 156 * s, 0, gold.Light, gold.Dark));
        c.Stroke(pawn, 2.5f * s, gold.Dark);
        return c.ToRgba();
    }

    /// <summary>Writes ludo.png (256 px), ludo.ico and ludo.icns into a folder.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "ludo.png"), Png(256));
        File.WriteAllBytes(Path.Combine(folder, "ludo.ico"), Ico([16, 32, 48, 256]));
        File.WriteAllBytes(Path.Combine(folder, "ludo.icns"), Icns([("ic07", 128), ("ic08", 256), ("ic09", 512)]));
    }

    public static byte[] Png(int size) => EncodePng(size, size, Rgba(size));

    /// <summary>A Windows icon whose images are PNGs (read by every Windows since Vista).</summary>
    public static byte[] Ico(int[] sizes)
    {
        var images = sizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); w.Write((byte)0); w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon family of PNG entries (the types that hold PNG data).</summary>
    public static byte[] Icns((string type, int size)[] entries)
    {
        var parts = entries.Select(e => (e.type, data: Png(e.size))).ToArray();
        int total = 8 + parts.Sum(p => 8 + p.data.Length);
        var o = new byte[total];
        "icns"u8.CopyTo(o);
        BinaryPrimitives.WriteInt32BigEndian(o.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in parts)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(o, at);
            BinaryPrimitives.WriteInt32BigEndian(o.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(o, at + 8);
            at += 8 + data.Length;
        }
        return o;
    }

    /// <summary>An RGBA PNG: signature, header, the zlib-packed rows (filter 0), end.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(ms, "IDAT", packed.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
