namespace Ludo.Engine.Widgets;

/// <summary>A button: runs its handlers on a tap while enabled, and dips in size while pressed.</summary>
public sealed class Button : Component, IClickHandler, IPressHandler
{
    public ClickHandlers OnClickHandlers = new();
    public bool IsEnabled = true;
    public float PressedScale = 0.94f;
    [NotCopied] private Vec3? _restScale;

    public void OnClick()
    {
        if (!IsEnabled || !IsActiveAndEnabled) return;
        OnClickHandlers.Run(Engine, this);
    }

    public void OnPress(bool down)
    {
        if (!IsEnabled || PressedScale == 1f) return;
        if (down) { _restScale = Owner.LocalScale; Owner.LocalScale = Owner.LocalScale * PressedScale; }
        else if (_restScale is { } s) { Owner.LocalScale = s; _restScale = null; }
    }

    protected internal override void OnCloned(CloneMap map) => _restScale = null;
}
