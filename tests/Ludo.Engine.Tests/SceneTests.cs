/*
 * Exercises object lookup, the draw list, transforms, template copies, scene loading, tap routing
 * and three widgets against a running engine. Each test builds its own objects, drives frames and
 * input through Run, and reads the result from E or from the components; both come from the
 * EngineTest base. A queued scene load and typed keys take effect only as frames run, so the order
 * of stepping and asserting is part of what is tested. Two of the nested components record clicks,
 * and the third keeps a single instance alive across scene loads.
 */
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class SceneTests : EngineTest
{
    [Fact]
    public void Find_by_name_path_and_relative_path_includes_inactive_objects()
    {
        var root = new SceneObject("UI Root");
        var cam = new SceneObject("Camera", root);
        var exit = new SceneObject("ExitPanel", cam);
        exit.SetActive(false);
        var seat = new SceneObject("Seat", root);
        // The constructors run from the inside out, which gives Seat/GameObject/Timer/Timer with
        // `timer` as the innermost object. The repeated name makes the relative lookup below go
        // down one level per path segment; stopping at the first Timer would return the wrong
        // object.
        var timer = new SceneObject("Timer", new SceneObject("Timer", new SceneObject("GameObject", seat)));

        Assert.Same(exit, E.Find("UI Root/Camera/ExitPanel"));
        // A name without a slash is looked up at any depth, unlike a path, and the inactive panel
        // still counts.
        Assert.Same(exit, E.Find("ExitPanel"));
        Assert.Same(timer, seat.Find("GameObject/Timer/Timer"));
        Assert.Same(cam, root.GetChild(0));
        Assert.Null(E.Find("UI Root/Camera/Nope"));
        Assert.Null(E.Find("Camera/ExitPanel")); // a path starts at a root
        Assert.Equal("UI Root/Camera/ExitPanel", exit.Path);
    }

    [Fact]
    public void A_reused_draw_list_holds_only_this_frame_s_items_in_drawing_order()
    {
        // The labels get no position, so they lie on the same spot and Depth decides their order.
        // The one in front is created first, so creation order would give the wrong answer.
        void Label(string text, int depth)
        {
            var l = new SceneObject(text, null).AddComponent<Label>();
            l.Text = text;
            l.Width = 100;
            l.Height = 20;
            l.Depth = depth;
        }
        Label("top", 5);
        Label("under", 1);
        Run.Step();
        var reused = DrawListBuilder.Build(E);
        reused.AddRange(reused); // a list that holds the last frame's items
        // The list goes in with each item twice. BuildInto has to empty it before filling, or the
        // old entries would stay among the new ones.
        DrawListBuilder.BuildInto(E, reused);
        Assert.Equal(["under", "top"], reused.Select(i => i.Text));
        Assert.Equal(DrawListBuilder.Build(E), reused);
    }

    [Fact]
    public void World_transform_follows_parents_and_set_parent_can_keep_the_world_place()
    {
        var a = new SceneObject("a") { LocalPosition = new Vec3(100, 0), LocalScale = new Vec3(2, 2, 1) };
        var b = new SceneObject("b", a) { LocalPosition = new Vec3(10, 5) };
        // The parent's scale acts on the child's offset before the parent's position is added: 100
        // + 2 * 10 = 120 and 0 + 2 * 5 = 10.
        Assert.Equal(new Vec3(120, 10), b.Position);
        a.LocalRotation = 90;
        var p = b.Position;
        // A quarter turn takes the scaled offset (20, 10) to (-10, 20), so b lands at (100 - 10, 0
        // + 20). Three decimals are compared because the rotation leaves rounding errors.
        Assert.Equal(90, p.X, 3);
        Assert.Equal(20, p.Y, 3);
        var c = new SceneObject("c") { LocalPosition = new Vec3(-50, -50) };
        // To stay at (90, 20) under c, which sits at (-50, -50) unturned and unscaled, b's local
        // position has to become (140, 70).
        b.SetParent(c, keepWorld: true);
        Assert.Equal(90, b.Position.X, 3);
        Assert.Equal(20, b.Position.Y, 3);
    }

    [Fact]
    public void A_template_copy_is_independent_and_points_into_itself()
    {
        var template = new SceneObject("Row");
        var label = new SceneObject("Username", template).AddComponent<Label>();
        var badge = new SceneObject("badge", template);
        badge.SetActive(false);
        var holder = template.AddComponent<RowHolder>();
        // The template points into itself in three ways: a component field, an object in a list
        // and, below, the target of a click handler. The copy must redirect each to its own
        // counterpart, or a change to the copy would act on the template.
        holder.Name = label;
        holder.Items.Add(badge);
        holder.Ids.Add(7);
        var btn = template.AddComponent<Button>();
        btn.OnClickHandlers.Add(holder, nameof(RowHolder.Clicked), 3);

        var grid = new SceneObject("Grid");
        var copy = E.Instantiate(template, grid);
        var h2 = copy.GetComponent<RowHolder>()!;
        Assert.Same(grid, copy.Parent);
        Assert.Same(copy.FindChild("Username")!.GetComponent<Label>(), h2.Name);
        Assert.Same(copy.FindChild("badge"), h2.Items[0]);
        Assert.False(copy.FindChild("badge")!.ActiveSelf);
        // If the copy shared the list, the template's would now hold two ids.
        h2.Ids.Add(8);
        Assert.Single(holder.Ids);

        // Only the copy gets a collider, so the tap has nothing to hit on the template.
        copy.AddComponent<BoxCollider>();
        Assert.True(Run.IsTappable(copy), "not tappable");
        Run.Tap(copy);
        Assert.Equal(3, h2.Clicks);
        Assert.Equal(0, holder.Clicks);
    }

    private sealed class RowHolder : Component
    {
        /// <summary>
        /// Hides the inherited Name: through a RowHolder this is the label, through a Component
        /// reference it is still the base member.
        /// </summary>
        public new Label? Name;
        public List<SceneObject> Items = new();
        public List<int> Ids = new();
        public int Clicks;
        /// <summary>
        /// Adds its argument instead of counting calls, so a total of 3 shows that the bound
        /// argument arrived too.
        /// </summary>
        public void Clicked(int v) => Clicks += v;
    }

    [Fact]
    public void Scene_loads_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        int menuBuilds = 0;
        E.RegisterScene("MenuScene", e =>
        {
            menuBuilds++;
            new SceneObject("menu");
            var keeper = new SceneObject("GameManager");
            keeper.AddComponent<Single>();
        });
        E.RegisterScene("GameScene", e => new SceneObject("game"));
        E.LoadSceneNow("MenuScene");
        var first = Single.Instance;
        Assert.NotNull(first);

        // This only queues the load; the old scene stays whole until the next step has run.
        E.LoadScene("GameScene");
        Assert.NotNull(E.Find("menu")); // not yet
        Run.Step();
        Assert.Null(E.Find("menu"));
        Assert.NotNull(E.Find("game"));
        Assert.Same(first, E.Find("GameManager")!.GetComponent<Single>());

        // Building the menu again makes a second GameManager while the kept one lives. The
        // newcomer removes itself in Awake, which leaves one root of that name.
        E.LoadScene("MenuScene");
        Run.Step();
        Assert.Equal(2, menuBuilds);
        Assert.Same(first, Single.Instance);
        Assert.Single(E.Roots, r => r.Name == "GameManager");
        // An unknown name is refused at the call, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => E.LoadScene("Nope"));
    }

    private sealed class Single : Component
    {
        /// <summary>
        /// One slot per thread, so engines on other threads don't share it. The value outlives a
        /// test on the same thread, which is why Awake also asks whether the old instance is
        /// destroyed.
        /// </summary>
        [ThreadStatic] public static Single? Instance;
        protected internal override void Awake()
        {
            // The return matters: without it the destroyed duplicate would take over Instance.
            if (Instance != null && !Instance.IsDestroyed) { GameEngine.DestroyImmediate(Owner); return; }
            Instance = this;
            Engine.KeepAcrossLoads(Owner);
        }
    }

    [Fact]
    public void Taps_reach_the_topmost_enabled_collider_only()
    {
        // The boxes share the default place, so one point hits both and depth alone picks the
        // receiver.
        SceneObject Box(string n, int depth)
        {
            var o = new SceneObject(n);
            o.AddComponent<Quad>().Depth = depth;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Counter>();
            return o;
        }
        var low = Box("low", 1);
        var high = Box("high", 5);
        Run.TapAt(new Vec2(10, 10));
        Assert.Equal(0, low.GetComponent<Counter>()!.N);
        Assert.Equal(1, high.GetComponent<Counter>()!.N);
        // With its collider off, the upper box no longer blocks the tap and the lower one gets it.
        high.GetComponent<BoxCollider>()!.Enabled = false;
        Run.TapAt(new Vec2(10, 10));
        Assert.Equal(1, low.GetComponent<Counter>()!.N);
        low.SetActive(false);
        Run.TapAt(new Vec2(10, 10));
        Assert.Equal(1, low.GetComponent<Counter>()!.N);
        Run.TapAt(new Vec2(300, 300)); // outside both
        Assert.Equal(1, high.GetComponent<Counter>()!.N);
    }

    private sealed class Counter : Component, IClickHandler
    {
        public int N;
        public void OnClick() => N++;
    }

    [Fact]
    public void Toggles_notify_only_on_a_real_change_and_groups_switch_each_other_off()
    {
        var a = new SceneObject("a").AddComponent<Toggle>();
        var b = new SceneObject("b").AddComponent<Toggle>();
        a.Group = b.Group = 1;
        int changesA = 0, changesB = 0;
        a.OnChange.Add(() => changesA++);
        b.OnChange.Add(() => changesB++);
        a.Value = true;
        a.Value = true;
        Assert.Equal(1, changesA);
        // Switching b on turns a off, which is a real change for a as well: 1 + 1 = 2
        // notifications.
        b.Value = true;
        Assert.False(a.Value);
        Assert.Equal(2, changesA);
        Assert.Equal(1, changesB);
        b.OnClick(); // a tap on the toggle that is on keeps it on in a group
        Assert.True(b.Value);
        Assert.Equal(1, changesB);
    }

    [Fact]
    public void Text_field_takes_typing_while_focused_and_filters_it()
    {
        var o = new SceneObject("code");
        var label = new SceneObject("Label", o).AddComponent<Label>();
        o.AddComponent<BoxCollider>();
        var f = o.AddComponent<TextField>();
        f.Label = label;
        f.MaxLength = 4;
        f.Validation = InputValidation.Integer;
        int submits = 0;
        f.OnSubmit.Add(() => submits++);
        Run.Type("12");
        Assert.Equal("", f.Value); // not focused yet
        Run.Tap(o);
        // The letter is filtered out, then 1, 2, 3 and 4 fill the four places and the 5 is
        // dropped.
        Run.Type("1a2345");
        Assert.Equal("1234", f.Value);
        E.Input.KeyDown(Key.Backspace); Run.Step(); E.Input.KeyUp(Key.Backspace);
        Assert.Equal("123", f.Value);
        Run.PressKey(Key.Enter);
        Assert.Equal(1, submits);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Grid_lays_out_active_children_on_request()
    {
        var g = new SceneObject("grid").AddComponent<Grid>();
        g.CellWidth = 10; g.CellHeight = 20; g.MaxPerLine = 2;
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("k" + i, g.Owner)).ToList();
        kids[1].SetActive(false);
        // The inactive k1 takes up no cell, so k2 moves into the second column and k3 wraps to the
        // next row, one cell height down at -20.
        g.Reposition();
        Assert.Equal(new Vec3(0, 0), kids[0].LocalPosition);
        Assert.Equal(new Vec3(10, 0), kids[2].LocalPosition);
        Assert.Equal(new Vec3(0, -20), kids[3].LocalPosition);
    }
}
