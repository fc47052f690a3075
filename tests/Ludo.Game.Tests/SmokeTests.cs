/*
 * Two broad checks that a local round comes up and plays: one starts a round against the computer
 * on each board size and looks for engine errors, the other gives unusable server addresses and
 * expects the offline connection with play going on.
 */
namespace Ludo.Game.Tests;

public class SmokeTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void The_game_scene_starts_a_local_round(int players)
    {
        using var g = new GameFixture();
        g.Start(WIFI.vsComputer, players);
        g.Run.RunFor(5);
        Assert.Empty(g.E.Errors);
        Assert.True(g.Round.TurnId >= 0);
    }
}

public class NoServerTests
{
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_bad_server_address_still_lets_a_local_round_play(string url)
    {
        var config = new GameConfig { AutoConnect = true, ServerUrl = url };
        using var g = new GameFixture(config: config);
        // The real factory must be in place before the new SocketManager is added, so that its
        // connection is made from the bad address.
        Ludo.Game.SocketManager.ClientFactory = Ludo.Game.SocketManager.DefaultFactory;
        // The fixture made its managers with a scripted connection: start again with the real factory.
        Ludo.Engine.GameEngine.DestroyImmediate(g.E.Find("SocketManager"));
        new Ludo.Engine.SceneObject("SocketManager").AddComponent<Ludo.Game.SocketManager>();
        g.Start(WIFI.vsComputer, 2, allAuto: true);
        // A score above 0 proves that turns, rolls and moves really ran.
        Assert.True(g.Run.RunUntil(() => g.Round.PlayerControllers.Any(p => p.Score > 0), 30));
        Assert.IsType<Ludo.Game.OfflineSocketClient>(Ludo.Game.SocketManager.Instance.GetSocketIOComponent());
    }
}
