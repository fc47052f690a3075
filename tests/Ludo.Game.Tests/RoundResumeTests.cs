using System.Text.Json;

namespace Ludo.Game.Tests;

/// <summary>A game started again while an online round it was in is still kept on disk.</summary>
public class RoundResumeTests
{
    private static string FolderWithKeptRound(string server, bool ownServer = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-resume-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var kept = new RoundResume
        {
            roomid = "room7", userid = "me", username = "Me", socketid = "old-sid", wifi = WIFI.online,
            gameMode = GameMode.classic, playType = GamePlayType.two, playerType = PlayerType.blue,
            users = [new() { userid = "me", name = "Me" }, new() { userid = "op", name = "Op" }],
            endsUtc = DateTime.UtcNow.AddMinutes(5),
            server = server,
            ownServer = ownServer,
        };
        File.WriteAllText(Path.Combine(data, RoundResume.FileName), JsonSerializer.Serialize(kept));
        return folder;
    }

    // Started without an identity the game does not connect on its own; the kept round must, or it
    // waits for ever. A server that cannot place the seat says nothing, so silence ends the wait.
    [Theory]
    [InlineData(true, true, false)]   // the server takes the seat back and sends the board
    [InlineData(true, false, true)]   // connected, but the server no longer has the round
    [InlineData(false, false, true)]  // no connection at all
    public void A_kept_round_connects_and_is_given_up_with_a_message_when_the_server_does_not_take_it_back(
        bool connects, bool serverAnswers, bool gone)
    {
        var config = MenuFixture.Config();
        var folder = FolderWithKeptRound(config.ServerUrl);
        try
        {
            using var f = new MenuFixture(config, folder: folder, acceptConnection: connects);
            Assert.True(f.Run.RunUntil(() => f.E.CurrentScene == GameSceneBuilder.SceneName, 1));
            f.Run.Step(2);
            Assert.True(f.Socket.ConnectCalls > 0, "the kept round never connected");
            var back = f.Socket.Sent.First(m => m.e == "RECONNECTED").data;
            Assert.Equal(("room7", "old-sid"), (back["roomid"]!.GetValue<string>(), back["old_socketID"]!.GetValue<string>()));
            if (serverAnswers)
                f.Socket.ServerSend("START_GAME_RESULT", TurnTests.TurnRecord("op", 3, ("me", "0,0,0,0", 0, 0), ("op", "0,0,0,0", 0, 0)));
            f.Run.RunFor(LudoRoundController.ResumeAnswerSeconds - 1);
            Assert.False(f.Shown("RoundGonePanel"), "gave up too soon");
            f.Run.RunFor(LudoRoundController.ResumeConnectSeconds);

            Assert.Equal(gone, f.Shown("RoundGonePanel"));
            Assert.Equal(gone, !File.Exists(Path.Combine(folder, "data", RoundResume.FileName)));
            Assert.False(f.Shown("Loading"));
            if (!gone) return;
            f.Tap("RoundGonePanel/Card/Ok");
            Assert.True(f.Run.RunUntil(() => f.E.CurrentScene == MenuSceneBuilder.SceneName, 2));
            Assert.Equal("", f.GM.RoomID);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("", false, "", true, "")]
    [InlineData("http://10.0.0.5:3000", false, "", true, "http://10.0.0.5:3000")] // a typed address: dialled again
    [InlineData("http://127.0.0.1:3000", true, "", true, "")]      // another window's server on our port: found again
    [InlineData("http://127.0.0.1:3000", true, "http://10.0.0.5:3000", false, null)]
    [InlineData("", false, "http://10.0.0.5:3000", false, null)]
    [InlineData("http://a:1,http://b:2", false, "http://b:2, http://a:1", true, "http://b:2, http://a:1")] // the same cluster in another order
    [InlineData("http://a:1", false, "http://c:3", false, null)]
    public void A_kept_round_is_taken_back_only_where_its_server_can_be_found(string playedOn, bool ownServer, string now, bool back, string? dialled)
    {
        var folder = FolderWithKeptRound(playedOn, ownServer);
        try
        {
            var config = MenuFixture.Config();
            config.ServerUrl = now;
            using var f = new MenuFixture(config, folder: folder);
            f.Run.Step(3);
            Assert.Equal(back ? GameSceneBuilder.SceneName : MenuSceneBuilder.SceneName, f.E.CurrentScene);
            Assert.Equal(back, File.Exists(Path.Combine(folder, "data", RoundResume.FileName)));
            if (dialled != null) Assert.Equal(dialled, GameConfig.Current.ServerUrl);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
