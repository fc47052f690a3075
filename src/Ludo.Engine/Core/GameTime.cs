/*
 * Forwards each read to the calling thread's current engine, so values follow its latest Step;
 * with no current engine it throws.
 */
namespace Ludo.Engine;

/// <summary>Frame time of the current engine.</summary>
public static class GameTime
{
    private static GameEngine E => GameEngine.Current ?? throw new InvalidOperationException("no engine on this thread");
    public static float DeltaTime => E.DeltaTime;
    public static float Time => E.Time;
    public static float UnscaledTime => E.UnscaledTime;
    public static long FrameCount => E.FrameCount;
}
