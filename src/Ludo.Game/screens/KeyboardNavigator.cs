/*
 * Moves a focus frame over a scene's tappable controls from the keyboard. Update runs Step each
 * frame unless Manual is set; then the frame's keys are handled only when other code calls Step.
 * Step reads the keys, drops a focus that can no longer be reached, collects the controls afresh
 * and hands the chosen one to SetFocus, or clicks the focused one. SetFocus hangs one reusable
 * frame object, built from four bars, under the focused control.
 */
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// Keyboard use of a scene: Tab and the arrows move a focus frame over the controls a tap
/// could reach now (the topmost ones), Enter or Space activates the framed one.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    /// <summary>
    /// Read only when the frame is built, so a later change does not recolour an existing frame.
    /// </summary>
    public Color FrameColor = Color.FromRgb(0xF8B400);
    public SceneObject? Focused { get; private set; }
    private SceneObject? _frame;
    private bool _typing;
    /// <summary>Another controller decides each frame whether the keys are the navigator's (see <see cref="Step"/>).</summary>
    public bool Manual;

    protected override void Update()
    {
        if (!Manual) Step();
    }

    /// <summary>Handles this frame's Tab, arrows, Enter and Space.</summary>
    public void Step()
    {
        var input = Engine.Input;
        bool tab = input.GetKeyDown(Key.Tab);
        Vec2? dir = input.GetKeyDown(Key.Right) ? new Vec2(1, 0) : input.GetKeyDown(Key.Left) ? new Vec2(-1, 0)
            : input.GetKeyDown(Key.Up) ? new Vec2(0, 1) : input.GetKeyDown(Key.Down) ? new Vec2(0, -1) : null;
        bool activate = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        // A field that was being typed in keeps this frame's Enter, Space and arrows for itself.
        bool typed = _typing;
        // Updated before the early returns, so it is right even after frames without keys; the old
        // value catches a field that lost focus during this very frame.
        _typing = Engine.FocusedField != null;
        if (!tab && dir == null && !activate) return;
        if ((typed || _typing) && !tab) return;
        if (Focused != null && (Focused.IsDestroyed || !Reachable(Focused))) SetFocus(null);
        var controls = Controls();
        if (controls.Count == 0) { SetFocus(null); return; }
        if (tab)
        {
            // No focus gives -1, so Tab starts at index 0; from the last control the remainder
            // wraps to 0 again.
            int i = Focused == null ? -1 : controls.IndexOf(Focused);
            SetFocus(controls[(i + 1) % controls.Count]);
        }
        else if (dir is { } d)
        {
            if (Focused == null) SetFocus(controls[0]);
            else if (Nearest(controls, Focused, d) is { } next) SetFocus(next);
        }
        else if (activate && Focused != null)
            Engine.Click(Focused);
    }

    /// <summary>The controls a tap reaches now, top to bottom and left to right.</summary>
    public List<SceneObject> Controls()
    {
        var list = new List<(SceneObject o, Vec2 at)>();
        foreach (var col in Engine.FindComponents<BoxCollider>(includeInactive: false))
        {
            var o = col.Owner;
            if (!col.IsActiveAndEnabled || !IsControl(o)) continue;
            var at = Centre(o);
            // A panel slid off the screen keeps its colliders; they are not for the keys.
            if (MathF.Abs(at.X) > 640 || MathF.Abs(at.Y) > 360 || Engine.HitTest(at) != o) continue;
            list.Add((o, at));
        }
        // Centres whose Y rounds to the same multiple of 12 form one row, ordered by X: 100 and 97
        // both give 8, while 103 gives 9 and comes earlier.
        return list.OrderByDescending(c => MathF.Round(c.at.Y / 12)).ThenBy(c => c.at.X).Select(c => c.o).ToList();
    }

    /// <summary>
    /// The Enabled test applies to all four kinds, since the pattern binds tighter than &amp;&amp;;
    /// a Button must also have IsEnabled.
    /// </summary>
    private static bool IsControl(SceneObject o) =>
        o.Components.Any(c => c is Button { IsEnabled: true } or TapTrigger or Toggle or TextField && c.Enabled);

    private bool Reachable(SceneObject o) =>
        o.ActiveInHierarchy && o.GetComponent<BoxCollider>() is { } c && c.IsActiveAndEnabled && Engine.HitTest(Centre(o)) == o;

    /// <summary>
    /// The object must have a BoxCollider; callers check that first or take the object from one.
    /// </summary>
    private static Vec2 Centre(SceneObject o)
    {
        var col = o.GetComponent<BoxCollider>()!;
        return o.WorldTransform.Apply(col.Center);
    }

    private static SceneObject? Nearest(List<SceneObject> controls, SceneObject from, Vec2 d)
    {
        var a = Centre(from);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (c == from) continue;
            var v = Centre(c) - a;
            float along = v.X * d.X + v.Y * d.Y;
            if (along <= 1) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Sideways distance counts double: going right, a control at offset (100, 40) scores
            // 180 and loses to one at (150, 0) with 150. On a tie the earlier in the list stays.
            float score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>
    /// Null hides the frame but keeps it for reuse; any other target must have a BoxCollider.
    /// </summary>
    public void SetFocus(SceneObject? target)
    {
        Focused = target;
        if (target == null)
        {
            if (_frame is { IsDestroyed: false }) _frame.SetActive(false);
            return;
        }
        if (_frame == null || _frame.IsDestroyed) _frame = MakeFrame();
        _frame.SetParent(target);
        // With the local transform reset, the collider's own centre and size can place the bars
        // directly.
        _frame.LocalPosition = Vec3.Zero;
        _frame.LocalScale = Vec3.One;
        _frame.LocalRotation = 0;
        var col = target.GetComponent<BoxCollider>()!;
        int depth = (target.GetComponent<Widget>()?.Depth ?? 0) + 4;
        // The frame reaches 5 units past each edge: a collider 40 high gives h = 50, and the top
        // bar covers 21 to 25 above the centre.
        float w = col.Size.X + 10, h = col.Size.Y + 10, t = 4;
        Place(_frame.GetChild(0), col.Center.X, col.Center.Y + h / 2 - t / 2, w, t, depth);
        Place(_frame.GetChild(1), col.Center.X, col.Center.Y - h / 2 + t / 2, w, t, depth);
        Place(_frame.GetChild(2), col.Center.X - w / 2 + t / 2, col.Center.Y, t, h, depth);
        Place(_frame.GetChild(3), col.Center.X + w / 2 - t / 2, col.Center.Y, t, h, depth);
        _frame.SetActive(true);
    }

    private static void Place(SceneObject side, float x, float y, float w, float h, int depth)
    {
        side.LocalPosition = new Vec3(x, y);
        var q = side.GetComponent<Quad>()!;
        q.Width = w;
        q.Height = h;
        q.Depth = depth;
    }

    private SceneObject MakeFrame()
    {
        var f = new SceneObject("FocusFrame", Owner);
        // SetFocus finds the bars by child index, so this order must match its Place calls.
        foreach (var n in new[] { "Top", "Bottom", "Left", "Right" })
            new SceneObject(n, f).AddComponent<Quad>().Color = FrameColor;
        return f;
    }
}
