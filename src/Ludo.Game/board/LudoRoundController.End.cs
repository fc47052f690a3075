/*
 * Closes a round: an end record becomes either a refund notice or a ranked result screen, and the
 * player then goes on to a restart, a rematch or the menu. OnGetEndGameResult reads the record and
 * passes it to ShowRankResult, which stores the final scores in PlayerControllers, ranks the seats
 * and moves the room id into `_endedRoom`. PlayAgainButton uses that id to start AskRematch. Its
 * countdown and OnRematchResult share `_rematchDone`: whichever settles the matter first sets it,
 * and the other then stands back. Room, members and menu flags pass to the next scene through
 * GameManager.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

public sealed partial class LudoRoundController
{
    /// <summary>
    /// Indexed by zero-based place; FillRow checks the length before reading, so a seventh row
    /// would keep its badge text.
    /// </summary>
    private static readonly string[] RankTexts = ["1st", "2nd", "3rd", "4th", "5th", "6th"];

    public void OnGetEndGameResult(JsonObject record)
    {
        Loading?.SetActive(true);
        RoundResume.Clear(Engine);
        if (!record.TryGetPropertyValue("isRefund", out var refundNode) || refundNode == null) return;
        // Compared as JSON text, so only a real boolean passes: the string "true" keeps its
        // quotes, matches neither word and ends the method, as does the number 1.
        var refundText = refundNode.ToJsonString().Trim();
        bool refund;
        if (refundText.Equals("true", StringComparison.OrdinalIgnoreCase)) refund = true;
        else if (refundText.Equals("false", StringComparison.OrdinalIgnoreCase)) refund = false;
        else return;
        if (refund)
        {
            Loading?.SetActive(false);
            // A round called off before its first move: say why when the server does.
            var (title, line) = RefundText(Global.Field(record, "reason"));
            if (SomethingWentWrongPanel?.Find("Card/Title")?.GetComponent<Label>() is { } t) t.Text = title;
            if (SomethingWentWrongPanel?.Find("Card/Label")?.GetComponent<Label>() is { } l) l.Text = line;
            SomethingWentWrongPanel?.SetActive(true);
            return;
        }
        DisconnectedPanel?.SetActive(false);
        ShowRankResult(record);
        // Cleared only after ShowRankResult, which needs the users to match final scores to seats.
        GM.Users.Clear();
    }

    /// <summary>The refund notice's title and line for the server's reason.</summary>
    public static (string Title, string Line) RefundText(string? reason) => reason switch
    {
        "leave game" => ("Your opponent left", "They left before the first move. The round does not count."),
        "life end" => ("The round was called off", "A player missed three turns before the first move. The round does not count."),
        "time up" => ("The round was called off", "No move was made before the time ran out. The round does not count."),
        _ => ("Something went wrong", "The round was refunded."),
    };

    /// <summary>Whether the seat entry at turn index <paramref name="k"/> is this device's player.</summary>
    private bool IsLocalPlayer(int k) =>
        GM._Wifi.IsLocal() ? k == 0 : PlayerControllers[k].userid == GM.UserID;

    /// <summary>
    /// Needs `allusers`, a `reason`, and a `userid` and `finalScore` in the entries it reads; if
    /// one is missing, it returns before any ranking.
    /// </summary>
    public void ShowRankResult(JsonObject record)
    {
        if (record["allusers"] is not JsonArray all) return;
        var reason = Global.Field(record, "reason");
        if (reason == null) return;
        // The first text is the heading, the second stands in for a negative score in the rows.
        // "leave game" thus leaves the heading blank and marks such a seat "left", while an
        // unknown reason is shown as it came.
        var (reasonText, negativeText) = reason switch
        {
            "leave game" => ("", "left"),
            "life end" => ("", "life end"),
            "time up" => ("Time up!!!", ""),
            "all_pawn_home" => ("Game over", ""),
            _ => (reason, ""),
        };
        if (GameOverReason != null) GameOverReason.Text = reasonText;

        for (int k = 0; k < GM.Users.Count && k < PlayerControllers.Count; k++)
            foreach (var node in all)
            {
                if (node is not JsonObject el) return;
                var uid = Global.Field(el, "userid");
                var fs = Global.IntField(el, "finalScore");
                if (uid == null || fs == null) return;
                // Relies on `GM.Users` and PlayerControllers having the same order, since `k`
                // indexes both. A seat whose user has no entry keeps its present score.
                if (GM.Users[k].userid == uid)
                {
                    PlayerControllers[k].userid = uid;
                    PlayerControllers[k].Score = fs.Value;
                }
            }

        var scores = PlayerControllers.Select(p => p.Score).OrderByDescending(s => s).ToList();
        var ranked = new HashSet<int>();
        int localRank = 0;
        Ranking.Clear();
        for (int r = 0; r < scores.Count; r++)
        {
            // Ties go to the lower seat index, and `ranked` stops a seat from being picked twice.
            // Scores 30, 50, 50, 10 sort to 50, 50, 30, 10 and give seats 1, 2, 0, 3. First always
            // finds a seat, because the scores come from these same seats.
            int k = Enumerable.Range(0, PlayerControllers.Count).First(i => !ranked.Contains(i) && PlayerControllers[i].Score == scores[r]);
            ranked.Add(k);
            Ranking.Add(k);
            var pc = PlayerControllers[k];
            if (IsLocalPlayer(k)) localRank = r;
            // Without a row template the loop still runs on, so `Ranking` and `localRank` are
            // complete.
            if (RankItem == null) continue;
            // The template itself is filled and then cloned, so this must come before Instantiate
            // for the row to carry this seat's values.
            FillRow(RankItem, pc, r, negativeText);
            var parent = r == 0 ? RankGridTop : RankGridBottom;
            if (parent == null) continue;
            var row = Engine.Instantiate(RankItem, parent);
            row.Name = "_" + (pc.NickNameLabel?.Text ?? "");
            row.SetActive(true);
        }

        if (playerCount == 2)
        {
            bool won = localRank == 0;
            if (winText != null) winText.Text = won ? "You Won" : "You Lose";
            if (winlostHeading != null) winlostHeading.SpriteName = won ? "Win_Title" : "Lost_title";
            Firework?.SetActive(won);
        }
        else if (playerCount == 4)
        {
            // `localRank` counts from 0, so second place holds 1 and is shown as 2.
            if (winText != null) winText.Text = "Your Rank : " + (localRank + 1).ToString(CultureInfo.InvariantCulture);
            Firework?.SetActive(localRank == 0);
        }

        if (RankGridBottom != null)
        {
            var rows = RankGridBottom.Children.ToList();
            // With 4 seats, one result adds 3 rows to an empty grid, which is within the limit. A
            // second result makes 6, and the loop empties rows 5, 4 and 3.
            if (rows.Count > PlayerControllers.Count)
                for (int i = rows.Count - 1; i >= rows.Count / 2; i--) rows[i].DestroyChildren();
            RankGridBottom.GetComponent<Grid>()?.Reposition();
        }
        RankGridTop?.GetComponent<Grid>()?.Reposition();
        // Saved before RoomID is blanked, because the rematch request must still name the room
        // that ended.
        _endedRoom = GM.RoomID;
        GM.RoomID = "";
        StartRoutine(StopAllPlayers2(), nameof(StopAllPlayers2));
    }

    /// <summary>
    /// Here `r` is the zero-based place, so 0 gets the winner's border and the crown. Missing child
    /// objects are skipped, which lets differing row layouts share this method.
    /// </summary>
    private void FillRow(SceneObject row, LudoPlayerController pc, int r, string negativeText)
    {
        var avatar = row.FindChild("Avatar");
        if (avatar?.GetComponent<Picture>() is { } pic && pc.Photo != null) pic.Texture = pc.Photo.Texture;
        // Without a downloaded picture the seat shows a drawn face: the row shows the same one.
        if (avatar?.FindChild("Face")?.GetComponent<Sprite>() is { } face
            && pc.Photo?.Owner.Parent?.FindChild("Avatar")?.GetComponent<Sprite>() is { } seatFace)
            face.SpriteName = seatFace.SpriteName;
        if (avatar?.FindChild("border")?.GetComponent<Sprite>() is { } border)
            border.SpriteName = r == 0 ? "avtar_border_win" : "avtar_border_lose";
        if (row.FindChild("Username")?.GetComponent<Label>() is { } name) name.Text = pc.NickNameLabel?.Text ?? "";
        // A negative score is never shown as a number: after "life end" a -1 reads "life end", and
        // after "time up" the cell is blank.
        if (row.FindChild("Score")?.GetComponent<Label>() is { } score)
            score.Text = pc.Score < 0 ? negativeText : pc.Score.ToString(CultureInfo.InvariantCulture);
        if (GM._Wifi == WIFI.jackpot && row.FindChild("+balance")?.GetComponent<Label>() is { } bal) bal.Text = "0";
        if (r < RankTexts.Length && row.Find("badge/RankNo")?.GetComponent<Label>() is { } rank) rank.Text = RankTexts[r];
        row.FindChild("crawn")?.SetActive(r == 0);
    }

    /// <summary>Back to the menu's home screen; quitting the program is the menu's own Quit.</summary>
    public void CloseRankingPanel() => StartRoutine(GoMenu(playAgain: false), nameof(GoMenu));

    /// <summary>
    /// "Play again": a local round starts again at once with the same set-up; online the others are
    /// asked for a rematch, and without one (a refusal, no answer in time, a server that does not
    /// know the request) the menu searches a new room as before.
    /// </summary>
    public void PlayAgainButton()
    {
        if (GM._Wifi.IsLocal())
        {
            StartRoutine(RestartLocal(), nameof(RestartLocal));
            return;
        }
        // A rematch needs a remembered room and a live connection, and can be asked for once.
        // Failing the room or the connection, the button goes straight to a new search.
        if (!_rematchAsked && _endedRoom.Length > 0 && socket is { IsConnected: true })
        {
            StartRoutine(AskRematch(), nameof(AskRematch));
            return;
        }
        // While a request is pending, another press does nothing; otherwise it would leave for the
        // menu in the middle of the countdown.
        if (!_rematchAsked) StartRoutine(GoMenu(playAgain: true), nameof(GoMenu));
    }

    private IEnumerator RestartLocal()
    {
        yield return new WaitSeconds(0.3f);
        Engine.LoadScene(GameSceneBuilder.SceneName); // the same mode, players, colours, names and level
    }

    // ---- rematch ----

    /// <summary>How long the others have to accept a rematch; the server's answer may take a moment more.</summary>
    public const float RematchSeconds = 10f, RematchGrace = 2f;
    /// <summary>Says on the result screen how the rematch stands.</summary>
    public Label? RematchNote;
    /// <summary>
    /// Empty until a result has been shown, which PlayAgainButton takes as no room to ask about.
    /// </summary>
    private string _endedRoom = "";
    /// <summary>
    /// The first records that this player asked, the second that the outcome is settled; code here
    /// only ever turns them on.
    /// </summary>
    private bool _rematchAsked, _rematchDone;

    private IEnumerator AskRematch()
    {
        _rematchAsked = true;
        Emit("REQ_REMATCH", ("roomid", _endedRoom), ("userid", GM.UserID), ("username", GM.UserName), ("token", GM.DeviceToken));
        // Runs 12 s in all, or until an answer settles it. The note shows 10 at the start, 1 at
        // 9.2 s, and stays at 0 through the last two seconds of grace.
        for (float t = 0; t < RematchSeconds + RematchGrace && !_rematchDone; t += Engine.DeltaTime)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0, RematchSeconds - t));
            SetRematchNote($"Asking the others for a rematch... {left} s");
            yield return null;
        }
        // OnRematchResult has already started the next scene change, so a new search must not be
        // started on top of it.
        if (_rematchDone) yield break;
        Debug.Log($"room {_endedRoom}: no rematch, a new search");
        SetRematchNote("No rematch: looking for a new game...");
        // Set before GoMenu, whose half-second wait would otherwise let a late "accepted" load the
        // game scene as well.
        _rematchDone = true;
        StartRoutine(GoMenu(playAgain: true), nameof(GoMenu));
    }

    /// <summary>
    /// The note and the game-over reason take turns: any text hides the reason, and an empty one
    /// brings it back. Without a note label, both stay as they are.
    /// </summary>
    private void SetRematchNote(string text)
    {
        if (RematchNote == null) return;
        RematchNote.Text = text;
        RematchNote.Owner.SetActive(text.Length > 0);
        GameOverReason?.Owner.SetActive(text.Length == 0);
    }

    /// <summary>
    /// The server's word on a rematch: "waiting" (who accepted so far), "accepted" (the new room
    /// and its members in the server's order: the round starts again), "declined" or "expired".
    /// </summary>
    public void OnRematchResult(JsonObject record)
    {
        // Answers count only while the round is over and the rematch still open, so a late or
        // repeated one changes nothing.
        if (_rematchDone || !GM.EndGame) return;
        var result = Global.Field(record, "result");
        if (result == null) return;
        switch (result)
        {
            case "waiting":
                var accepted = record["accepted"] is JsonArray ids ? ids.Select(n => n?.ToString() ?? "").ToList() : [];
                // This player's own id is dropped, and so are ids that match no seat or have an
                // empty name.
                var others = accepted.Where(id => id != GM.UserID)
                    .Select(id => PlayerControllers.FirstOrDefault(p => p.userid == id)?.NickNameLabel?.DisplayText ?? "").Where(n => n.Length > 0).ToList();
                // Only for a player who has not asked yet; after asking, the countdown rewrites
                // the note each frame and would overwrite this text.
                if (!_rematchAsked && others.Count > 0) SetRematchNote(string.Join(", ", others) + " would play again: press Play again.");
                break;
            case "accepted":
                var room = Global.Field(record, "roomid");
                if (room == null || record["userlist"] is not JsonArray list) return;
                // The checks all come before the first change, so an unreadable list, or one
                // without this player, leaves the state untouched and a running countdown goes on.
                if (RoomManager.ReadMembers(list) is not { } members || !members.Any(m => m.userid == GM.UserID)) return;
                _rematchDone = true;
                Debug.Log($"rematch: room {room} with {members.Count} players");
                // Room and members are replaced before LoadScene, so the next scene does not start
                // with the finished round's.
                GM.RoomID = room;
                GM.Users.Clear();
                GM.Users.AddRange(members);
                GM.evtData = null;
                GM.isOpenFirst = true;
                SetRematchNote("Rematch!");
                Engine.LoadScene(GameSceneBuilder.SceneName);
                break;
            case "declined":
            case "expired":
                // A player who never asked stays on the result screen and only loses the note
                // about the others; one who asked is sent on to a new search.
                if (!_rematchAsked) { SetRematchNote(""); return; }
                _rematchDone = true;
                SetRematchNote("Not everyone plays again: looking for a new game...");
                StartRoutine(GoMenu(playAgain: true), nameof(GoMenu));
                break;
        }
    }

    public IEnumerator GoMenu(bool playAgain)
    {
        DisconnectedPanel?.SetActive(false);
        if (playAgain)
        {
            GM.isOpenFirst = true;
            GM.PlayAgain = true;
        }
        // The flags above are set before this wait, so they are in place when the menu loads. With
        // no menu scene to go to, the program quits.
        yield return new WaitSeconds(0.5f);
        if (Engine.HasScene("MenuScene")) Engine.LoadScene("MenuScene");
        else Engine.Quit();
    }

    /// <summary>Leaves the round for the menu at once (the leave question's "Yes").</summary>
    private void BackToMenu()
    {
        // Seats check this flag when their move routines wake, so a decision still pending is
        // dropped rather than played.
        GM.EndGame = true;
        GM.PlayAgain = false;
        if (Engine.HasScene("MenuScene")) Engine.LoadScene("MenuScene");
        else Engine.Quit();
    }
}
