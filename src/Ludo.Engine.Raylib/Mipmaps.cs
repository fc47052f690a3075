using System.Runtime.CompilerServices;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Builds the smaller copies of a picture on the CPU (the GPU's own mipmap step is very slow
/// on software GL). Each level halves the last with a 2 x 2 box, colour weighted by alpha so
/// transparent pixels do not darken the edges.
/// </summary>
public static class Mipmaps
{
    /// <summary>Number of levels down to 1 x 1.</summary>
    public static int LevelCount(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>
    /// All levels one after another, level 0 first, each <paramref name="channels"/> bytes a
    /// pixel; the last channel is alpha when <paramref name="channels"/> is 2 or 4.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Build(ReadOnlySpan<byte> level0, int w, int h, int channels, out int levels)
    {
        levels = LevelCount(w, h);
        long total = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            total += (long)lw * lh * channels;
        var outp = new byte[total];
        level0[..(w * h * channels)].CopyTo(outp);
        int src = 0, sw = w, sh = h;
        int dst = w * h * channels;
        bool alpha = channels is 2 or 4;
        int ai = channels - 1;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    int p00 = src + (y0 * sw + x0) * channels, p10 = src + (y0 * sw + x1) * channels;
                    int p01 = src + (y1 * sw + x0) * channels, p11 = src + (y1 * sw + x1) * channels;
                    int d = dst + (y * dw + x) * channels;
                    if (!alpha)
                    {
                        for (int c = 0; c < channels; c++)
                            outp[d + c] = (byte)((outp[p00 + c] + outp[p10 + c] + outp[p01 + c] + outp[p11 + c] + 2) >> 2);
                        continue;
                    }
                    int a00 = outp[p00 + ai], a10 = outp[p10 + ai], a01 = outp[p01 + ai], a11 = outp[p11 + ai];
                    int asum = a00 + a10 + a01 + a11;
                    for (int c = 0; c < ai; c++)
                    {
                        outp[d + c] = asum == 0
                            ? (byte)((outp[p00 + c] + outp[p10 + c] + outp[p01 + c] + outp[p11 + c] + 2) >> 2)
                            : (byte)((outp[p00 + c] * a00 + outp[p10 + c] * a10 + outp[p01 + c] * a01 + outp[p11 + c] * a11 + asum / 2) / asum);
                    }
                    outp[d + ai] = (byte)((asum + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * channels;
            sw = dw; sh = dh;
        }
        return outp;
    }
}
