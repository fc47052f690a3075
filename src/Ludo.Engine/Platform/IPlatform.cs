using Ludo.Engine.Audio;

namespace Ludo.Engine.Platform;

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
