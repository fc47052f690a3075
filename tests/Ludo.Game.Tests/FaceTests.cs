/*
 * Checks which face or picture stands for a player, from the stored choice through the join
 * request to the seats, yards and search panel. A photo string is either a picture address or
 * "avatar:" with a face number; when it yields no face, `Faces.SpriteOf` derives one from the user
 * id, so separate machines agree without exchanging anything more. `Face` and `YardFace` read the
 * two places in the round where a player's face appears. The remaining tests cover failed
 * pictures, cleaned names and the photo value sent to others.
 */
using System.Text.Json.Nodes;
using Ludo.Engine.Net;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

public class FaceTests
{
    /// <summary>
    /// The built-in face is a sibling of the downloaded photo, so the path goes up to their shared
    /// parent and down again.
    /// </summary>
    private static string Face(LudoPlayerController seat) => seat.Photo!.Owner.Parent!.FindChild("Avatar")!.GetComponent<Sprite>()!.SpriteName;

    /// <summary>
    /// Yards are indexed by board seat, not by turn: with two players, turn 1 sits on board seat 2.
    /// </summary>
    private static string YardFace(GameFixture g, LudoPlayerController seat) =>
        g.Round.Yards4P!.GetChild(seat.SeatNumber).FindChild(LudoRoundController.YardEmblem)!.GetComponent<Sprite>()!.SpriteName;

    [Fact]
    public void The_face_chosen_at_sign_in_is_sent_with_the_join()
    {
        using var f = new MenuFixture(); // signed in with face 12 and no picture address
        f.Tap("HomePanel/PlayOnline");
        f.Tap("StartOnline");
        f.Run.RunFor(0.5f);
        // `Single` also fails if the join was sent twice.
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
        // The same two players are seen from either machine, with the local one first in the list
        // and so on seat 0. B sent no face, so both machines must derive the same one from the id
        // "b".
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
        // If the seat that has 12 by default kept it, two of the four seats would match and the
        // distinct count would be 3.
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
        // A null `face` means the photo must be ignored, giving the same result as an empty one.
        // 21 is the highest face, so 22 falls back just as "x" does.
        Assert.Equal(face ?? Faces.SpriteOf("", user), sprite);
        Assert.InRange(int.Parse(sprite, System.Globalization.CultureInfo.InvariantCulture), 10, 21);
    }

    [Theory]
    [InlineData("", PictureError.None)]                                 // the seat's new player sent no picture
    [InlineData("avatar:15", PictureError.None)]
    [InlineData("http://pics.example/b.png", PictureError.None)]       // not fetched at all
    [InlineData("https://127.0.0.1:1/b.png", PictureError.Network)]    // nobody answers there
    public void A_seat_shows_the_built_in_face_when_its_picture_is_gone_or_fails(string photo, PictureError failure)
    {
        using var g = new GameFixture();
        g.GM.UserID = "a";
        g.GM.Users.AddRange([new UserInfo { userid = "a", name = "A", photo = "avatar:17" }, new UserInfo { userid = "b", name = "B", photo = "" }]);
        g.Start(WIFI.online, 2);
        var seat = g.Seat(1);
        var loader = seat.Photo!.GetComponent<ImageDownload>()!;
        var face = seat.Photo.Owner.Parent!.FindChild("Avatar")!.GetComponent<Sprite>()!;
        // The seat's earlier player had a picture of its own.
        var earlier = g.E.Platform.CreateTexture(2, 2, new byte[16], "earlier");
        // The old picture is set on both the loader and the photo widget, because the test
        // requires it to be released and also gone from the widget.
        loader.mTex = earlier;
        seat.Photo.Texture = earlier;

        Faces.Show(face, loader, photo, "15");
        // The wait ends when the loader switches off or reports an error. It runs in real time
        // because the refused connection is real network work, which simulated frames do not speed
        // up.
        Assert.True(g.Run.RunUntil(() => !loader.Enabled || loader.error != PictureError.None, 15, realTime: true));
        Assert.Equal(failure, loader.error);
        Assert.Null(seat.Photo.Texture);
        Assert.True(earlier.Released);
        Assert.Equal("15", face.SpriteName);
        Assert.DoesNotContain(g.Run.DrawList(), d => d.Texture == earlier);
    }

    [Fact]
    public void Other_players_names_lose_the_controls_that_turn_text_around()
    {
        // The right-to-left override U+202E would display "gnp." as ".png". The controls are
        // dropped while the letters and the dot stay in their stored order; `CleanName` also trims
        // the outer spaces.
        var list = new JsonArray(new JsonObject { ["username"] = "\u202Egnp.\u2066Ann\u2069\u200F", ["photo"] = "", ["userid"] = "b" });
        Assert.Equal("gnp.Ann", Assert.Single(RoomManager.ReadMembers(list)!).name);
        Assert.Equal("Ann", LocalProfile.CleanName(" \u202DAnn\u061C "));
    }

    [Theory]
    [InlineData("https://pics.example/a.png", "12", "https://pics.example/a.png")]
    [InlineData("http://pics.example/a.png", "12", "avatar:12")]         // no server passes it on
    [InlineData("https://me:pw@pics.example/a.png", "12", "avatar:12")]
    [InlineData("", "", "")]
    public void The_photo_sent_is_an_https_address_or_the_chosen_face(string address, string sprite, string sent)
    {
        using var g = new GameFixture();
        g.GM.AvatarURL = address;
        g.GM.AvatarSprite = sprite;
        // The address wins only if it is https and carries no user name or password; otherwise the
        // chosen face is sent, and with neither the result is empty.
        Assert.Equal(sent, Faces.PhotoOf(g.GM));
    }
}
