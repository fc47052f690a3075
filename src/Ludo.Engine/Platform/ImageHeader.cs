/*
 * Tells PNG from JPEG by the leading bytes and reads the big-endian size fields, giving null for
 * other data, a header cut short or a size that is not positive.
 */
namespace Ludo.Engine.Platform;

/// <summary>Reads the pixel size from a PNG or JPEG header, without decoding.</summary>
public static class ImageHeader
{
    public static (int width, int height)? TryReadSize(ReadOnlySpan<byte> d)
    {
        // PNG: signature, then the IHDR chunk.
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
            // Bytes 0, 0, 1, 0 give 256; a set top bit makes the number negative, which is
            // rejected below.
            int w = (d[16] << 24) | (d[17] << 16) | (d[18] << 8) | d[19];
            int h = (d[20] << 24) | (d[21] << 16) | (d[22] << 8) | d[23];
            return w > 0 && h > 0 ? (w, h) : null;
        }
        // JPEG: walk the markers to a start-of-frame.
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte m = d[i + 1];
                if (m == 0xD8 || m == 0x01 || (m >= 0xD0 && m <= 0xD7)) { i += 2; continue; }
                int len = (d[i + 2] << 8) | d[i + 3];
                // C4, C8 and CC lie in this range but are not frame headers.
                if (m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC)
                {
                    int h = (d[i + 5] << 8) | d[i + 6];
                    int w = (d[i + 7] << 8) | d[i + 8];
                    return w > 0 && h > 0 ? (w, h) : null;
                }
                // The length counts its own two bytes but not the marker's: 16 moves on by 18.
                i += 2 + len;
            }
        }
        return null;
    }
}
