/*
 * Checks the icon bytes by taking them apart again. ReadPng walks a PNG's chunks, inflates the
 * pixel data and returns the size with the RGBA bytes; the PNG test compares these with
 * AppIcon.Rgba, while the container test follows the offsets and lengths stored in the ICO and
 * ICNS, cuts images out and hands them to ReadPng.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ludo.App.Art;

namespace Ludo.App.Tests;

/// <summary>The program's icon files as the packages carry them: PNG, ICO and ICNS that read back to the painted pixels.</summary>
public sealed class AppIconTests
{
    /// <summary>Width, height and RGBA pixels of a PNG written with filter 0 (as the icon is).</summary>
    private static (int w, int h, byte[] rgba) ReadPng(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        int at = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]); }
            // The data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (type == "IDAT") idat.Write(data);
            // Length, type and checksum take 4 bytes each besides the data: a 13-byte IHDR at 8
            // puts the next chunk at 33. The checksum is skipped unchecked.
            at += 12 + len;
            if (type == "IEND") break;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // A filter byte leads each row, so at width 64 rows start 257 bytes apart.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    [Fact]
    public void The_png_holds_the_painted_icon()
    {
        var (w, h, rgba) = ReadPng(AppIcon.Png(64));
        Assert.Equal((64, 64), (w, h));
        Assert.Equal(AppIcon.Rgba(64), rgba);
        Assert.Equal(0, rgba[3]); // a transparent corner round the rounded tile
        Assert.Equal(255, rgba[(32 * 64 + 32) * 4 + 3]);
    }

    [Fact]
    public void The_ico_and_icns_list_their_images_where_they_are()
    {
        var ico = AppIcon.Ico([16, 256]);
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < 2; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i);
            // One byte cannot hold 256, so ICO stores it as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int len = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(size, ReadPng(ico.AsSpan(offset, len).ToArray()).w);
        }
        var icns = AppIcon.Icns([("ic07", 128), ("ic08", 256)]);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // The first entry starts at 8 and its length, at 12, includes its own 8-byte header;
        // adding the two gives the second entry.
        int second = 8 + BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(12));
        Assert.Equal("ic08", System.Text.Encoding.ASCII.GetString(icns, second, 4));
        Assert.Equal(256, ReadPng(icns.AsSpan(second + 8, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(second + 4)) - 8).ToArray()).w);
    }
}
