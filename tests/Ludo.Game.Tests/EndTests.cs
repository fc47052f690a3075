/*
 * Checks how a round ends: the ranking card, the refund panel and playing again. Online tests seat
 * players through `Online`, send a scripted `GAME_END` record built by `End`, and read the ranking
 * back with `Rows`. Local rounds have no such record, so they use a three-second round and wait
 * for its time to run out. The result is filled in first and the card opens about a second later,
 * which is why some tests step one frame and others run for more than a second.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Widgets;

namespace Ludo.Game.Tests;

public class EndTests
{
    /// <summary>
    /// Seats n players "u0", "u1" and so on, with `local` as the index of the one at this machine.
    /// Members, user id and room are set before `Start`, because the scene is loaded there and
    /// takes its seats from them.
    /// </summary>
    private static GameFixture Online(int n, int local, WIFI mode = WIFI.online)
    {
        var g = new GameFixture();
        for (int i = 0; i < n; i++) g.GM.Users.Add(new UserInfo { userid = "u" + i, name = "P" + i });
        g.GM.UserID = "u" + local;
        g.GM.RoomID = "room1";
        g.Start(mode, n);
        return g;
    }

    /// <summary>
    /// Builds the end record in the server's form: scores travel as strings, while the refund flag
    /// is a real JSON boolean. A score of -1 stands for a player without a result.
    /// </summary>
    private static JsonObject End(string reason, bool refund, params (string id, int score)[] scores)
    {
        var all = new JsonArray();
        foreach (var (id, score) in scores) all.Add(new JsonObject { ["userid"] = id, ["finalScore"] = score.ToString() });
        return new JsonObject { ["isRefund"] = refund, ["reason"] = reason, ["allusers"] = all };
    }

    /// <summary>
    /// Reads the top grid and then the bottom one, so the list runs from the first rank to the
    /// last.
    /// </summary>
    private static List<(string name, string score, string rank, bool crown)> Rows(LudoRoundController r) =>
        r.RankGridTop!.Children.Concat(r.RankGridBottom!.Children).Select(row => (
            row.FindChild("Username")!.GetComponent<Label>()!.Text,
            row.FindChild("Score")!.GetComponent<Label>()!.Text,
            row.Find("badge/RankNo")!.GetComponent<Label>()!.Text,
            row.FindChild("crawn")!.ActiveSelf)).ToList();

    [Fact]
    public void Two_players_the_local_player_second()
    {
        using var g = Online(2, 1);
        g.Socket.ServerSend("GAME_END", End("all_pawn_home", false, ("u0", 45), ("u1", 30)));
        g.Run.Step();
        var r = g.Round;
        Assert.Equal([("P0", "45", "1st", true), ("P1", "30", "2nd", false)], Rows(r));
        Assert.Equal("_P0", r.RankGridTop!.GetChild(0).Name);
        Assert.Equal("You Lose", r.winText!.Text);
        Assert.Equal("Lost_title", r.winlostHeading!.SpriteName);
        Assert.False(r.Firework!.ActiveSelf);
        Assert.Equal("Game over", r.GameOverReason!.Text);
        // The members and the room are already cleared one frame after the record, while the card
        // is still closed. The rows checked above therefore cannot depend on `GM.Users` any more.
        Assert.Empty(g.GM.Users);
        Assert.Equal("", g.GM.RoomID);
        Assert.False(r.GameEndPopup!.ActiveSelf);
        // 1.1 s is just past the delay before the card opens. By then the seats are paused and the
        // handler is gone, so a second end record would find no listener.
        g.Run.RunFor(1.1f);
        Assert.True(r.GameEndPopup.ActiveSelf);
        Assert.All(r.PlayerControllers, pc => Assert.True(pc.Paused));
        Assert.False(g.Socket.HasHandler("GAME_END"));
    }

    [Fact]
    public void Four_players_ranks_left_players_and_equal_scores_in_turn_order()
    {
        using var g = Online(4, 0);
        // u0 and u3 tie on 20 behind u1's 50, and the tie keeps turn order: P1, P0, P3. With -1,
        // P2 comes last and reads "left". The local u0 is thus second.
        g.Socket.ServerSend("GAME_END", End("leave game", false, ("u0", 20), ("u1", 50), ("u2", -1), ("u3", 20)));
        g.Run.Step();
        var rows = Rows(g.Round);
        Assert.Equal(["P1", "P0", "P3", "P2"], rows.Select(x => x.name));
        Assert.Equal("left", rows[3].score);
        Assert.Equal("", g.Round.GameOverReason!.Text);
        Assert.Equal("Your Rank : 2", g.Round.winText!.Text);
    }

    [Fact]
    public void Time_up_shows_an_empty_score_for_a_negative_one_and_jackpot_rows_show_a_zero_balance()
    {
        using var g = Online(2, 0, WIFI.jackpot);
        // The same -1 that reads "left" after "leave game" gives an empty score when the reason is
        // "time up".
        g.Socket.ServerSend("GAME_END", End("time up", false, ("u0", 12), ("u1", -1)));
        g.Run.Step();
        var r = g.Round;
        Assert.Equal("Time up!!!", r.GameOverReason!.Text);
        Assert.Equal("", Rows(r)[1].score);
        Assert.All(r.RankGridTop!.Children.Concat(r.RankGridBottom!.Children),
            row => Assert.Equal("0", row.FindChild("+balance")!.GetComponent<Label>()!.Text));
        Assert.Equal("You Won", r.winText!.Text);
        Assert.True(r.Firework!.ActiveSelf);
    }

    [Fact]
    public void The_winner_s_firework_flies_over_the_card_and_under_the_ranking_rows()
    {
        using var g = Online(4, 0);
        // The frames must exist before the end record arrives, so that stars and card have
        // something to draw. Each is a blank 8 by 8 picture at four bytes a pixel.
        foreach (var name in new[] { "star", "panel" }) // the pictures drawn here (the app paints them)
            g.E.Sprites.Add(new SpriteFrame(name, g.E.Platform.CreateTexture(8, 8, new byte[8 * 8 * 4], name)));
        g.Socket.ServerSend("GAME_END", End("all_pawn_home", false, ("u0", 60), ("u1", 50), ("u2", 40), ("u3", 30)));
        g.Run.RunFor(1.1f);
        Assert.True(g.Round.GameEndPopup!.ActiveSelf && g.Round.Firework!.ActiveSelf);
        for (int frame = 0; frame < 40; frame++)
        {
            g.Run.Step();
            // The draw list is in painting order, so a higher index lies on top. The card must
            // come before the first star, and the last star before the first ranking row. Forty
            // frames of 0.02 s follow the moving stars for 0.8 s.
            var items = DrawListBuilder.Build(g.E, withPaths: true);
            int Index(Func<string, bool> which, bool last) =>
                last ? items.FindLastIndex(i => which(i.ObjectPath ?? "")) : items.FindIndex(i => which(i.ObjectPath ?? ""));
            static bool Star(string p) => p.Contains("/Firework/", StringComparison.Ordinal);
            static bool Row(string p) => p.Contains("/RankGridTop/", StringComparison.Ordinal) || p.Contains("/RankGridBottom/", StringComparison.Ordinal);
            int card = Index(p => p.EndsWith("GameEndPopup/Card", StringComparison.Ordinal), last: false);
            int firstStar = Index(Star, last: false), lastStar = Index(Star, last: true), firstRow = Index(Row, last: false);
            // A missing item has index -1, which could satisfy the order check by accident, so
            // presence is asserted first.
            Assert.True(firstStar >= 0 && firstRow >= 0 && card >= 0, $"frame {frame}: card {card}, stars {firstStar}, rows {firstRow}: ");
            Assert.True(card < firstStar && lastStar < firstRow, $"frame {frame}: card at {card}, stars at {firstStar}..{lastStar}, first row at {firstRow}");
        }
    }

    [Theory]
    [InlineData("leave game", "Your opponent left")]
    [InlineData("time up", "The round was called off")]
    [InlineData("something new", "Something went wrong")]
    public void A_refund_shows_only_its_panel_says_why_and_keeps_the_members(string reason, string title)
    {
        using var g = Online(2, 0);
        g.Socket.ServerSend("GAME_END", End(reason, true));
        // The wait is longer than the card's usual delay, so a card that opened late would be
        // caught. Unlike a ranked end, a refund leaves both members in place and builds no rows. A
        // reason that is not known gets the general title.
        g.Run.RunFor(1.5f);
        Assert.True(g.Round.SomethingWentWrongPanel!.ActiveSelf);
        Assert.Equal(title, g.Round.SomethingWentWrongPanel.Find("Card/Title")!.GetComponent<Label>()!.Text);
        Assert.False(g.Round.GameEndPopup!.ActiveSelf);
        Assert.Equal(2, g.GM.Users.Count);
        Assert.Equal(0, g.Round.RankGridTop!.ChildCount);
    }

    [Theory]
    [InlineData("\"false\"")]
    [InlineData("0")]
    public void An_end_record_without_a_boolean_refund_flag_stops_after_the_waiting_panel(string flag)
    {
        using var g = Online(2, 0);
        var rec = End("time up", false, ("u0", 1), ("u1", 2));
        // Replaces the boolean with the string "false" or the number 0. Neither is read as "no
        // refund": the waiting panel stays and the card does not open.
        rec["isRefund"] = JsonNode.Parse(flag);
        g.Socket.ServerSend("GAME_END", rec);
        g.Run.RunFor(1.5f);
        Assert.True(g.Round.Loading!.ActiveSelf);
        Assert.False(g.Round.GameEndPopup!.ActiveSelf);
    }

    [Fact]
    public void Six_players_of_a_local_round_rank_by_score_with_fifth_and_sixth()
    {
        using var g = new GameFixture(config: new GameConfig { AutoConnect = false, LocalRoundSeconds = 3 });
        g.Start(WIFI.vsComputer, 6);
        g.Freeze();
        // Scores rise with the seat, 0 to 50, so the ranking has to reverse the seat order.
        // Freezing stops the seats but not the round's own time: 3 s of play plus the card's delay
        // fit in 4.5 s.
        for (int i = 0; i < 6; i++) g.Seat(i).Score = 10 * i;
        g.Run.RunFor(4.5f);
        var rows = Rows(g.Round);
        Assert.Equal(["1st", "2nd", "3rd", "4th", "5th", "6th"], rows.Select(x => x.rank));
        Assert.Equal(["50", "40", "30", "20", "10", "0"], rows.Select(x => x.score));
        // The top grid holds the winner alone and the bottom one the other five.
        Assert.Equal(6, g.Round.RankGridBottom!.ChildCount + 1);
        // Each row shows the face its seat shows (without a downloaded picture, the drawn one).
        var faces = g.Round.RankGridTop!.Children.Concat(g.Round.RankGridBottom.Children)
            .Select(row => row.Find("Avatar/Face")!.GetComponent<Sprite>()!.SpriteName);
        // Seat i shows face 10 + i here, so the winner, seat 5, comes first with "15".
        Assert.Equal(["15", "14", "13", "12", "11", "10"], faces);
        // The heading is written on its ribbon, which says "Results" where the round names no rank.
        Assert.Same(g.Round.winlostHeading!.Owner, g.Round.winText!.Owner.Parent);
        Assert.Equal("Results", g.Round.winText.Text);
    }

    [Fact]
    public void A_local_vs_computer_win_says_You_Won_for_the_human_seat_and_play_again_plays_at_once()
    {
        using var g = new GameFixture(config: new GameConfig { AutoConnect = false, LocalRoundSeconds = 3 });
        // The fixture registers no menu scene. This stub gives a detour through the menu an object
        // that the search for "menu" below would find.
        g.E.RegisterScene("MenuScene", _ => new SceneObject("menu"));
        g.Start(WIFI.vsComputer, 2);
        g.Freeze();
        g.Seat(0).Score = 30;
        g.Seat(1).Score = 10;
        g.Run.RunFor(4.5f);
        Assert.Equal("You Won", g.Round.winText!.Text);
        // `g.Round` looks the controller up in the current scene on every use, so the old one is
        // kept here to prove that a new round replaced it.
        var first = g.Round;
        g.Round.PlayAgainButton();
        g.Run.RunFor(0.6f);
        Assert.Null(g.E.Find("menu"));
        Assert.NotSame(first, g.Round);
        Assert.False(g.GM.EndGame);
    }
}
