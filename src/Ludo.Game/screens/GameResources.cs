/*
 * Hands out effect templates by name, building each one the first time it is asked for and keeping
 * it under a switched-off root object. A template is a burst: one object with a child sprite per
 * particle. Enabling a burst restarts its clock, and its update then moves the children outward
 * and fades them.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>Named templates loaded by name (the pawns' effects), kept in a hidden root across scene loads.</summary>
public static class GameResources
{
    private static readonly Dictionary<string, Func<SceneObject, SceneObject>> Builders = new()
    {
        ["particle_arrive"] = root => Burst.Build(root, "particle_arrive", "star", 10, 70f, 0.9f, loop: false),
        ["particle_capture"] = root => Burst.Build(root, "particle_capture", "ring", 8, 45f, 0.6f, loop: true),
    };

    /// <summary>
    /// Gives null when no engine is current or the name has no builder. A second call finds the
    /// child built by the first, so callers share one template object.
    /// </summary>
    public static SceneObject? Load(string name)
    {
        var engine = GameEngine.Current;
        if (engine == null || !Builders.TryGetValue(name, out var build)) return null;
        var root = engine.Find("Resources") ?? MakeRoot(engine);
        return root.FindChild(name) ?? build(root);
    }

    private static SceneObject MakeRoot(GameEngine engine)
    {
        var root = new SceneObject("Resources");
        engine.KeepAcrossLoads(root);
        root.SetActive(false);
        return root;
    }
}

/// <summary>A small burst of sprites flying out from the object and fading.</summary>
public sealed class Burst : Component
{
    public int Count = 8;
    public float Radius = 50f;
    public float Duration = 0.8f;
    public bool Loop;
    public string SpriteName = "star";
    public Color Tint = Color.White;
    [NotCopied] private float _t;

    public static SceneObject Build(SceneObject parent, string name, string sprite, int count, float radius, float duration, bool loop, int depth = 20)
    {
        var o = new SceneObject(name, parent);
        var b = o.AddComponent<Burst>();
        b.SpriteName = sprite; b.Count = count; b.Radius = radius; b.Duration = duration; b.Loop = loop;
        for (int i = 0; i < count; i++)
        {
            var s = new SceneObject("p" + i, o).AddComponent<Sprite>();
            s.SpriteName = sprite;
            s.Width = s.Height = 14;
            s.Depth = depth;
        }
        return o;
    }

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Engine.DeltaTime;
        float k = Math.Clamp(_t / Duration, 0f, 1f);
        // A looping burst starts over at the centre; any other stays at k = 1, spread to the full
        // radius and invisible, without being switched off here.
        if (k >= 1f && Loop) { _t = 0; k = 0; }
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var child = Owner.GetChild(i);
            float a = i * MathF.PI * 2 / Math.Max(1, Owner.ChildCount);
            // Eases out, fast at first: halfway through the duration k = 0.5 gives 0.75 of the
            // radius, so 52.5 of 70.
            float r = Radius * (1 - (1 - k) * (1 - k));
            child.LocalPosition = new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r);
            if (child.GetComponent<Sprite>() is { } s) s.Alpha = 1f - k;
        }
    }
}
