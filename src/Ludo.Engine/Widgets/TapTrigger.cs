/*
 * Passes the clicks, presses and releases it receives on to three handler lists, and drops them
 * while the component is not active and enabled, so a press can go without its release.
 */
namespace Ludo.Engine.Widgets;

/// <summary>A tappable area that is not a button.</summary>
public sealed class TapTrigger : Component, IClickHandler, IPressHandler
{
    public ClickHandlers OnClickHandlers = new();
    public ClickHandlers OnPressHandlers = new();
    public ClickHandlers OnReleaseHandlers = new();

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        OnClickHandlers.Run(Engine, this);
    }

    public void OnPress(bool down)
    {
        if (!IsActiveAndEnabled) return;
        (down ? OnPressHandlers : OnReleaseHandlers).Run(Engine, this);
    }
}
