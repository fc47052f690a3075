/*
 * Turns the engine's requests for pictures, textures and sounds into raylib resources and tracks
 * them until they are freed. DecodeImage and CreateTexture both end in Upload, which adds the GPU
 * texture to a set and its size to a running total; ReleaseTexture takes both back. A clip's
 * samples are loaded on its first play and kept, while each play gets a voice of its own. The host
 * calls Update once a frame to restart or free voices, and ReleaseAll before it closes the audio
 * device and the window.
 */
using Ludo.Engine.Audio;
using Ludo.Engine.Platform;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>A texture on the GPU, the handle behind an engine <see cref="Texture"/>.</summary>
internal sealed class GpuTexture(Texture2D texture, long bytes)
{
    public Texture2D Texture = texture;
    public readonly long Bytes = bytes;
    /// <summary>
    /// Set by ReleaseTexture and ReleaseAll, so an engine texture released after ReleaseAll does
    /// not unload the same GPU id twice.
    /// </summary>
    public bool Unloaded;
}

/// <summary>
/// The window's services to the engine: textures, pictures, sound, the shake that stands in
/// for vibration, the frame rate. Every call comes on the window's thread.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    /// <summary>Pictures larger than this many pixels are refused before decoding.</summary>
    public const long MaxPicturePixels = 4096L * 4096L;

    private readonly ILogger _log;
    /// <summary>
    /// Taken at construction, so the platform must be built on the thread that opened the window;
    /// CheckThread compares against it.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<Voice> _voices = new();
    private readonly HashSet<LoadedClip> _clips = new();
    private readonly HashSet<GpuTexture> _textures = new();
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so ShakeOffset gives zero until the first
    /// Vibrate.
    /// </summary>
    private double _shakeStart = double.NegativeInfinity;

    internal RaylibPlatform(ILogger log, bool audioReady)
    {
        _log = log;
        AudioReady = audioReady;
    }

    /// <summary>Whether an audio device is open; without one every sound plays silently.</summary>
    public bool AudioReady { get; }

    public int TargetFrameRate { get; private set; } = 60;

    /// <summary>Textures loaded and their pixels' size (with their smaller copies), for the memory log.</summary>
    public int TextureCount => _textures.Count;
    public long TextureBytes { get; private set; }


    /// <summary>How long a shake lasts, in seconds.</summary>
    public const double ShakeSeconds = 0.35;

    // ---- textures ----

    public Texture? DecodeImage(byte[] data)
    {
        CheckThread();
        // The extension tells raylib which decoder to use, so it comes from the bytes themselves;
        // unknown data ends here as null.
        string? ext = SniffImage(data);
        if (ext == null) return null;
        var size = ImageHeader.TryReadSize(data);
        if (size is not { } s) return null;
        // Widened to long before multiplying: 65536 x 65536 would wrap to 0 as an int and pass the
        // limit of 16,777,216.
        if ((long)s.width * s.height > MaxPicturePixels)
        {
            _log.LogWarning("picture of {Width} x {Height} pixels refused (too large)", s.width, s.height);
            return null;
        }
        var image = LoadImageFromMemory(ext, data);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            try
            {
                // The conversion can replace the pixel buffer, so Data is read only afterwards;
                // four bytes per pixel is what the span's length and Upload count on.
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                var tex = Upload(pixels, image.Width, image.Height, mipmaps: true);
                return new Texture(image.Width, image.Height, "picture", tex);
            }
            finally { UnloadImage(image); }
        }
    }

    /// <summary>".png" or ".jpg" by the file's signature, or null.</summary>
    public static string? SniffImage(ReadOnlySpan<byte> d)
    {
        // Length is tested before any byte, so empty or short input falls through to null instead
        // of indexing past the end.
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A)
            return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }

    public Texture CreateTexture(int width, int height, byte[] rgba, string name)
    {
        CheckThread();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        // The native upload gets a bare pointer and reads width * height * 4 bytes, 1024 for 16 x
        // 16, so a shorter array would be read past its end.
        if (rgba.Length < width * height * 4) throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        // Both sides must exceed 8: 9 x 9 gets smaller copies, 64 x 8 does not.
        var tex = Upload(rgba, width, height, mipmaps: width > 8 && height > 8);
        return new Texture(width, height, name, tex);
    }

    /// <summary>Uploads RGBA pixels, with their smaller copies for drawing them small (a picture without them is not copied).</summary>
    private GpuTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool mipmaps)
    {
        Texture2D t;
        unsafe
        {
            int levels = 1;
            var data = mipmaps ? Mipmaps.Build(rgba, width, height, 4, out levels) : rgba;
            fixed (byte* p = data)
            {
                // Image only borrows the pinned managed pixels, so it must not go to UnloadImage;
                // the upload finishes before the pin ends.
                var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = LoadTextureFromImage(image);
            }
        }
        // Thrown before the texture is recorded, so a failed upload leaves the count and total
        // unchanged.
        if (t.Id == 0) throw new InvalidOperationException("the GPU refused a texture");
        // Trilinear filtering blends between mip levels, so it is chosen only when there is more
        // than one.
        SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(t, TextureWrap.Clamp);
        // Each smaller copy has a quarter of the pixels, so the whole chain approaches 4/3 of the
        // base: 256 x 256 counts 349,525 bytes with copies and 262,144 without.
        var g = new GpuTexture(t, (long)width * height * 4 * (mipmaps ? 4 : 3) / 3);
        _textures.Add(g);
        TextureBytes += g.Bytes;
        return g;
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.Released) return;
        texture.Released = true;
        // Without a live GPU texture only the flag is needed, so the thread is checked just where
        // raylib gets called.
        if (texture.Handle is GpuTexture { Unloaded: false } g)
        {
            CheckThread();
            UnloadTexture(g.Texture);
            g.Unloaded = true;
            _textures.Remove(g);
            TextureBytes -= g.Bytes;
        }
    }

    // ---- sound ----

    private sealed class LoadedClip(Sound sound)
    {
        public Sound Sound = sound;
    }

    /// <summary>
    /// The handle for one play. Stopped stays true once the alias is freed, which keeps later calls
    /// with an old handle away from it.
    /// </summary>
    private sealed class Voice(Sound alias, bool loop)
    {
        public Sound Alias = alias;
        public readonly bool Loop = loop;
        public bool Stopped;
    }

    public object? PlaySound(AudioClip clip, float volume, bool loop)
    {
        CheckThread();
        if (!AudioReady || clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        // A handle that is not in this platform's own set is not reused; the clip is loaded again
        // and its handle replaced.
        if (clip.Handle is not LoadedClip loaded || !_clips.Contains(loaded))
        {
            loaded = new LoadedClip(LoadClip(clip));
            clip.Handle = loaded;
            _clips.Add(loaded);
        }
        // An alias per play, so a clip can sound over itself.
        var alias = LoadSoundAlias(loaded.Sound);
        SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(alias);
        var v = new Voice(alias, loop);
        _voices.Add(v);
        return v;
    }

    private static unsafe Sound LoadClip(AudioClip clip)
    {
        fixed (float* p = clip.Samples)
        {
            // Mono 32-bit float samples, lent from the pinned array, so the wave itself must not
            // be unloaded.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate,
                SampleSize = 32, Channels = 1, Data = p,
            };
            return LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void StopSound(object handle)
    {
        if (handle is not Voice v || v.Stopped) return;
        CheckThread();
        // Only silences the voice; the next Update unloads its alias and drops it from the list.
        v.Stopped = true;
        Raylib_cs.Raylib.StopSound(v.Alias);
    }

    /// <summary>
    /// A looping voice counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsSoundPlaying(object handle) =>
        handle is Voice v && !v.Stopped && (v.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Alias));

    /// <summary>Once a frame: restarts looping voices and frees finished ones.</summary>
    internal void Update()
    {
        // Backwards, so RemoveAt shifts only voices already visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            bool playing = Raylib_cs.Raylib.IsSoundPlaying(v.Alias);
            if (!v.Stopped && v.Loop && !playing) { Raylib_cs.Raylib.PlaySound(v.Alias); continue; }
            if (v.Stopped || !playing)
            {
                if (playing) Raylib_cs.Raylib.StopSound(v.Alias);
                UnloadSoundAlias(v.Alias);
                // Marks voices that ended by themselves too, since the game may still hold the
                // handle.
                v.Stopped = true;
                _voices.RemoveAt(i);
            }
        }
    }

    // ---- device ----

    public void Vibrate()
    {
        // A call during a shake starts it over at full strength.
        _shakeStart = GetTime();
        _log.LogInformation("no vibration motor: shaking the window's content");
    }

    /// <summary>The content's shake offset in design units at this moment, zero when still.</summary>
    internal (float x, float y) ShakeOffset()
    {
        double t = GetTime() - _shakeStart;
        if (t < 0 || t >= ShakeSeconds) return (0, 0);
        float fade = (float)(1 - t / ShakeSeconds);
        // Fades with the square of the time left: halfway, at 0.175 s, fade is 0.5 and the
        // sideways reach is 9 * 0.25 = 2.25 units, with 0.35 of that vertically.
        float a = 9f * fade * fade;
        return (a * MathF.Sin((float)t * 2 * MathF.PI * 22), a * 0.35f * MathF.Sin((float)t * 2 * MathF.PI * 17));
    }

    public void SetTargetFrameRate(int fps)
    {
        // Zero or less is stored as given; the host's loop then uses the rate from its options.
        TargetFrameRate = fps; // the host's loop keeps this pace
    }

    public void SetKeepAwake(bool keepAwake) =>
        _log.LogInformation("keep awake {State}: the desktop decides when the screen sleeps", keepAwake ? "on" : "off");

    public void SetClipboardText(string text)
    {
        CheckThread();
        Raylib_cs.Raylib.SetClipboardText(text);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("window resources can only be used on the window's thread (post the work with GameEngine.Post)");
    }

    /// <summary>Frees every sound and texture still loaded (the host calls it before closing the window).</summary>
    internal void ReleaseAll()
    {
        // Aliases go before their clips, because an alias plays the sample data its sound owns.
        foreach (var v in _voices) { Raylib_cs.Raylib.StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        foreach (var c in _clips) UnloadSound(c.Sound);
        _clips.Clear();
        foreach (var t in _textures) { UnloadTexture(t.Texture); t.Unloaded = true; }
        _textures.Clear();
    }
}
