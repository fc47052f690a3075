namespace Ludo.Engine;

/// <summary>
/// A part of every frame built on the core, such as the widgets' taps, typing and drawing
/// list: the engine tells it which components come and go and gives it its turn in the frame.
/// </summary>
public interface IEngineSystem
{
    /// <summary>A component on an active object was enabled; its OnEnable runs next.</summary>
    void ComponentEnabled(Component component);

    /// <summary>A component was disabled or destroyed (may be told more than once).</summary>
    void ComponentDisabled(Component component);

    /// <summary>This frame's input is in; Start and Update run next.</summary>
    void BeforeUpdates(GameEngine engine);

    /// <summary>The frame's destroys and scene load are done.</summary>
    void EndOfFrame();
}
