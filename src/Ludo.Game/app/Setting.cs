using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The player's on/off choices, kept in the settings store. A value counts as on only
/// when it is exactly "True"; a missing key reads as on.
/// </summary>
[Serializable]
public sealed class Setting
{
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";
    public const string VibrationKey = "Vibration";
    public const string NotificationKey = "Notification";

    private static SettingsStore Store => (GameEngine.Current ?? throw new InvalidOperationException("no engine")).Settings;

    private static bool Read(string key) => !Store.HasKey(key) || Store.GetString(key) == "True";

    private static void Write(string key, bool value)
    {
        Store.SetString(key, value ? "True" : "False");
        Store.Save();
    }

    public static bool Music { get => Read(MusicKey); set => Write(MusicKey, value); }
    public static bool Sound { get => Read(SoundKey); set => Write(SoundKey, value); }
    public static bool Vibration { get => Read(VibrationKey); set => Write(VibrationKey, value); }
    public static bool Notification { get => Read(NotificationKey); set => Write(NotificationKey, value); }
}
