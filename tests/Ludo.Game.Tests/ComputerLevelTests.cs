using Ludo.Engine.Widgets;
using Ludo.Rules;

namespace Ludo.Game.Tests;

/// <summary>The computer seats of a round against the computer play the stored level and show it.</summary>
public class ComputerLevelTests
{
    [Theory]
    // stored value (null: none yet), level the computer seats play
    [InlineData("hard", ComputerLevel.Hard)]
    [InlineData("easy", ComputerLevel.Easy)]
    [InlineData("medium", ComputerLevel.Medium)]
    [InlineData(null, ComputerLevel.Medium)]
    [InlineData("expert", ComputerLevel.Medium)]
    public void The_stored_level_survives_a_restart_and_every_computer_seat_shows_it(string? stored, ComputerLevel level)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ludo-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var before = new GameFixture(dataFolder: folder))
            {
                if (stored != null)
                {
                    before.E.Settings.SetString(ComputerLevelSetting.Key, stored);
                    before.E.Settings.Save();
                }
            }

            using var g = new GameFixture(dataFolder: folder);
            g.Start(WIFI.vsComputer, 4);
            Assert.Equal(level, g.GM.computerLevel);
            for (int i = 0; i < 4; i++)
            {
                var label = g.Seat(i).Owner.FindChild("Level")!;
                if (i == 0)
                {
                    Assert.False(label.ActiveSelf, "the player's own seat shows no level");
                    continue;
                }

                Assert.Equal(level, g.Seat(i).Level);
                Assert.True(label.ActiveInHierarchy);
                Assert.Equal(ComputerLevels.Name(level), label.FindChild("Text")!.GetComponent<Label>()!.Text);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Pass_and_play_seats_show_no_level()
    {
        using var g = new GameFixture();
        g.E.Settings.SetString(ComputerLevelSetting.Key, "hard");
        g.Start(WIFI.offline, 4);
        Assert.All(g.Round.PlayerControllers, pc => Assert.False(pc.Owner.FindChild("Level")!.ActiveSelf));
    }

    [Theory]
    // level, route index each of the computer's two pawns ends on (from 10 and 27, a 3 rolled)
    [InlineData(ComputerLevel.Easy, 13, 27)]     // the first pawn that can move
    [InlineData(ComputerLevel.Medium, 10, 30)]   // the capture
    [InlineData(ComputerLevel.Hard, 10, 30)]
    public void A_computer_seat_moves_the_pawn_its_level_chooses(ComputerLevel level, int first, int second)
    {
        using var g = new GameFixture();
        g.Start(WIFI.vsComputer, 2);
        g.Run.Step();
        g.Freeze();
        var bot = g.Seat(1);
        // The computer sits on board seat 2: its route index 30 is track square 4, where the player's lone pawn stands.
        g.Place(1, 0, 10);
        g.Place(1, 1, 27);
        var victim = g.Place(0, 0, 4);
        g.Run.RunFor(0.3f);
        bot.isAUTO = true;
        bot.Level = level;
        g.GiveRolledTurn(1, 3);
        bot.CheckDice();
        g.Run.RunFor(3f);
        Assert.Equal([first, second], bot.PawnsMoved.Take(2).Select(p => p.currentPath).ToArray());
        Assert.Equal(second == 30 ? 0 : 4, victim.currentPath);
        Assert.Empty(g.E.Errors);
    }
}
