/*
 * Checks how a round is laid out before play, by mode, player count and colour: which board and
 * seats show, which sprites and labels they get, who controls each die, and where the pawns stand.
 * Each test starts a round through GameFixture and reads the LudoRoundController. Modes with
 * members need GM.Users and GM.UserID filled in before Start, because the seating is built from
 * them.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

public class SetupTests
{
    /// <summary>
    /// The path must exist and end at an object with a Sprite; the null-forgiving marks turn a
    /// wrong path into an exception.
    /// </summary>
    private static string SpriteAt(SceneObject seat, string path) => seat.Find(path)!.GetComponent<Sprite>()!.SpriteName;

    [Fact]
    public void Two_players_sit_opposite_and_seat_2_takes_the_third_colour()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 2, colour: PlayerType.red);
        var r = g.Round;
        Assert.Equal(2, r.PlayerControllers.Count);
        // With two players the second controller is the third place on the board, index 2, yet its
        // pawns carry turnId 1. Code that indexes players4p by turn would pick the hidden place
        // instead.
        Assert.Same(r.players4p[2].GetComponent<LudoPlayerController>(), r.PlayerControllers[1]);
        Assert.False(r.players4p[1].ActiveSelf);
        Assert.False(r.players4p[3].ActiveSelf);
        Assert.All(r.PlayerControllers[1].PawnsMoved, p => Assert.Equal(1, p.turnId));
        Assert.Equal("timer_circle_red", SpriteAt(r.players4p[0], "GameObject/Timer/Timer"));
        Assert.Equal("TurnMark_yellow", SpriteAt(r.players4p[2], "GameObject/FramePanel/Image"));
        Assert.Equal("board4p_red", r.Board4p!.GetComponent<Sprite>()!.SpriteName);
        Assert.All(new[] { r.Board6p, r.Yards6P, r.Pawns6p, r.Paths6p }, o => Assert.False(o!.ActiveInHierarchy)); // one board only
        Assert.All(r.Pawns4p!.GetChild(2).Children, p => Assert.Equal("pawn_yellow", p.GetComponent<Sprite>()!.SpriteName));
    }

    [Fact]
    public void Three_players_have_a_hidden_fourth_entry_that_never_plays_and_quick_marks_every_entry()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 3, GameMode.quick);
        var r = g.Round;
        // Three players still make four controllers, so code that loops over PlayerControllers
        // also meets the hidden one, whose pawns have turnId 3.
        Assert.Equal(4, r.PlayerControllers.Count);
        Assert.False(r.players4p[3].ActiveSelf);
        Assert.All(r.PlayerControllers[3].Pawns!.Children, p => Assert.Equal(3, p.GetComponent<LudoPawnController>()!.turnId));
        Assert.All(r.PlayerControllers, pc => Assert.True(pc.Owner.FindChild("QuickMode")!.ActiveSelf));
        // A quick route has 51 squares, so its last index is 50.
        Assert.All(r.PlayerControllers[0].PawnsMoved, p => Assert.Equal(51, p.real_paths.Count));
    }

    [Theory]
    [InlineData(WIFI.offline, true, false)]
    [InlineData(WIFI.vsComputer, false, true)]
    public void Dice_and_computer_seats_by_mode(WIFI mode, bool othersTappable, bool othersAuto)
    {
        using var g = new GameFixture();
        g.Start(mode, 4);
        var r = g.Round;
        for (int i = 0; i < 4; i++)
        {
            var die = r.PlayerControllers[i].DiceController!;
            // Seat 0 can tap its die in both modes. The other dice can be tapped when people share
            // the device and not when the computer plays them.
            Assert.Equal(i == 0 || othersTappable, die.diceInit!.GetComponent<BoxCollider>()!.Enabled);
            Assert.Equal(i != 0 && othersAuto, r.PlayerControllers[i].isAUTO);
        }
        if (mode == WIFI.vsComputer)
            Assert.Equal(["First Mover", "Second Mover", "Third Mover", "Fourth Mover"], r.moverNameList.Select(l => l.Text));
    }

    [Fact]
    public void Six_players_use_the_six_seat_board_and_the_arrow_overlay_shows_for_arrow()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 6, GameMode.arrow, PlayerType.purple);
        var r = g.Round;
        Assert.True(r.Board6p!.ActiveSelf);
        Assert.False(r.Board4p!.ActiveSelf);
        Assert.True(r.Board6p.GetChild(0).ActiveSelf);
        Assert.Equal("board6p_purple", r.Board6p.GetComponent<Sprite>()!.SpriteName);
        Assert.Equal(6, r.PlayerControllers.Count);
        for (int k = 0; k < 6; k++) Assert.All(r.PlayerControllers[k].PawnsMoved, p => Assert.Equal(k, p.turnId));
        // 83 squares on a six-seat route put the last index at 82.
        Assert.All(r.PlayerControllers[0].PawnsMoved, p => Assert.Equal(83, p.real_paths.Count));
    }

    [Fact]
    public void Every_pawn_starts_on_its_start_square_stacked_by_the_offset_table_and_in_the_yard_in_jackpot()
    {
        using var g = new GameFixture();
        g.Start(WIFI.offline, 4);
        g.Run.RunFor(0.5f);
        var seat = g.Seat(0);
        var start = seat.PawnsMoved[0].real_paths[0];
        Assert.Equal(4, start.Pawns.Count);
        // Offsets are taken from the square's own position. They are symmetric around it, so four
        // pawns sharing a square stay visible side by side.
        var xs = start.Pawns.Select(p => p.Owner.LocalPosition.X - start.Owner.LocalPosition.X).ToArray();
        Assert.Equal([-10f, -3.5f, 3.5f, 10f], xs);
        Assert.All(start.Pawns, p => Assert.Equal(Vec3.One, p.Owner.LocalScale));

        using var j = new GameFixture();
        // Jackpot seats its players from the member list, so both members and the local id are set
        // before the start.
        j.GM.Users.AddRange([new UserInfo { userid = "me" }, new UserInfo { userid = "op" }]);
        j.GM.UserID = "me";
        j.Start(WIFI.jackpot, 2);
        j.Run.RunFor(0.5f);
        Assert.Equal(4, j.Seat(0).PawnsStatic.Count);
        // In jackpot a seat's pawns begin in PawnsStatic and PawnsMoved is empty, the reverse of
        // the local start above, where the pawns already stand on their first square.
        Assert.Empty(j.Seat(0).PawnsMoved);
        Assert.All(j.Seat(0).PawnsStatic, p => Assert.True(p.Collider!.Enabled));
    }

    /// <summary>
    /// Member 0 keeps the first turn wherever the turning puts it. With four members and u1 local,
    /// the list becomes u1, u2, u3, u0, so the first turn is at index 3 and the labels turn with
    /// it. With two members the second sits at place 2, hence the empty labels between.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { 2, 3, 0, 1 }, 2, new[] { "Third Mover", "Fourth Mover", "First Mover", "Second Mover" })]
    [InlineData(4, 1, new[] { 1, 2, 3, 0 }, 3, new[] { "Second Mover", "Third Mover", "Fourth Mover", "First Mover" })]
    [InlineData(4, 3, new[] { 3, 0, 1, 2 }, 1, new[] { "Fourth Mover", "First Mover", "Second Mover", "Third Mover" })]
    [InlineData(2, 1, new[] { 1, 0 }, 1, new[] { "Second Mover", "", "First Mover", "" })]
    public void Online_the_member_list_turns_so_the_local_player_sits_at_seat_0(int n, int local, int[] order, int firstTurn, string[] labels)
    {
        using var g = new GameFixture();
        for (int i = 0; i < n; i++) g.GM.Users.Add(new UserInfo { userid = "u" + i, name = "N" + i });
        g.GM.UserID = "u" + local;
        g.Start(WIFI.online, n);
        var r = g.Round;
        Assert.Equal(order.Select(i => "u" + i), g.GM.Users.Select(u => u.userid));
        Assert.Equal(firstTurn, r.firstTurnId);
        // An empty label marks a place without a player and is not compared.
        for (int i = 0; i < 4; i++) if (labels[i] != "") Assert.Equal(labels[i], r.moverNameList[i].Text);
        Assert.Equal("N" + local, r.PlayerControllers[0].NickNameLabel!.Text);
        Assert.Equal("u" + order[1], r.UserDetails[1].userid);
        Assert.Contains(g.Socket.Sent, m => m.e == "START_GAME" && m.data["userid"]!.GetValue<string>() == "u" + local);
    }
}
