using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// An on/off option kept in the settings store under its key ("true" / "false"), shown as one
/// button that says its state ("On" or "Off"); a click turns it over.
/// </summary>
public sealed class SettingSwitch : Component
{
    public string Key = "";
    public bool Default;
    public SceneObject? OnButton, OffButton;
    /// <summary>Called after the option changed (the colours of the screen, for example).</summary>
    public Action<bool>? Changed;

    public static bool Read(GameEngine e, string key, bool fallback)
    {
        var v = e.Settings.GetString(key, fallback ? "true" : "false");
        return v == "true" || (v != "false" && fallback);
    }

    public bool Value => Read(Engine, Key, Default);

    protected override void OnEnable() => Show();

    private void Show()
    {
        bool on = Value;
        OnButton?.SetActive(on);
        OffButton?.SetActive(!on);
    }

    public void TurnOn() => Set(true);
    public void TurnOff() => Set(false);

    private void Set(bool on)
    {
        Engine.Settings.SetString(Key, on ? "true" : "false");
        Engine.Settings.Save();
        Show();
        Changed?.Invoke(on);
    }
}
