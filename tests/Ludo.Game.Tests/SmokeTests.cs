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
