/*
 * Merges rounds saved on this computer with a game server's answers and shows them as figures,
 * paged rounds and a weekly leaderboard. Open draws the local data and starts the AskServer
 * routine, which fills Online and Board, sets Settled and calls Show again. Show rebuilds Rounds
 * and redraws the three parts from these properties, so state must be set before it is called. The
 * page buttons change a page number and redraw just their own list through ShowPage, which
 * corrects the number.
 */
using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// "My games": this computer's local rounds and, from the game server the player plays on, their
/// online rounds and figures and the week's leaderboard. The local record shows at once; the
/// server's part follows when it answers, or a line says why it does not.
/// </summary>
public sealed class MyGamesPanel : Component
{
    /// <summary>
    /// The paging below goes by the lengths of RoundRows and LeaderRows, not by these page sizes,
    /// so the rows built have to agree with them.
    /// </summary>
    public const int RoundsPerPage = 7, LeadersPerPage = 10, FigureRows = 5;
    public const float FigureTop = 90, FigureStep = 36;

    public sealed record RoundRow(SceneObject Row, Label When, Label Game, Label Players, Label You);

    public sealed record LeaderRow(SceneObject Row, Quad Back, Label Rank, Label Name, Label Points);

    public MenuManager? Menu;
    public TabGroup? Tabs;
    public Label? Status, BestScore, Captures, NoRounds, RoundsPage, Week, Own, NoLeaders, LeadersPage;
    public Label[] FigureLines = [];
    public RoundRow[] RoundRows = [];
    public LeaderRow[] LeaderRows = [];
    public SceneObject? RoundsPrev, RoundsNext, LeadersPrev, LeadersNext;

    /// <summary>What shows now: the local and online rounds together, newest first.</summary>
    public List<PlayedRound> Rounds { get; private set; } = [];
    public List<PlayedRound> LocalRounds { get; private set; } = [];
    public ServerHistory? Online { get; private set; }
    public Leaderboard? Board { get; private set; }
    /// <summary>The server's answers are in (or it is known that none will come).</summary>
    public bool Settled { get; private set; }

    /// <summary>
    /// Zero-based. The page methods may push these past the end; the value ShowPage returns is
    /// stored back and is in range again.
    /// </summary>
    private int _roundsPage, _leadersPage;

    public static readonly Color OwnLine = Color.FromRgb(0xFFF1C2);

    public void Open()
    {
        Tabs?.Select(0);
        UIPopup.Show(Owner);
        // The earlier server answers are cleared along with this load, so the first drawing holds
        // local rounds alone and the leaderboard says that the server is being asked.
        LocalRounds = LocalHistory.Load(Engine);
        Online = null;
        Board = null;
        Settled = false;
        _roundsPage = _leadersPage = 0;
        Show();
        // A request still waiting from an earlier opening is stopped first, so that its late
        // answer cannot overwrite the new one.
        StopRoutine(nameof(AskServer));
        StartRoutine(AskServer(), nameof(AskServer));
    }

    public void Close()
    {
        // Once the routine is stopped, answers that arrive later are no longer written into the
        // panel.
        StopRoutine(nameof(AskServer));
        UIPopup.CloseOrHide(Owner);
    }

    public void NewerRounds() { _roundsPage = Math.Max(0, _roundsPage - 1); ShowRounds(); KeepFocus(RoundsPrev, RoundsNext); }
    /// <summary>
    /// No upper check is needed before the call, because ShowRounds clamps the page. KeepFocus
    /// comes last since it looks at which buttons that drawing has hidden.
    /// </summary>
    public void OlderRounds() { _roundsPage++; ShowRounds(); KeepFocus(RoundsNext, RoundsPrev); }
    public void HigherLeaders() { _leadersPage = Math.Max(0, _leadersPage - 1); ShowLeaders(); KeepFocus(LeadersPrev, LeadersNext); }
    public void LowerLeaders() { _leadersPage++; ShowLeaders(); KeepFocus(LeadersNext, LeadersPrev); }

    /// <summary>A page button pressed by the keys that hides on the last page hands the frame to the other one.</summary>
    private void KeepFocus(SceneObject? pressed, SceneObject? other)
    {
        // The frame moves only if it was on the pressed button, that button is now hidden and the
        // other one is visible; in all other cases it stays where it is.
        if (Menu?.GetComponent<KeyboardNavigator>() is { } nav && nav.Focused == pressed && pressed is { ActiveSelf: false } && other is { ActiveSelf: true })
            nav.SetFocus(other);
    }

    /// <summary>The account that speaks for the player on the current server: the kept one, or a launch identity's.</summary>
    private (string UserId, string Token)? Account()
    {
        // The stored account goes first. The launch identity counts only when a userid was given
        // at launch and both the id and the token are non-empty; otherwise the result is null,
        // which callers read as never having played online here.
        if (AccountClient.Stored(Engine) is { } a) return (a.UserId, a.Token);
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        return Engine.Launch.Has("userid") && gm is { UserID.Length: > 0, DeviceToken.Length: > 0 } ? (gm.UserID, gm.DeviceToken) : null;
    }

    private IEnumerator AskServer()
    {
        var server = AccountClient.ServerKey();
        if (server.Length == 0)
        {
            // Set before Show, because ShowLeaders words its empty line by this flag; otherwise
            // the panel would go on saying that it is asking.
            Settled = true;
            SetStatus("The game's own server starts when you play online; until then only this computer's rounds show.");
            Show();
            yield break;
        }
        SetStatus("Asking the game server for your online rounds...");
        var account = Account();
        // Both requests are started before the wait, so they run side by side. Without an account
        // there is no history to ask for, but the leaderboard is still fetched.
        var history = account is { } acc ? HistoryClient.HistoryAsync(server, acc.UserId, acc.Token) : null;
        var board = HistoryClient.LeaderboardAsync(server, account?.UserId, account?.Token);
        while (!board.IsCompleted || history is { IsCompleted: false }) yield return null;
        // The loop above has seen both tasks complete, so reading Result does not block the frame.
        Online = history?.Result;
        Board = board.Result;
        Settled = true;
        // The history's status decides when there is one; the leaderboard's stands in when no
        // account was available. The Ok case without an account must stay ahead of the plain Ok
        // case, which would otherwise catch it.
        var status = Online?.Status ?? Board.Status;
        SetStatus(status switch
        {
            HistoryStatus.Ok when account is null => "You have not played online on this game server yet: only this computer's rounds show.",
            HistoryStatus.Ok => "Online rounds from the game server at " + Shown(server) + ", with this computer's own.",
            HistoryStatus.Unreachable => "The game server at " + Shown(server) + " could not be reached: only this computer's rounds show.",
            HistoryStatus.NotKnown => "The game server does not know your account any more: only this computer's rounds show.",
            HistoryStatus.Busy => "The game server is busy: only this computer's rounds show. Try again in a minute.",
            _ => "The game server at " + Shown(server) + " keeps no history: only this computer's rounds show.",
        });
        Show();
    }

    /// <summary>
    /// Drops the scheme for display, in upper or lower case; the full address is still what the
    /// requests use.
    /// </summary>
    private static string Shown(string server) => server.Replace("http://", "", StringComparison.OrdinalIgnoreCase).Replace("https://", "", StringComparison.OrdinalIgnoreCase);

    private void SetStatus(string text)
    {
        if (Status != null) Status.Text = text;
    }

    private void Show()
    {
        var online = Online is { Status: HistoryStatus.Ok } h ? h.Rounds : [];
        // The sort is stable, so of two rounds that ended at the same millisecond the local one
        // comes first.
        Rounds = [.. LocalRounds.Concat(online).OrderByDescending(r => r.endedMs)];
        ShowFigures();
        ShowRounds();
        ShowLeaders();
    }

    /// <summary>The local figures from the game's record, the online ones from the server's (over all its rounds, not only those listed).</summary>
    private void ShowFigures()
    {
        var figures = LocalHistory.PerMode(LocalRounds);
        int best = LocalHistory.BestScore(LocalRounds), captures = LocalHistory.Captures(LocalRounds);
        if (Online is { Status: HistoryStatus.Ok, Figures: { } f })
        {
            figures.AddRange(f.Modes);
            // The server's best score counts only if it lists at least one mode, so a record
            // without rounds cannot alter the local best. Captures are simply added.
            if (f.Modes.Count > 0) best = Math.Max(best, f.BestScore);
            captures += f.Captures;
        }
        // Local modes come first, then the server's. Modes beyond the number of lines are not
        // listed, though the totals below still include them.
        for (int i = 0; i < FigureLines.Length; i++)
            FigureLines[i].Text = i < figures.Count
                ? $"{ModeName(figures[i].Mode)}: {Count(figures[i].Played, "round")}, {figures[i].Won.ToString(CultureInfo.InvariantCulture)} won"
                : i == 0 ? "No rounds yet" : "";
        // The totals follow the last mode's line.
        float below = FigureTop - Math.Max(1, Math.Min(figures.Count, FigureLines.Length)) * FigureStep;
        // With three modes on five lines, below is 90 - 3 * 36 = -18, which puts the best score at
        // -30 and the captures at -66. No modes count as one line, since "No rounds yet" takes
        // that place.
        if (BestScore != null)
        {
            BestScore.Text = "Best score: " + best.ToString(CultureInfo.InvariantCulture);
            BestScore.Owner.LocalPosition = BestScore.Owner.LocalPosition with { Y = below - 12 };
        }
        if (Captures != null)
        {
            Captures.Text = "Pawns captured: " + captures.ToString(CultureInfo.InvariantCulture);
            Captures.Owner.LocalPosition = Captures.Owner.LocalPosition with { Y = below - 12 - FigureStep };
        }
    }

    private void ShowRounds()
    {
        // The row count is the page size and a divisor in ShowPage, so RoundRows must be filled
        // before the panel is opened.
        _roundsPage = ShowPage(Rounds, _roundsPage, RoundRows.Length, i => RoundRows[i].Row, (i, r) =>
        {
            var row = RoundRows[i];
            row.When.Text = When(r.endedMs);
            row.Game.Text = ModeName(r.mode) + " · " + VariantName(r.variant);
            row.Players.Text = PlayersText(r);
            // A negative score marks a player who left: rank 2 with 340 points gives "2nd · 340",
            // while a score of -1 gives "left · 0".
            row.You.Text = r.You is { } you ? (you.score < 0 ? "left" : Ordinal(you.rank)) + " · " + Math.Max(0, you.score).ToString(CultureInfo.InvariantCulture) : "";
            row.You.Color = r.Won ? MenuKit.GoGreen : UiKit.Ink;
        }, RoundsPrev, RoundsNext, RoundsPage);
        NoRounds?.Owner.SetActive(Rounds.Count == 0);
    }

    /// <summary>Shows a page of <paramref name="items"/> in the rows, the page buttons that lead somewhere and the page line; returns the page shown.</summary>
    private static int ShowPage<T>(List<T> items, int page, int perPage, Func<int, SceneObject> rowOf, Action<int, T> fill,
        SceneObject? prev, SceneObject? next, Label? line)
    {
        // Rounds up: 15 items at 7 a page give (15 + 6) / 7 = 3 pages, the last with one item. An
        // empty list still counts as one page, which keeps the clamp below valid.
        int pages = Math.Max(1, (items.Count + perPage - 1) / perPage);
        page = Math.Clamp(page, 0, pages - 1);
        for (int i = 0; i < perPage; i++)
        {
            int k = page * perPage + i;
            // Rows past the end of the list are hidden and not filled, so they keep their old text
            // until they are needed again.
            rowOf(i).SetActive(k < items.Count);
            if (k < items.Count) fill(i, items[k]);
        }
        prev?.SetActive(page > 0);
        next?.SetActive(page < pages - 1);
        if (line != null) line.Text = items.Count == 0 ? "" : $"Page {page + 1} of {pages}";
        return page;
    }

    private void ShowLeaders()
    {
        var top = Board is { Status: HistoryStatus.Ok } b ? b.Top : [];
        var own = Board?.Own;
        _leadersPage = ShowPage(top, _leadersPage, LeaderRows.Length, i => LeaderRows[i].Row, (i, line) =>
        {
            var row = LeaderRows[i];
            row.Rank.Text = Ordinal(line.Rank);
            row.Name.Text = line.Name;
            row.Points.Text = line.Points.ToString("N0", CultureInfo.InvariantCulture);
            // Both rank and name must match, so a namesake at another rank is not highlighted as
            // the player.
            row.Back.Color = own != null && own.Rank == line.Rank && own.Name == line.Name ? OwnLine : MenuKit.Field;
        }, LeadersPrev, LeadersNext, LeadersPage);
        if (Week != null)
            Week.Text = Board is { Status: HistoryStatus.Ok } ok
                ? "This week's points won, since Monday " + ok.Since.UtcDateTime.ToString("d MMMM", CultureInfo.InvariantCulture) + " 00:00 UTC"
                : "This week's points won";
        if (Own != null)
            Own.Text = Board is not { Status: HistoryStatus.Ok } ? ""
                : own is { } o ? $"You are {Ordinal(o.Rank)} this week with {Count((int)Math.Min(int.MaxValue, o.Points), "point")}."
                : Account() is null ? "Play online on this game server to be on the leaderboard." : "You have won no points this week yet.";
        if (NoLeaders != null)
        {
            // The text is chosen even when the label is about to be hidden. Until the answers are
            // in it says that the server is being asked, then it tells a missing leaderboard from
            // an empty one.
            NoLeaders.Text = !Settled ? "Asking the game server..."
                : Board is not { Status: HistoryStatus.Ok } ? "The leaderboard comes from the game server, and it has none to give now."
                : "Nobody has won points this week yet.";
            NoLeaders.Owner.SetActive(top.Count == 0);
        }
    }

    public static string ModeName(string mode) => mode switch
    {
        "offline" => "Pass and play",
        "vsComputer" => "Vs computer",
        "online" => "Online",
        "privateRoom" => "Friends",
        "jackpot" => "Prize contest",
        _ => mode,
    };

    /// <summary>The others first by score; four names at most, the rest counted.</summary>
    private static string PlayersText(PlayedRound r)
    {
        // The order comes from the rank, lowest first, not from the score itself. Four players are
        // all named; five show three names and "+2", so the line never ends in "+1".
        var shown = r.players.OrderBy(p => p.rank).Select(p => Short(p.you ? "You" : p.name) + " " + Math.Max(0, p.score).ToString(CultureInfo.InvariantCulture)).ToList();
        return shown.Count <= 4 ? string.Join(", ", shown) : string.Join(", ", shown.Take(3)) + $", +{shown.Count - 3}";
    }

    /// <summary>
    /// Twelve characters fit whole; a longer name keeps its first eleven and gets an ellipsis,
    /// which makes twelve again.
    /// </summary>
    private static string Short(string name) => name.Length <= 12 ? name : name[..11] + "…";

    private static string When(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString("ddd d MMM, HH:mm", CultureInfo.InvariantCulture);

    // The server writes "classic", the game's own record "Classic": the same name either way.
    private static string VariantName(string variant) => variant.Length == 0 ? "" : char.ToUpperInvariant(variant[0]) + variant[1..];

    private static string Count(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    public static string Ordinal(int n)
    {
        // The last two digits are checked first because 11, 12 and 13 take "th": 111 gives
        // "111th", while 121 falls through to its last digit and gives "121st".
        int t = n % 100;
        string suffix = t is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
