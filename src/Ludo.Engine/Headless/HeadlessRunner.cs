using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Engine.Headless;

/// <summary>
/// Runs the engine without a window: fixed frame steps, simulated taps and keys. Scenes
/// are built and played in tests exactly as the window plays them.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public HeadlessRunner(EngineOptions? options = null, float frameTime = 1f / 60f)
    {
        var tmp = options?.DataFolder ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ludo-test-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = options?.DataFolder == null;
        Engine = new GameEngine(new EngineOptions
        {
            Seed = options?.Seed ?? 12345,
            DataFolder = tmp,
            ConfigFolder = options?.ConfigFolder,
            Logger = options?.Logger ?? NullLogger.Instance,
            Platform = options?.Platform ?? new NullPlatform(),
            Sprites = options?.Sprites,
            Launch = options?.Launch,
            ThrowOnError = options?.ThrowOnError ?? true,
            PictureClient = options?.PictureClient,
            Systems = [new WidgetSystem(), .. options?.Systems ?? []],
        });
        Engine.FramesWaitForBackgroundWork = true;
        FrameTime = frameTime;
    }

    public GameEngine Engine { get; }
    public float FrameTime { get; set; }
    private bool OwnsFolder { get; }
    public NullPlatform Platform => (NullPlatform)Engine.Platform;

    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 1));
    }

    /// <summary>
    /// Steps frames until the condition holds; false if it did not within the game-time limit.
    /// With <paramref name="realTime"/> each frame also waits its length on the clock (for network tests).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, bool realTime = false)
    {
        Engine.MakeCurrent();
        double end = Engine.Time + maxSeconds;
        while (!condition())
        {
            if (Engine.Time >= end) return false;
            Engine.Step(FrameTime);
            if (realTime) Thread.Sleep(TimeSpan.FromSeconds(FrameTime));
        }
        return true;
    }

    /// <summary>A tap on an object: its press and click handlers run in the next frame, as from the pointer.</summary>
    public void Tap(SceneObject target)
    {
        if (!target.ActiveInHierarchy) throw new InvalidOperationException($"'{target.Path}' is not active");
        var col = target.GetComponent<BoxCollider>();
        if (col == null || !col.IsActiveAndEnabled) throw new InvalidOperationException($"'{target.Path}' has no enabled collider");
        var centre = target.WorldTransform.Apply(col.Center);
        TapAt(centre);
    }

    /// <summary>Whether a tap at the object's centre would reach it (it is the topmost collider there).</summary>
    public bool IsTappable(SceneObject target)
    {
        var col = target.GetComponent<BoxCollider>();
        if (col == null || !col.IsActiveAndEnabled) return false;
        return UiDispatcher.HitTest(Engine, target.WorldTransform.Apply(col.Center)) == target;
    }

    public SceneObject? HitTest(Vec2 p) => UiDispatcher.HitTest(Engine, p);

    /// <summary>A press and release at a design-space point, delivered over the next frame.</summary>
    public void TapAt(Vec2 p)
    {
        Engine.Input.PointerDown(p);
        Engine.Input.PointerUp(p);
        Step();
    }

    public void PressKey(Key k)
    {
        Engine.Input.KeyDown(k);
        Step();
        Engine.Input.KeyUp(k);
        Step();
    }

    public void Type(string text)
    {
        Engine.Input.TypeText(text);
        Step();
    }

    public SceneObject Find(string nameOrPath) =>
        Engine.Find(nameOrPath) ?? throw new InvalidOperationException($"no object '{nameOrPath}'");

    public List<DrawItem> DrawList() => DrawListBuilder.Build(Engine);

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsFolder)
            try { Directory.Delete(Engine.Paths.DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
