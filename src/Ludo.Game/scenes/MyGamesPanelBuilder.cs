/*
 * Assembles the sheet in code, then hands each piece that must change later to one MyGamesPanel
 * component. Build adds that component and a TabGroup to the sheet, and puts the rest on the card
 * or on one of two page nodes. The labels for figures, rounds and leaders are created empty, one
 * set per row of a page, and kept in arrays on the component, so a page turn can refill them. Row
 * counts and figure spacing come from constants on MyGamesPanel, which keeps the layout and the
 * component in step. Clicks are bound by method name to the component or the tab group.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;
using static Ludo.Game.MenuKit;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>
/// Builds the menu's "My games" sheet: a rounds tab (the player's figures on the left, their last
/// rounds on the right, a page at a time) and a leaderboard tab (the week's top players, a page at
/// a time, and the player's own line), a status line over both.
/// </summary>
public static class MyGamesPanelBuilder
{
    /// <summary>
    /// Places on the card are measured from its centre, so a width of 1200 reaches from -600 to
    /// 600. Content that starts at -560 and is 1120 wide leaves 40 free on both sides.
    /// </summary>
    public const float Width = 1200, Height = 680;

    public static MyGamesPanel Build(SceneObject camera, MenuManager menu)
    {
        var panel = Sheet(camera, "MyGamesPanel", "My games", Width, Height, 48, out var card);
        var c = panel.AddComponent<MyGamesPanel>();
        c.Menu = menu;
        var tabs = panel.AddComponent<TabGroup>();
        c.Tabs = tabs;

        var rounds = Node("RoundsPage", card);
        var board = Node("LeaderboardPage", card);
        var roundsMark = Box(card, "roundsMark", -130, 212, 220, 6, Gold, 4, 3).Owner;
        var boardMark = Box(card, "boardMark", 130, 212, 220, 6, Gold, 4, 3).Owner;
        Flat(card, "RoundsTab", "My rounds", -130, 246, 220, 50, tabs, nameof(TabGroup.Select), 0, ButtonStyle.Secondary, 4, 22);
        Flat(card, "LeaderboardTab", "Leaderboard", 130, 246, 220, 50, tabs, nameof(TabGroup.Select), 1, ButtonStyle.Secondary, 4, 22);
        // Each tab button carries a number for Select, 0 or 1, which must match its place in both
        // arrays. A further tab needs an entry in each, in the same order.
        tabs.Pages = [rounds, board];
        tabs.Marks = [roundsMark, boardMark];
        // Belongs to the card and not to a page, so switching tabs leaves it in place.
        c.Status = Left(card, "Status", "", -560, 176, 19, Muted, 1120);

        // ---- rounds: the figures, then the rounds ----
        Left(rounds, "FiguresTitle", "Your figures", -560, 130, 24, Ink, 320, bold: true);
        c.FigureLines = new Label[MyGamesPanel.FigureRows];
        for (int i = 0; i < c.FigureLines.Length; i++)
            c.FigureLines[i] = Left(rounds, "Figure" + i, "", -560, MyGamesPanel.FigureTop - i * MyGamesPanel.FigureStep, 20, Ink, 320);
        // Placed under the last mode's line as they are filled.
        c.BestScore = Left(rounds, "BestScore", "", -560, 0, 20, Ink, 320, bold: true);
        c.Captures = Left(rounds, "Captures", "", -560, 0, 20, Ink, 320, bold: true);

        Left(rounds, "RoundsTitle", "Last rounds", -200, 130, 24, Ink, 400, bold: true);
        c.RoundRows = new MyGamesPanel.RoundRow[MyGamesPanel.RoundsPerPage];
        for (int i = 0; i < c.RoundRows.Length; i++)
        {
            // Rows are 46 tall and 52 apart, a gap of 6: row 0 is at 86, row 1 at 34.
            float y = 86 - i * 52;
            var row = Node("Round" + i, rounds, 0, y);
            CardBox(row, "Back", 180, 0, 760, 46, Field, 2, 10);
            // The columns must fit the back card, which spans -200 to 560: When runs from -190 to
            // -40, Game from -35 to 165, Players from 170 to 470, You from 475 to 555. Widening
            // one means moving those to its right.
            c.RoundRows[i] = new MyGamesPanel.RoundRow(row,
                Left(row, "When", "", -190, 0, 18, Muted, 150),
                Left(row, "Game", "", -35, 0, 18, Ink, 200, bold: true),
                Left(row, "Players", "", 170, 0, 18, Ink, 300),
                Left(row, "You", "", 475, 0, 18, Ink, 80, bold: true));
        }
        // Has the same left edge and height as row 0's card, so the two overlap if both are shown.
        c.NoRounds = Left(rounds, "NoRounds", "No rounds yet: play one and it shows here.", -200, 86, 20, Muted, 760);
        c.RoundsPrev = Flat(rounds, "Newer", "Newer", -120, -292, 160, 50, c, nameof(MyGamesPanel.NewerRounds), style: ButtonStyle.Secondary, depth: 4, fontSize: 20).Owner;
        c.RoundsNext = Flat(rounds, "Older", "Older", 220, -292, 160, 50, c, nameof(MyGamesPanel.OlderRounds), style: ButtonStyle.Secondary, depth: 4, fontSize: 20).Owner;
        // 170 wide around 50 spans -35 to 135, which just fits between the buttons' edges at -40
        // and 140.
        c.RoundsPage = Text(rounds, "Page", "", 50, -292, 19, Muted, 170);

        // ---- the leaderboard ----
        c.Week = Left(board, "Week", "", -560, 130, 22, Ink, 1120, bold: true);
        c.Own = Left(board, "Own", "", -560, 96, 21, GoGreen, 1120, bold: true);
        c.LeaderRows = new MyGamesPanel.LeaderRow[MyGamesPanel.LeadersPerPage];
        for (int i = 0; i < c.LeaderRows.Length; i++)
        {
            // Rows are 29 tall and 32 apart: row 0 is at 56, row 1 at 24.
            float y = 56 - i * 32;
            var row = Node("Leader" + i, board, 0, y);
            var back = CardBox(row, "Back", 0, 0, 700, 29, Field, 2, 8);
            // The row keeps its back card as well as its labels, unlike a round's row, so the card
            // can be changed too.
            c.LeaderRows[i] = new MyGamesPanel.LeaderRow(row, back,
                Left(row, "Rank", "", -330, 0, 19, Muted, 70, bold: true),
                Left(row, "Name", "", -250, 0, 19, Ink, 420),
                Text(row, "Points", "", 270, 0, 19, Ink, 140, TextAlignment.Right, 4, true));
        }
        c.NoLeaders = Left(board, "NoLeaders", "", -350, 56, 20, Muted, 700);
        c.LeadersPrev = Flat(board, "Higher", "Higher", -120, -292, 160, 50, c, nameof(MyGamesPanel.HigherLeaders), style: ButtonStyle.Secondary, depth: 4, fontSize: 20).Owner;
        c.LeadersNext = Flat(board, "Lower", "Lower", 220, -292, 160, 50, c, nameof(MyGamesPanel.LowerLeaders), style: ButtonStyle.Secondary, depth: 4, fontSize: 20).Owner;
        c.LeadersPage = Text(board, "Page", "", 50, -292, 19, Muted, 170);
        // The sheet opens on the rounds tab: page 1 and its mark are switched off together, as one
        // without the other would show a wrong tab.
        board.SetActive(false);
        boardMark.SetActive(false);

        Flat(card, "Close", "Close", 470, -292, 160, 50, c, nameof(MyGamesPanel.Close), style: ButtonStyle.Primary, depth: 4, fontSize: 22);
        menu.MyGames = c;
        return c;
    }

    /// <summary>A left-aligned line, placed by its left edge.</summary>
    private static Label Left(SceneObject parent, string name, string text, float x, float y, int size, Color color, float width, bool bold = false) =>
        Text(parent, name, text, x + width / 2, y, size, color, width, TextAlignment.Left, 4, bold);
}
