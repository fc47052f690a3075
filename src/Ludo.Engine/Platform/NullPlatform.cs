/*
 * Answers the engine's platform calls without a screen or audio device, keeping what was asked for
 * in properties that can be read back. Sounds are simulated: starting one returns a handle that
 * holds its end time, and later queries compare that with the clock. Textures carry a size and a
 * name but no pixels.
 */
using Ludo.Engine.Audio;

namespace Ludo.Engine.Platform;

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
    /// <summary>
    /// With no clock set the time stays at 0, so a clip of positive length counts as playing until
    /// it is stopped.
    /// </summary>
    private double Now => Clock?.Invoke() ?? 0;

    private sealed class Playing(double until) { public double Until = until; }

    public virtual object? PlaySound(AudioClip clip, float volume, bool loop)
    {
        SoundsPlayed.Add(clip.Name);
        return new Playing(loop ? double.PositiveInfinity : Now + clip.Length);
    }

    /// <summary>
    /// An end time of 0 is not later than any clock reading from 0 up, so a stopped sound, looping
    /// or not, reads as finished at once.
    /// </summary>
    public virtual void StopSound(object handle) { if (handle is Playing p) p.Until = 0; }
    public virtual bool IsSoundPlaying(object handle) => handle is Playing p && Now < p.Until;
    public virtual void Vibrate() => Vibrations++;
    public virtual void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public virtual void SetKeepAwake(bool keepAwake) => KeepAwake = keepAwake;
    public string Clipboard { get; private set; } = "";
    public virtual void SetClipboardText(string text) => Clipboard = text;
}
