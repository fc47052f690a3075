using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

public class FaceTests
{
    private static string Face(LudoPlayerController seat) => seat.Photo!.Owner.Parent!.FindChild("Avatar")!.GetComponent<Sprite>()!.SpriteName;

    private static string YardFace(GameFixture g, LudoPlayerController seat) =>
        g.Round.Yards4P!.GetChild(seat.SeatNumber).FindChild(LudoRoundController.YardEmblem)!.GetComponent<Sprite>()!.SpriteName;

    [Fact]
    public void The_face_chosen_at_sign_in_is_sent_with_the_join()
    {
        using var f = new MenuFixture(); // signed in with face 12 and no picture address
        f.Tap("HomePanel/PlayOnline");
        f.Tap("StartOnline");
        f.Run.RunFor(0.5f);
        Assert.Equal("avatar:12", f.Sent("REQ_JOIN_ROOM").Single().data["photo"]!.GetValue<string>());
        Assert.Equal("12", f.Obj("SearchPanel/Player0/Avatar").GetComponent<Sprite>()!.SpriteName);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("b")]
    public void Online_every_window_shows_each_player_with_the_same_face(string me)
    {
        using var g = new GameFixture();
        var a = new UserInfo { userid = "a", name = "A", photo = "avatar:17" };
        var b = new UserInfo { userid = "b", name = "B", photo = "" }; // a player who sent no face
        g.GM.UserID = me;
        g.GM.AvatarSprite = me == "a" ? "17" : "";
        g.GM.Users.AddRange(me == "a" ? [a, b] : [b, a]);
        g.Start(WIFI.online, 2);
        var seatOfA = g.Seat(me == "a" ? 0 : 1);
        var seatOfB = g.Seat(me == "a" ? 1 : 0);
        Assert.Equal("17", Face(seatOfA));
        Assert.Equal(Faces.SpriteOf("", "b"), Face(seatOfB));
        Assert.Equal("17", YardFace(g, seatOfA));
        Assert.Equal(Face(seatOfB), YardFace(g, seatOfB));
    }

    [Fact]
    public void A_local_round_shows_the_chosen_face_in_the_players_yard_and_on_no_other_seat()
    {
        using var g = new GameFixture();
        g.GM.AvatarSprite = "12"; // the face of board seat 2 by default
        g.Start(WIFI.vsComputer, 4);
        Assert.Equal("12", Face(g.Seat(0)));
        Assert.Equal("12", YardFace(g, g.Seat(0)));
        var faces = g.Round.PlayerControllers.Select(Face).ToList();
        Assert.Equal(faces.Count, faces.Distinct().Count());
    }

    [Theory]
    [InlineData("avatar:21", "u", "21")]
    [InlineData("avatar:22", "u", null)]
    [InlineData("avatar:x", "u", null)]
    [InlineData("https://pics.example/a.png", "u", null)]
    public void A_photo_names_a_face_or_the_user_id_picks_one(string photo, string user, string? face)
    {
        var sprite = Faces.SpriteOf(photo, user);
        Assert.Equal(face ?? Faces.SpriteOf("", user), sprite);
        Assert.InRange(int.Parse(sprite, System.Globalization.CultureInfo.InvariantCulture), 10, 21);
    }
}
