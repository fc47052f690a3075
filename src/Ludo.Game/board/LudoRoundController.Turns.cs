using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game;

public sealed partial class LudoRoundController
{
    // ---- turn cycle ----

    public void Initialize_Dices(int caller)
    {
        if (TurnId < 0 || TurnId >= PlayerControllers.Count) return;
        var seat = PlayerControllers[TurnId];
        if (seat.isCheckInit()) return;
        seat.Dice_Init();
        TurnOff(caller);
        if (GM._Wifi.IsLocal())
        {
            // A local round is its own authority: it ends itself and hands the turn on by the local rule.
            if (GM.EndGame) return;
            if (LocalWinner() != null) { EndLocalRound("all_pawn_home"); return; }
            OnNext_Turn();
            return;
        }
        if (isData)
        {
            if (GM.evtData != null) OnGetTurnUser2(GM.evtData);
        }
        else isAskTurn = true;
    }

    public void TurnOff(int caller)
    {
        if (TurnId >= 0 && TurnId < PlayerControllers.Count) PlayerControllers[TurnId].TurnOff();
    }

    public void OnNext_Turn()
    {
        if (GM._Wifi.IsLocal())
        {
            // The pending time-out of a local seat is settled here, as a server's next record would.
            GM.timercheck = false;
            if (TurnId == -1)
            {
                TurnId = firstTurnId;
                PlayerControllers[TurnId].TurnOn(1);
                return;
            }
            if (MoveSteps <= 5) TurnId = TurnId >= playerCount - 1 ? 0 : TurnId + 1;
            // Cleared before the turn starts: a die that rolls at once inside TurnOn publishes its
            // value right away, and clearing it afterwards left the squares refusing every move.
            MoveSteps = 0;
            PlayerControllers[TurnId].TurnOn(2);
            return;
        }
        if (TurnId == -1) TurnId = firstTurnId;
        isData = false;
        isAskTurn = false;
        for (int k = 0; k < GM.Users.Count; k++)
        {
            if (k >= PlayerControllers.Count) break;
            var seat = PlayerControllers[k];
            if (GM.Users[k].userid == turnuser)
            {
                TurnId = k;
                if (seat.DiceController != null) seat.DiceController.value = diceNumber;
                MoveSteps = 0;
                seat.TurnOn(3);
                if (turnuser != GM.UserID)
                {
                    if (isDiceResult)
                    {
                        isDiceResult = false;
                        isTurnOn = false;
                        seat.DiceController?.Dice_Roll();
                    }
                    else isTurnOn = true;
                }
            }
            else seat.Dice_Init();
        }
    }

    public IEnumerator PlayTimer(int caller)
    {
        Debug.Log("PlayTimer " + caller);
        while (true)
        {
            GM.playTime -= 1;
            alreadyPlayedTimer = true;
            ShowClock(GM.playTime);
            if (GM.playTime == 0)
            {
                onStopgame();
                yield break;
            }
            // A clock already below zero (a broken record) would never reach exactly 0: stop it there too.
            if (GM.playTime < 0) yield break;
            yield return new WaitSeconds(1f);
        }
    }

    public static string ClockText(int playTime)
    {
        int minutes = playTime / 60, seconds = playTime % 60;
        string m = (playTime < 600 ? "0" : "") + minutes.ToString(CultureInfo.InvariantCulture);
        string s = (seconds <= 9 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
        return m + ":" + s;
    }

    private void ShowClock(int playTime)
    {
        if (timerText != null) timerText.Text = ClockText(playTime);
    }

    public void onStopgame()
    {
        Loading?.SetActive(true);
        if (GM._Wifi.IsLocal() && !GM.EndGame) EndLocalRound("time up");
    }

    public IEnumerator StopAllPlayers2()
    {
        GM.EndGame = true;
        yield return new WaitSeconds(1f);
        Loading?.SetActive(false);
        GameEndPopup?.SetActive(true);
        foreach (var pc in PlayerControllers) pc.Paused = true;
        DisableEvents();
    }

    public void showOuters(string outerid)
    {
        int k = GM.Users.FindIndex(u => u.userid == outerid);
        if (k >= 0 && k < PlayerControllers.Count) PlayerControllers[k].isIgnored = true;
    }

    public void hidenOuters(string outerid)
    {
        int k = GM.Users.FindIndex(u => u.userid == outerid);
        if (k >= 0 && k < PlayerControllers.Count) PlayerControllers[k].HidenOut();
    }

    // ---- local rounds ----

    /// <summary>A local round needs no server: the first turn is given at once.</summary>
    private void BeginLocalRound()
    {
        if (!alreadyPlayedTimer && !GM.EndGame)
        {
            GM.playTime = LocalRoundLength;
            if (GM._Wifi != WIFI.vsComputer) StartRoutine(PlayTimer(2), nameof(PlayTimer));
        }
        Loading?.SetActive(false);
        OnNext_Turn();
    }

    /// <summary>The first seat (in turn order) that has brought every pawn home, if any.</summary>
    public LudoPlayerController? LocalWinner()
    {
        for (int i = 0; i < playerCount && i < PlayerControllers.Count; i++)
        {
            var seat = PlayerControllers[i];
            var pawns = seat.PawnsMoved.Concat(seat.PawnsStatic).ToList();
            if (pawns.Count > 0 && seat.PawnsStatic.Count == 0 && pawns.All(p => p.IsHome)) return seat;
        }
        return null;
    }

    /// <summary>Ends a local round through the same path as the server's end event.</summary>
    public void EndLocalRound(string reason)
    {
        if (GM.EndGame) return;
        GM.EndGame = true;
        var all = new JsonArray();
        for (int i = 0; i < PlayerControllers.Count; i++)
            all.Add(new JsonObject
            {
                ["userid"] = i < UserDetails.Count ? UserDetails[i].userid : "",
                ["finalScore"] = PlayerControllers[i].Score.ToString(CultureInfo.InvariantCulture),
            });
        var record = new JsonObject { ["isRefund"] = false, ["reason"] = reason, ["allusers"] = all };
        foreach (var pc in PlayerControllers) pc.TurnOff();
        OnGetEndGameResult(record);
        KeepLocalRound(reason);
    }
}
