/*
 * Plays the title screen in a headless runner, with no window. xUnit builds the class anew for
 * each test, so each one gets its own engine, already one step into the first scene, while the
 * painted atlas is a fixture shared by the class. The tests find objects by name, send taps or
 * keys, let time run and then read the components.
 */
using Ludo.App.Art;
using Ludo.App.Scenes;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Widgets;

namespace Ludo.App.Tests;

/// <summary>The first screen played headless: its button rolls the die, the clock runs, Escape quits.</summary>
public sealed class TitleSceneTests(PaintedAtlas atlas) : IClassFixture<PaintedAtlas>, IDisposable
{
    private readonly HeadlessRunner _run = Start(atlas);

    private static HeadlessRunner Start(PaintedAtlas atlas)
    {
        var run = new HeadlessRunner();
        AtlasArt.Register(atlas.Sprites, run.Engine.Sprites, run.Engine.Platform);
        SceneRegistry.RegisterAll(run.Engine);
        run.Engine.LoadSceneNow(SceneRegistry.FirstScene(run.Engine));
        run.Step();
        return run;
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_title_screen_is_the_first_scene_until_the_menu_exists_and_draws_only_known_sprites()
    {
        Assert.Equal(TitleScene.Name, _run.Engine.CurrentScene);
        var items = _run.DrawList();
        Assert.Contains(items, i => i.Kind == DrawKind.Text && i.Text == "LUDO");
        var sprites = items.Where(i => i.Kind == DrawKind.Sprite).ToList();
        Assert.True(sprites.Count >= 12);
        Assert.All(sprites, i => Assert.True(_run.Engine.Sprites.Contains(i.Frame!.Name)));
    }

    [Fact]
    public void Roll_button_rolls_the_die_and_shows_the_result()
    {
        var dice = _run.Find("Dice").GetComponent<Sprite>()!;
        var result = _run.Find("Result").GetComponent<Label>()!;
        _run.Tap(_run.Find("RollButton"));
        _run.Step(2);
        Assert.StartsWith("DiceRoll", dice.SpriteName);
        Assert.Equal("Rolling...", result.Text);
        _run.RunFor(1f);
        Assert.Matches("^Dice[1-6]$", dice.SpriteName);
        // The last character of the sprite's name is the face, so Dice4 must come with "You rolled
        // 4". The test leaves the face open and checks that picture and text agree.
        Assert.Equal($"You rolled {dice.SpriteName[^1]}", result.Text);
        Assert.Equal(0, dice.Owner.LocalRotation);
    }

    [Fact]
    public void The_turn_clock_runs_down_and_the_back_key_quits()
    {
        var ring = _run.Find("UI Root/Seat/Timer").GetComponent<Sprite>()!;
        float before = ring.FillAmount;
        _run.RunFor(2f);
        // Two seconds must cost more than 0.2 of the ring: a fall from 1 to 0.85 would fail.
        Assert.True(ring.FillAmount < before - 0.2f, $"fill {before} -> {ring.FillAmount}");
        Assert.False(_run.Engine.QuitRequested);
        _run.PressKey(Key.Escape);
        Assert.True(_run.Engine.QuitRequested);
    }
}
