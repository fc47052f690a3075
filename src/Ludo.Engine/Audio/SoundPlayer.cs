namespace Ludo.Engine.Audio;

/// <summary>One sound source: set its clip, then play. Silence on a machine without audio.</summary>
public sealed class SoundPlayer : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool Mute;
    [NotCopied] private object? _handle;

    public bool IsPlaying => _handle != null && Engine.Platform.IsSoundPlaying(_handle);

    public void Play()
    {
        Stop();
        if (Clip == null || Mute) return;
        _handle = Engine.Platform.PlaySound(Clip, Volume, Loop);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (Mute) return;
        Engine.Platform.PlaySound(clip, Volume * volume, false);
    }

    public void Stop()
    {
        if (_handle != null) Engine.Platform.StopSound(_handle);
        _handle = null;
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnCloned(CloneMap map) => _handle = null;
}
