/*
 * Builds a title screen from code and runs its small die-rolling demo. Build creates the object
 * tree under one root, using Add for each widget, then attaches a TitleController to that root and
 * hands it the die, result label and timer ring it will change. A button click calls Roll, which
 * only marks a roll as started; Update, driven by frame time, animates the die, picks the value
 * and shows it. The turn ring runs on its own clock and neither starts nor stops a roll.
 */
using Ludo.App.Art;
using Ludo.Engine;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;

namespace Ludo.App.Scenes;

/// <summary>The first screen until the menu exists: the game's name, the six pawns, a die to roll.</summary>
public static class TitleScene
{
    public const string Name = "TitleScene";

    public static void Build(GameEngine engine)
    {
        var root = new SceneObject("UI Root");
        Add<Quad>(root, "Background", 0, 0, 1280, 720, q => q.Color = Color.FromRgb(0x1B2340));
        Add<Quad>(root, "Glow", 0, 90, 1100, 520, q => { q.Color = Color.FromRgb(0x26315A); q.CornerRadius = 60; q.Depth = 1; });

        Add<Label>(root, "Title", 0, 250, 900, 150, l =>
        {
            l.Text = "LUDO"; l.FontSize = 128; l.Bold = true; l.Depth = 5;
            l.Color = Color.FromRgb(0xFFC633); l.Outline = Color.FromRgb(0x7A4A00);
        });
        Add<Label>(root, "Subtitle", 0, 160, 900, 50, l =>
        {
            l.Text = "Roll the die, race your pawns home"; l.FontSize = 32; l.Depth = 5;
            l.Color = Color.FromRgb(0xD5DCF0);
        });

        var pawns = new SceneObject("Pawns", root) { LocalPosition = new Vec3(0, 30) };
        var names = AtlasArt.ColourNames;
        for (int i = 0; i < names.Count; i++)
        {
            // Centres the row on the parent whatever the number of names: with six, x runs from
            // -300 to 300 in steps of 120.
            float x = (i - (names.Count - 1) / 2f) * 120;
            Add<Sprite>(pawns, "Slot_" + names[i], x, -34, 84, 84, s => { s.SpriteName = "pawnBg_" + names[i]; s.Depth = 6; });
            var pawn = Add<Sprite>(pawns, "Pawn_" + names[i], x, 0, 72, 96, s => { s.SpriteName = "pawn_" + names[i]; s.Depth = 7; });
            var bob = pawn.Owner.AddComponent<TweenPosition>();
            // Both ends of the bob start from the position Add has already set, so the pawn keeps
            // its own x and rises 14 units. The growing delay makes the row move as a wave; the
            // sixth pawn starts 0.6 s after the first.
            bob.From = pawn.Owner.LocalPosition;
            bob.To = pawn.Owner.LocalPosition + new Vec3(0, 14);
            bob.Duration = 0.7f; bob.Delay = i * 0.12f; bob.Style = TweenStyle.PingPong; bob.Easing = Ease.EaseInOut;
        }

        // The player's seat: a picture with its turn clock running round it.
        var seat = new SceneObject("Seat", root) { LocalPosition = new Vec3(-360, -190) };
        Add<Sprite>(seat, "TurnMark", 0, 0, 180, 180, s => { s.SpriteName = "TurnMark_blue"; s.Depth = 8; });
        Add<Sprite>(seat, "Avatar", 0, 0, 124, 124, s => { s.SpriteName = "10"; s.Depth = 9; });
        var ring = Add<Sprite>(seat, "Timer", 0, 0, 160, 160, s =>
        {
            s.SpriteName = "timer_circle_blue"; s.Fill = FillMode.Radial360; s.FillAmount = 1; s.Depth = 10;
        });
        for (int i = 0; i < 3; i++)
            Add<Sprite>(seat, "life" + (i + 1), -40 + i * 40, -110, 34, 34, s => { s.SpriteName = i == 2 ? "Heart_broken" : "Heart"; s.Depth = 9; });

        var die = Add<Sprite>(root, "Dice", 360, -170, 120, 120, s => { s.SpriteName = "Dice6"; s.Depth = 8; });
        var result = Add<Label>(root, "Result", 360, -265, 400, 40, l =>
        {
            l.Text = "Tap ROLL"; l.FontSize = 28; l.Depth = 8; l.Color = Color.FromRgb(0xD5DCF0);
        });

        var button = Add<Sprite>(root, "RollButton", 0, -190, 260, 96, s => { s.SpriteName = "button_green"; s.Type = SpriteType.Sliced; s.Depth = 8; });
        Add<Label>(button.Owner, "Label", 0, 4, 220, 60, l =>
        {
            l.Text = "ROLL"; l.FontSize = 44; l.Bold = true; l.Depth = 9; l.Outline = Color.FromRgb(0x177A3B);
        });
        // Comes after Add, which has by then given the button its 260 by 96 size.
        button.Owner.AddComponent<BoxCollider>().FitToWidget();
        var roll = button.Owner.AddComponent<Button>();

        var controller = root.AddComponent<TitleController>();
        controller.Dice = die;
        controller.Result = result;
        controller.Ring = ring;
        roll.OnClickHandlers.Add(controller.Roll);
    }

    /// <summary>
    /// Coordinates are relative to the parent. The size is set before setup runs, so setup can read
    /// or override it.
    /// </summary>
    private static T Add<T>(SceneObject parent, string name, float x, float y, float w, float h, Action<T> setup) where T : Widget, new()
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vec3(x, y) };
        var widget = o.AddComponent<T>();
        widget.Width = w;
        widget.Height = h;
        setup(widget);
        return widget;
    }
}

/// <summary>Rolls the die on the button, runs the turn clock, and quits on the back key.</summary>
public sealed class TitleController : Component
{
    public Sprite? Dice;
    public Label? Result;
    public Sprite? Ring;
    /// <summary>
    /// Must stay above zero: Update both divides by it and takes a remainder by it.
    /// </summary>
    public float TurnSeconds = 8f;
    /// <summary>
    /// _rolling is the seconds since the roll began, or negative when idle; zero already counts as
    /// rolling. _turn stays below TurnSeconds.
    /// </summary>
    private float _rolling = -1, _turn;

    public bool IsRolling => _rolling >= 0;

    public void Roll()
    {
        // Clicks during a roll are ignored, so they cannot restart its timer.
        if (IsRolling) return;
        _rolling = 0;
        if (Result != null) Result.Text = "Rolling...";
    }

    protected override void Update()
    {
        if (Engine.Input.BackPressed) { Engine.Quit(); return; }
        _turn = (_turn + Engine.DeltaTime) % TurnSeconds;
        // The ring empties as time passes: 2 s into an 8 s turn it is 0.75 full, and it refills
        // when _turn wraps.
        if (Ring != null) Ring.FillAmount = 1 - _turn / TurnSeconds;
        if (!IsRolling || Dice == null) return;
        _rolling += Engine.DeltaTime;
        if (_rolling < 0.8f)
        {
            // Shows 20 pictures a second, cycling 1 to 6: at 0.37 s, 7 % 6 + 1 gives DiceRoll2.
            Dice.SpriteName = "DiceRoll" + ((int)(_rolling * 20) % 6 + 1);
            Dice.Owner.LocalRotation = MathF.Sin(_rolling * 30) * 8;
            return;
        }
        int value = Engine.Random.Range(1, 7);
        Dice.SpriteName = "Dice" + value;
        // The wobble stops at whatever angle the last frame left, so the die is set straight here.
        Dice.Owner.LocalRotation = 0;
        if (Result != null) Result.Text = $"You rolled {value}";
        _rolling = -1;
    }
}
