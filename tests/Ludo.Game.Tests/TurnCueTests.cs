/*
 * Checks what a player sees and hears around a turn by running a complete game scene built by
 * GameFixture. Each test makes its own fixture, writes any users or settings into it before Start,
 * then advances simulated time with Run.RunFor or Run.Step and reads the scene's widgets. Sounds
 * are judged by counting entries in the platform's SoundsPlayed list. The delays in the tests are
 * part of what is checked: they fall inside or after a pulse, a banner or a tooltip delay.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

/// <summary>What tells the player that their turn has come, the auto-roll switch, and the yards.</summary>
public class TurnCueTests
{
    /// <summary>
    /// Found by scene path on each call. The null-forgiving operators turn a renamed object into a
    /// null reference here instead of a failed assertion.
    /// </summary>
    private static TurnCue Cue(GameFixture g) => g.E.Find("UI Root/Camera")!.GetComponent<TurnCue>()!;
    private static SceneObject Banner(GameFixture g) => Cue(g).Banner!;
    private static Tooltip Note(GameFixture g) => g.Seat(0).AutoModeToggle!.Owner.GetComponent<Tooltip>()!;

    [Theory]
    [InlineData(WIFI.vsComputer, 4, 0, "Your turn")]
    [InlineData(WIFI.vsComputer, 4, 1, null)] // a computer seat
    [InlineData(WIFI.offline, 3, 0, "Your turn")]
    [InlineData(WIFI.offline, 3, 2, "{0}'s turn")] // pass and play: every seat is a player here
    [InlineData(WIFI.online, 2, 1, null)] // another device's player
    public void A_turn_of_a_player_at_this_device_shows_a_banner_pulses_the_seat_and_chimes(WIFI mode, int players, int seat, string? banner)
    {
        using var g = new GameFixture();
        // Online seats come from the user list, so it is filled and the local id set before Start.
        // "me" is listed first, which leaves seat 1 to the other device.
        if (mode == WIFI.online)
        {
            g.GM.Users.AddRange([new UserInfo { userid = "me", name = "Me" }, new UserInfo { userid = "op", name = "Op" }]);
            g.GM.UserID = "me";
        }
        g.Start(mode, players);
        g.Freeze();
        // Start has already begun a first turn with its own cue. Hiding the banner and counting
        // the chimes so far leaves only the turn below to be measured.
        Banner(g).SetActive(false);
        int chimes = g.Run.Platform.SoundsPlayed.Count(s => s == "your_turn");
        var pc = g.Seat(seat);
        g.Round.TurnId = seat;
        pc.TurnOn(0);
        // Short enough to catch the seat while it is still enlarged and the ring while it is still
        // above 0.95.
        g.Run.RunFor(0.15f);
        if (banner == null)
        {
            Assert.False(Banner(g).ActiveSelf);
            Assert.Equal(chimes, g.Run.Platform.SoundsPlayed.Count(s => s == "your_turn"));
            return;
        }
        Assert.True(Banner(g).ActiveSelf);
        // A text without a placeholder passes through string.Format unchanged, so this line serves
        // both "Your turn" and "{0}'s turn".
        Assert.Equal(string.Format(banner, pc.NickNameLabel!.Text), Cue(g).BannerText!.Text);
        Assert.Equal(chimes + 1, g.Run.Platform.SoundsPlayed.Count(s => s == "your_turn"));
        Assert.True(pc.Owner.LocalScale.X > 1.01f, "the seat pulses");
        Assert.True(pc.Timer!.Owner.ActiveSelf && pc.Timer.FillAmount > 0.95f, "its clock ring is shown full");

        // The next turn comes before the pulse has ended: the seat is left at its own size.
        g.Seat(seat == 0 ? 1 : 0).TurnOn(0);
        // In the offline rows the seat just switched on is a player's too, so its own banner has
        // to be gone by now as well.
        g.Run.RunFor(2f);
        Assert.Equal(Vec3.One, pc.Owner.LocalScale);
        Assert.False(Banner(g).ActiveSelf);
    }

    [Fact]
    public void No_chime_with_the_sound_off()
    {
        using var g = new GameFixture();
        g.E.Settings.SetString(Setting.SoundKey, "False");
        g.Start(WIFI.vsComputer, 2);
        g.Run.Step();
        // The visible banner proves that the turn was announced, so the missing chime comes from
        // the setting and not from a missing turn.
        Assert.True(Banner(g).ActiveSelf);
        Assert.DoesNotContain("your_turn", g.Run.Platform.SoundsPlayed);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void With_auto_roll_on_the_round_starts_by_saying_so(string stored, bool told)
    {
        using var g = new GameFixture();
        g.E.Settings.SetString("isAutoRollDice", stored);
        g.Start(WIFI.vsComputer, 4);
        g.Run.RunFor(0.5f);
        var note = Note(g);
        Assert.Equal(told, note.Showing);
        if (told) Assert.Equal(TurnCue.AutoRollOnText, note.TipText!.Text);
        // In the "true" row this waits for the note to go away by itself; in the "false" row it
        // catches one that appears late.
        g.Run.RunFor(4f);
        Assert.False(note.Showing);
    }

    [Fact]
    public void The_switch_explains_itself_while_the_pointer_rests_on_it()
    {
        using var g = new GameFixture();
        g.Start(WIFI.vsComputer, 4);
        var note = Note(g);
        var at = note.Owner.WorldTransform.Apply(Vec2.Zero);
        g.E.Input.PointerMove(at);
        g.Run.RunFor(0.2f);
        Assert.False(note.Showing); // not at once: passing over it shows nothing
        // Adds up to 0.5 s of rest, so the tooltip's delay must lie between 0.2 s and 0.5 s.
        g.Run.RunFor(0.3f);
        Assert.True(note.Showing);
        // Text is the tooltip's own explanation. The same label shows TurnCue.AutoRollOnText at
        // the start of a round, so the two must not be mixed up.
        Assert.Equal(note.Text, note.TipText!.Text);
        g.E.Input.PointerMove(at + new Vec2(0, 80));
        g.Run.Step();
        Assert.False(note.Showing);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void The_switch_and_its_name_sit_inside_the_seat_card(int players)
    {
        using var g = new GameFixture();
        g.Start(WIFI.vsComputer, players);
        var seat = g.Seat(0).Owner;
        var card = seat.FindChild("Card")!.GetComponent<Sprite>()!;
        // The card's visible face stops a few units inside its rectangle (its shadow margin).
        var face = Rect.FromCenter(Vec2.Zero, card.Size - new Vec2(14, 14));
        foreach (var name in new[] { "AutoRoll", "AutoRollLabel" })
        {
            var w = seat.FindChild(name)!.GetComponent<Widget>()!;
            var r = w.LocalRect;
            // LocalRect is relative to the widget's own object; adding the object's position
            // brings it into the seat's frame, where the face is centred on zero. Two opposite
            // corners are enough for an upright rectangle.
            var p = w.Owner.LocalPosition;
            Assert.True(face.Contains(new Vec2(p.X + r.X, p.Y + r.Y)) && face.Contains(new Vec2(p.X + r.XMax, p.Y + r.YMax)),
                $"{name} reaches past the card");
        }
        Assert.Equal("Auto roll", seat.FindChild("AutoRollLabel")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(WIFI.vsComputer, 2, new[] { 0, 2 })]
    [InlineData(WIFI.offline, 3, new[] { 0, 1, 2 })]
    [InlineData(WIFI.vsComputer, 5, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(WIFI.jackpot, 2, new int[0])]
    public void Yards_show_slots_only_where_pawns_wait_in_them_and_otherwise_their_players_face(WIFI mode, int players, int[] faces)
    {
        using var g = new GameFixture();
        if (mode == WIFI.jackpot)
        {
            g.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
            g.GM.UserID = "me";
        }
        g.Start(mode, players);
        // Two to four players share the four-yard board; five or six get the six-yard one.
        var yards = players < 5 ? g.Round.Yards4P! : g.Round.Yards6P!;
        for (int k = 0; k < yards.ChildCount; k++)
        {
            var yard = yards.GetChild(k);
            // A yard can show neither: with five players, yard 5 is not in the list, so its emblem
            // is off, and its slots are off too because the mode is not jackpot.
            Assert.Equal(faces.Contains(k), yard.FindChild(LudoRoundController.YardEmblem)!.ActiveSelf);
            Assert.All(yard.Children.Where(c => c.Name.StartsWith("Slot")), s => Assert.Equal(mode == WIFI.jackpot, s.ActiveSelf));
        }
        // Only the last listed yard is checked: for { 0, 2 } the emblem in yard 2 must be sprite
        // "12". The guard keeps faces[^1] from failing on the empty jackpot row.
        if (faces.Length > 0)
            Assert.Equal("1" + faces[^1], yards.GetChild(faces[^1]).FindChild(LudoRoundController.YardEmblem)!.GetComponent<Sprite>()!.SpriteName);
    }
}
