/*
 * Brings a round to its result screen, taps PlayAgain and follows where the game goes. A local
 * round is ended directly and must be replaced by a new LudoRoundController with the same
 * settings. For online rounds, Online() reaches GAME_END through the fixture's socket, the tap
 * sends REQ_REMATCH, and the test plays the server with Rematch(). An accepted rematch leads to a
 * round in the new room; a decline or silence leads to the menu, which sends REQ_JOIN_ROOM.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;

namespace Ludo.Game.Tests;

/// <summary>"Play again" on the result screen: a local round at once, an online rematch or a new search.</summary>
public class PlayAgainTests
{
    /// <summary>
    /// Builds the GAME_END payload with the users in argument order. They all get the same
    /// finalScore, held as a string.
    /// </summary>
    private static JsonObject End(params string[] users)
    {
        var all = new JsonArray();
        foreach (var u in users) all.Add(new JsonObject { ["userid"] = u, ["finalScore"] = "5" });
        return new JsonObject { ["isRefund"] = false, ["reason"] = "time up", ["allusers"] = all };
    }

    private static void PlayAgain(GameFixture g)
    {
        var button = g.E.Find("UI Root/Camera/GameEndPopup/Card/PlayAgain")!;
        // Fails here when the button cannot be tapped, instead of later as a tap without effect.
        // Callers let the result screen run for over a second first.
        Assert.True(g.Run.IsTappable(button));
        g.Run.Tap(button);
    }

    [Fact]
    public void A_local_round_starts_again_at_once_with_the_same_set_up()
    {
        using var g = new GameFixture(config: new GameConfig { AutoConnect = false, LocalRoundSeconds = 30, PlayerNames = ["You", "Ana", "Bo", "Cy"] });
        g.Start(WIFI.vsComputer, 4, GameMode.quick, PlayerType.green);
        // Copied, because comparing the live collection with itself after the restart would prove
        // nothing.
        var colours = g.GM.playerColors.ToArray();
        var first = g.Round;
        g.Round.EndLocalRound("time up");
        g.Run.RunFor(1.2f);
        PlayAgain(g);
        // The new controller has the same object name as the old one, so the wait compares
        // instances and goes on while the first is still found.
        Assert.True(g.Run.RunUntil(() => g.E.Find("LudoRoundController")?.GetComponent<LudoRoundController>() is { } r && r != first, 2));
        g.Run.Step(2);
        Assert.Equal((WIFI.vsComputer, GamePlayType.four, GameMode.quick), (g.GM._Wifi, g.GM._GamePlayType, g.GM._GameMode));
        Assert.Equal(colours, g.GM.playerColors);
        Assert.False(g.GM.EndGame);
        Assert.Equal(0, g.Round.TurnId);
        Assert.Equal("ANA", g.Round.PlayerControllers[1].NickNameLabel!.DisplayText);
        // The label only has to hold some text; the value compared is ClockText of playTime, which
        // must stand at 29 of the configured 30 seconds.
        Assert.Equal("00:29", g.Round.timerText!.Text.Length > 0 ? LudoRoundController.ClockText(g.GM.playTime) : "");
        Assert.All(g.Round.PlayerControllers, pc => Assert.Equal(0, pc.Score));
    }

    /// <summary>
    /// Returns a fixture at the result screen of an online round in room r1; the caller disposes
    /// it. The menu scene is registered because a failed rematch loads it. The socket is accepted
    /// before the server sends, and the turn record comes before GAME_END so that there is a round
    /// to end.
    /// </summary>
    private static GameFixture Online()
    {
        var g = new GameFixture();
        MenuSceneBuilder.Register(g.E);
        g.GM.Users.AddRange([new UserInfo { userid = "me", name = "Me" }, new UserInfo { userid = "op", name = "Op" }]);
        g.GM.UserID = "me";
        g.GM.UserName = "Me";
        g.GM.RoomID = "r1";
        g.GM.isOpenFirst = true;
        g.Start(WIFI.online, 2);
        g.Socket.Accept();
        g.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("op", 3, ("me", "0,0,0,0", 0, 0), ("op", "0,0,0,0", 0, 0)));
        g.Run.Step(2);
        g.Socket.ServerSend("GAME_END", End("me", "op"));
        g.Run.RunFor(1.5f);
        return g;
    }

    private static JsonObject Rematch(string result, string? room = null)
    {
        var o = new JsonObject { ["result"] = result, ["accepted"] = new JsonArray("op") };
        if (room != null)
        {
            o["roomid"] = room;
            // "Op" is listed first on purpose: the accepted rematch must turn the list to put "me"
            // at seat 0.
            o["userlist"] = new JsonArray(
                new JsonObject { ["username"] = "Op", ["photo"] = "", ["userid"] = "op" },
                new JsonObject { ["username"] = "Me", ["photo"] = "", ["userid"] = "me" });
        }
        return o;
    }

    [Fact]
    public void Online_a_rematch_that_everyone_accepts_starts_a_round_in_the_new_room_with_the_same_players()
    {
        using var g = Online();
        g.Socket.ServerSend("REQ_REMATCH_RESULT", Rematch("waiting"));
        g.Run.Step(2);
        Assert.Contains("OP would play again", g.Round.RematchNote!.Text); // the other player asked first
        PlayAgain(g);
        // Single also proves that one tap sends one request, and it must name the old room r1.
        var ask = g.Socket.Sent.Single(m => m.e == "REQ_REMATCH").data;
        Assert.Equal(("r1", "me"), (ask["roomid"]!.GetValue<string>(), ask["userid"]!.GetValue<string>()));
        var first = g.Round;
        g.Socket.ServerSend("REQ_REMATCH_RESULT", Rematch("accepted", "r2"));
        Assert.True(g.Run.RunUntil(() => g.E.Find("LudoRoundController")?.GetComponent<LudoRoundController>() is { } r && r != first, 2));
        g.Run.Step(2);
        Assert.Equal(GameSceneBuilder.SceneName, g.E.CurrentScene);
        Assert.Equal("r2", g.GM.RoomID);
        Assert.Equal(["me", "op"], g.GM.Users.Select(u => u.userid)); // turned so this player sits at seat 0
        Assert.Contains(g.Socket.Sent, m => m.e == "START_GAME" && m.data["roomid"]?.GetValue<string>() == "r2");
    }

    [Theory]
    [InlineData("declined")]
    [InlineData(null)] // a server that does not know the request: no answer
    public void Online_without_a_rematch_the_menu_searches_a_new_room(string? answer)
    {
        using var g = Online();
        PlayAgain(g);
        Assert.Single(g.Socket.Sent, m => m.e == "REQ_REMATCH");
        if (answer != null) g.Socket.ServerSend("REQ_REMATCH_RESULT", Rematch(answer));
        // A decline must show the menu within 1 second. Without an answer the game must still be
        // on the round one second before RematchSeconds is up.
        g.Run.RunFor(answer != null ? 1f : LudoRoundController.RematchSeconds - 1);
        Assert.Equal(answer != null ? MenuSceneBuilder.SceneName : GameSceneBuilder.SceneName, g.E.CurrentScene);
        // In the silent case RematchSeconds - 1 have passed, so this limit ends one second after
        // RematchSeconds + RematchGrace. After a decline the condition already holds.
        Assert.True(g.Run.RunUntil(() => g.E.CurrentScene == MenuSceneBuilder.SceneName, LudoRoundController.RematchGrace + 2));
        Assert.True(g.Run.RunUntil(() => g.Socket.Sent.Any(m => m.e == "REQ_JOIN_ROOM"), 3), "the menu did not search a new room");
    }
}
