namespace Ludo.Engine.Widgets;

/// <summary>
/// An on/off switch. Its change handlers run only when the value really changes; in a
/// group (radio buttons) switching one on switches the others off.
/// </summary>
public sealed class Toggle : Component, IClickHandler
{
    public int Group;
    /// <summary>Shown while the toggle is on.</summary>
    public SceneObject? ActiveMark;
    public bool StartsActive;
    /// <summary>In a group, whether a tap on the toggle that is on may switch it off.</summary>
    public bool OptionCanBeNone;
    public ClickHandlers OnChange = new();
    [NotCopied] private bool _value;
    [NotCopied] private bool _initialised;

    public bool Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    protected internal override void Awake()
    {
        if (!_initialised) { _initialised = true; _value = StartsActive; ActiveMark?.SetActive(_value); }
    }

    public void Set(bool value, bool notify = true)
    {
        _initialised = true;
        if (_value == value) return;
        _value = value;
        ActiveMark?.SetActive(value);
        if (value && Group != 0)
            foreach (var other in Engine.FindComponents<Toggle>())
                if (other != this && other.Group == Group && other._value) other.Set(false, notify);
        if (notify) OnChange.Run(Engine, this);
    }

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        if (Group != 0 && _value && !OptionCanBeNone) return;
        Value = !_value;
    }

    protected internal override void OnCloned(CloneMap map) { _initialised = false; ActiveMark = map.Map(ActiveMark!); }
}
