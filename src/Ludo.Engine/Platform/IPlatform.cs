namespace Ludo.Engine;

/// <summary>What the window backend provides to the engine; the headless runner has its own.</summary>
public interface IPlatform
{
    /// <summary>Decodes a PNG or JPEG picture into a texture; null when the bytes are no picture.</summary>
    Texture? DecodeImage(byte[] data);

    /// <summary>Makes a texture from RGBA pixels (8 bits a channel, rows top to bottom).</summary>
    Texture CreateTexture(int width, int height, byte[] rgba, string name);

    void ReleaseTexture(Texture texture);

    /// <summary>Starts playing a clip; returns a handle for stopping it, or null when no sound can play.</summary>
    object? PlaySound(AudioClip clip, float volume, bool loop);
    void StopSound(object handle);
    bool IsSoundPlaying(object handle);

    /// <summary>A short shake of the window's content (a desktop has no vibration motor).</summary>
    void Vibrate();

    void SetTargetFrameRate(int fps);
    void SetKeepAwake(bool keepAwake);

    /// <summary>Puts text on the system clipboard; a platform without one ignores it.</summary>
    void SetClipboardText(string text) { }
}

/// <summary>A picture the backend can draw. Headless textures have a size but no pixels on a GPU.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name, object? handle = null)
    {
        Width = width;
        Height = height;
        Name = name;
        Handle = handle;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>The backend's own object.</summary>
    public object? Handle { get; set; }
    /// <summary>Set by the platform that released it; a released texture is drawn no more.</summary>
    public bool Released { get; set; }
}

/// <summary>A platform that draws and plays nothing; pictures are read for their size only.</summary>
public class NullPlatform : IPlatform
{
    public List<string> SoundsPlayed { get; } = new();
    public int Vibrations { get; private set; }
    public int TargetFrameRate { get; private set; } = -1;
    public bool KeepAwake { get; private set; }

    public virtual Texture? DecodeImage(byte[] data)
    {
        var size = ImageHeader.TryReadSize(data);
        return size is { } s ? new Texture(s.width, s.height, "decoded") : null;
    }

    public virtual Texture CreateTexture(int width, int height, byte[] rgba, string name) => new(width, height, name);
    public virtual void ReleaseTexture(Texture texture) => texture.Released = true;

    /// <summary>The time sounds are timed by; the engine that gets this platform sets it to its own unscaled time.</summary>
    public Func<double>? Clock { get; set; }
    private double Now => Clock?.Invoke() ?? 0;

    private sealed class Playing(double until) { public double Until = until; }

    public virtual object? PlaySound(AudioClip clip, float volume, bool loop)
    {
        SoundsPlayed.Add(clip.Name);
        return new Playing(loop ? double.PositiveInfinity : Now + clip.Length);
    }

    public virtual void StopSound(object handle) { if (handle is Playing p) p.Until = 0; }
    public virtual bool IsSoundPlaying(object handle) => handle is Playing p && Now < p.Until;
    public virtual void Vibrate() => Vibrations++;
    public virtual void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public virtual void SetKeepAwake(bool keepAwake) => KeepAwake = keepAwake;
    public string Clipboard { get; private set; } = "";
    public virtual void SetClipboardText(string text) => Clipboard = text;
}

/// <summary>Reads the pixel size from a PNG or JPEG header, without decoding.</summary>
public static class ImageHeader
{
    public static (int width, int height)? TryReadSize(ReadOnlySpan<byte> d)
    {
        // PNG: signature, then the IHDR chunk.
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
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
                if (m >= 0xC0 && m <= 0xCF && m != 0xC4 && m != 0xC8 && m != 0xCC)
                {
                    int h = (d[i + 5] << 8) | d[i + 6];
                    int w = (d[i + 7] << 8) | d[i + 8];
                    return w > 0 && h > 0 ? (w, h) : null;
                }
                i += 2 + len;
            }
        }
        return null;
    }
}
