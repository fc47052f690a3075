/*
 * Sets up a round before its scene loads: variant, seat count, colours, names, computer level and
 * stake. The choices go into GameManager as they are made, the level goes into the settings, and
 * names and colours are handed over in OnStartGame just before the game scene opens. Handlers are
 * bound on the first enabling; on each enabling Show puts the panel back to two players and the
 * first stake, then arranges it for the mode in GameManager._Wifi. The button handlers change the
 * shared state first and then call RefreshFaces or ShowColours, which draw from that state.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>
/// The mode panel: rule variant, number of players, the colour rotation, names for the other
/// seats, the computer's level, the stakes with their winnings, and the start of the round.
/// </summary>
public sealed class MultiplayerModeSettings : Component
{

    public MenuManager? menuManager;
    public SceneObject? SearchUserManage;
    public Button[] GameModes = [];
    public Button[] NumberOfPlayers = [];
    public TapTrigger[] SelectPlayer = [];
    public TapTrigger[] SelectPlayer2 = [];
    /// <summary>
    /// Colour values 1 to 6 by button position; entry 0 is the user's own colour. In a round of up
    /// to four players the first four entries rotate among themselves and the last two stay put.
    /// </summary>
    public int[] players = [1, 2, 3, 4, 5, 6];
    public string[] playersName = new string[6];
    public SceneObject[] offlinemodes = [], onlinemodes = [], vscomputermodes = [], privatemodes = [];
    public SceneObject? PlayersNumber;
    public Label? stake_money, win_money;
    public List<int> stakes = new();
    public List<int> wins = new();
    /// <summary>The computer level buttons (easy, medium, hard) of a round against the computer.</summary>
    public Button[] LevelButtons = [];
    public Label? Title;

    /// <summary>
    /// Kept from one opening to the next, so the handler for the player count can tell whether the
    /// board changes between four and six seats.
    /// </summary>
    private int playercount = 2;
    /// <summary>
    /// Index into stakes, and into wins for the matching prize.
    /// </summary>
    private int count;
    private bool _bound;

    public int PlayerCount => playercount;
    public int StakeIndex => count;

    protected override void Awake()
    {
        // A manager assigned beforehand is kept; otherwise it is looked up on the parent object,
        // and stays null if there is none.
        menuManager ??= Owner.Parent?.GetComponent<MenuManager>();
        var gm = GameManager.Instance;
        gm._PlayerType = PlayerType.blue;
        gm._GameMode = GameMode.classic;
        gm._GamePlayType = GamePlayType.two;
    }

    protected override void OnEnable()
    {
        // The flag keeps a later enabling from adding the same handlers again.
        if (!_bound) FirstStart();
        Show();
    }

    private void FirstStart()
    {
        _bound = true;
        for (int i = 0; i < GameModes.Length; i++)
            Global.AddOnClickEvent(this, GameModes[i], nameof(OnValueChange_GameMode), i, typeof(int));
        for (int i = 0; i < NumberOfPlayers.Length; i++)
            Global.AddOnClickEvent(this, NumberOfPlayers[i], nameof(OnValueChange_NumberOfPlayers), i, typeof(int));
        for (int i = 0; i < SelectPlayer.Length; i++)
        {
            // Both rows report the same index, so a click in either row has the same effect.
            Global.AddOnClickTriggerEvent(this, SelectPlayer[i], nameof(OnValueChange_SelectedPlayer), i, typeof(int));
            if (i < SelectPlayer2.Length) Global.AddOnClickTriggerEvent(this, SelectPlayer2[i], nameof(OnValueChange_SelectedPlayer), i, typeof(int));
            if (i > 3)
            {
                // The fifth and sixth colours belong to the six-seat board, so they start hidden;
                // OnValueChange_NumberOfPlayers shows them again from five or six players.
                SelectPlayer[i].Owner.SetActive(false);
                if (i < SelectPlayer2.Length) SelectPlayer2[i].Owner.SetActive(false);
            }
        }
        for (int i = 0; i < LevelButtons.Length; i++) LevelButtons[i].OnClickHandlers.Add(this, nameof(OnValueChange_Level), i);
        // The two rows of names are one list: what is typed in one shows in the other.
        for (int i = 0; i < SelectPlayer.Length && i < SelectPlayer2.Length; i++)
        {
            var a = NameField(SelectPlayer[i]);
            var b = NameField(SelectPlayer2[i]);
            if (a == null || b == null) continue;
            a.OnChangeHandlers.Add(() => b.Value = a.Value);
            b.OnChangeHandlers.Add(() => a.Value = b.Value);
        }
    }

    /// <summary>
    /// Gives null when the button has no PlayerName child or that child holds no text field;
    /// callers treat that as no name.
    /// </summary>
    private static TextField? NameField(Component button) => button.Owner.FindChild("PlayerName")?.GetComponent<TextField>();

    private void Show()
    {
        var gm = GameManager.Instance;
        count = 0;
        ShowStake();
        if (onlinemodes.Length > 0) onlinemodes[0].SetActive(false);
        if (privatemodes.Length > 0) privatemodes[0].SetActive(false);
        // The toggles are children 1 to 5, standing for two to six players, so child 1 is "two
        // players". Child 0 is left alone here and in PlaceToggles.
        if (PlayersNumber != null)
            for (int c = 1; c <= 5 && c < PlayersNumber.ChildCount; c++)
                PlayersNumber.GetChild(c).GetComponent<Toggle>()?.Set(c == 1);
        gm._GamePlayType = GamePlayType.two;
        // The toggles now say two players: the colour buttons and the rotation follow them, so a
        // colour of the six-seat board can never be taken into a round on the four-seat board.
        if (NumberOfPlayers.Length > 0) OnValueChange_NumberOfPlayers(0);
        // SetUI takes three of the four groups, which is why the first online and private objects
        // were hidden above. A mode without a case here leaves groups and toggles as they were.
        switch (gm._Wifi)
        {
            case WIFI.offline: SetUI(offlinemodes, onlinemodes, vscomputermodes); PlaceToggles(false); break;
            case WIFI.vsComputer: SetUI(vscomputermodes, offlinemodes, onlinemodes); PlaceToggles(false); break;
            case WIFI.online: SetUI(onlinemodes, offlinemodes, vscomputermodes); PlaceToggles(true); break;
            case WIFI.privateRoom: SetUI(privatemodes, offlinemodes, vscomputermodes); PlaceToggles(true); break;
        }
        if (Title != null) Title.Text = gm._Wifi switch
        {
            WIFI.offline => "Pass and Play",
            WIFI.vsComputer => "Play vs Computer",
            WIFI.online => "Play Online",
            WIFI.privateRoom => "Private Room",
            _ => Title.Text,
        };
        RefreshFaces();
    }

    public void SetUI(SceneObject[] objs1, SceneObject[] objs2, SceneObject[] objs3)
    {
        foreach (var o in objs2) o.SetActive(false);
        foreach (var o in objs3) o.SetActive(false);
        // The chosen group is shown last, so an object that is also listed in one of the hidden
        // groups still ends up visible.
        foreach (var o in objs1) o.SetActive(true);
    }

    /// <summary>Online rooms are for two or four players; local rounds for two to six.</summary>
    private void PlaceToggles(bool online)
    {
        if (PlayersNumber == null) return;
        float[] local = [-260, -140, -20, 100, 220];
        for (int c = 1; c <= 5 && c < PlayersNumber.ChildCount; c++)
        {
            var t = PlayersNumber.GetChild(c);
            // Online, children 1 and 3 remain, for two and four players. They close up at -260 and
            // -140, while local play spreads all five toggles 120 apart, from -260 to 220.
            bool shown = !online || c == 1 || c == 3;
            t.SetActive(shown);
            float x = online ? (c == 1 ? -260 : -140) : local[c - 1];
            t.LocalPosition = new Vec3(x, 0, 0);
        }
    }

    public void OnValueChange_GameMode(int index)
    {
        // The button's position is the enum's value, so the order of GameModes must match
        // GameMode; the clamp keeps the cast within the values 0 to 2.
        GameManager.Instance._GameMode = (GameMode)Math.Clamp(index, 0, 2);
        RefreshFaces();
    }

    public void OnValueChange_NumberOfPlayers(int index)
    {
        if (index < 0 || index >= NumberOfPlayers.Length) return;
        // The count is read from the name of the button's object, not from its index: a button
        // named "4" means four players. A name that is not plain digits from 2 to 6 leaves
        // everything unchanged.
        if (!int.TryParse(NumberOfPlayers[index].Owner.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 2 || n > 6) return;
        // This compares the old count with the new one, so it must run before playercount is
        // overwritten. After one rotation with six players the first four colours are 2, 3, 4, 5;
        // without the reset, colour 5 would reach the four-seat board.
        if ((playercount <= 4 && n >= 5) || (playercount >= 5 && n <= 4)) InitColor();
        playercount = n;
        foreach (var row in new[] { SelectPlayer, SelectPlayer2 })
        {
            if (row.Length > 4) row[4].Owner.SetActive(n >= 5);
            if (row.Length > 5) row[5].Owner.SetActive(n >= 6);
        }
        // Names are asked only under the colours of the seats that play (two players sit opposite).
        var playing = SeatingOf(n).PlayingSeats;
        // Starts at 1 because seat 0 is the user, whose name comes from GameManager.UserName.
        for (int i = 1; i < SelectPlayer2.Length; i++)
            SelectPlayer2[i].Owner.FindChild("PlayerName")?.SetActive(playing.Contains(i));
        // The cast relies on GamePlayType values being equal to the number of players.
        GameManager.Instance._GamePlayType = (GamePlayType)n;
        if (PlayersNumber != null && index + 1 < PlayersNumber.ChildCount)
            PlayersNumber.GetChild(index + 1).GetComponent<Toggle>()?.Set(true);
        RefreshFaces();
    }

    /// <summary>Board seats in turn order: colour button i stands for board seat i.</summary>
    private static Ludo.Rules.Seating SeatingOf(int n) => Ludo.Rules.Seating.ForPlayers(Math.Clamp(n, 2, 6));

    public void InitColor()
    {
        players = [1, 2, 3, 4, 5, 6];
        ShowColours();
        GameManager.Instance._PlayerType = PlayerType.blue;
    }

    public void OnValueChange_SelectedPlayer(int index)
    {
        int m = playercount < 5 ? 4 : 6;
        // Each click moves every colour on by one, whichever button was pressed: with four seats
        // 1, 2, 3, 4 becomes 2, 3, 4, 1, and four clicks bring the first order back. The colours
        // stay distinct, so two seats cannot share one.
        for (int i = 0; i < m; i++) players[i] = players[i] + 1 > m ? 1 : players[i] + 1;
        ShowColours();
        GameManager.Instance._PlayerType = (PlayerType)players[0];
    }

    private void ShowColours()
    {
        foreach (var row in new[] { SelectPlayer, SelectPlayer2 })
            for (int i = 0; i < row.Length && i < players.Length; i++)
                if (row[i].Owner.GetComponent<Sprite>() is { } s) s.SpriteName = "pawn_" + ColourName(players[i]);
    }

    /// <summary>The sprite colour name of a colour value; empty outside 1 to 6.</summary>
    public static string ColourName(int value) => value is >= 1 and <= 6 ? ((PlayerType)value).ToString() : "";

    public void Plus()
    {
        if (stakes.Count == 0) return;
        // Stops at the last stake instead of wrapping round; Minus stops at the first in the same
        // way.
        if (count < stakes.Count - 1) count++;
        ShowStake();
    }

    public void Minus()
    {
        if (stakes.Count == 0) return;
        if (count > 0) count--;
        ShowStake();
    }

    private void ShowStake()
    {
        if (stakes.Count == 0) return;
        // The lists are public and may have changed since the last call, so the index is brought
        // back into range before it is used. A stake without a matching entry in wins shows an
        // empty prize.
        count = Math.Clamp(count, 0, stakes.Count - 1);
        if (stake_money != null) stake_money.Text = stakes[count].ToString(CultureInfo.InvariantCulture);
        if (win_money != null) win_money.Text = count < wins.Count ? wins[count].ToString(CultureInfo.InvariantCulture) : "";
    }

    public void OnValueChange_Level(int index)
    {
        // The buttons stand in the levels' order, easiest first.
        ComputerLevelSetting.Write(Engine.Settings, (Ludo.Rules.ComputerLevel)Math.Clamp(index, 0, (int)Ludo.Rules.ComputerLevel.Hard));
        RefreshFaces();
    }

    /// <summary>Shows the chosen variant, player count and level as the highlighted buttons.</summary>
    public void RefreshFaces()
    {
        var gm = GameManager.Instance;
        for (int i = 0; i < GameModes.Length; i++)
            MenuKit.Restyle(GameModes[i].Owner, i == (int)gm._GameMode ? ButtonStyle.Primary : ButtonStyle.Secondary);
        for (int i = 0; i < NumberOfPlayers.Length; i++)
        {
            // The player count is read from the toggle, not from playercount, so the toggles must
            // be set before this method runs.
            bool on = NumberOfPlayers[i].Owner.GetComponent<Toggle>()?.Value ?? false;
            MenuKit.Restyle(NumberOfPlayers[i].Owner, on ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }
        var level = ComputerLevelSetting.Read(Engine.Settings);
        for (int i = 0; i < LevelButtons.Length; i++)
            MenuKit.Restyle(LevelButtons[i].Owner, (int)level == i ? ButtonStyle.Primary : ButtonStyle.Secondary);
    }

    public void OnStart()
    {
        Debug.Log("OnStat-ConC");
        if (GameManager.Instance._Wifi != WIFI.jackpot) OnStartGame();
    }

    public void OnStartGame()
    {
        var gm = GameManager.Instance;
        // With Online_Bot_Mode on, the names of the other seats are left as they already stand in
        // GameManager.
        if (!gm.Online_Bot_Mode)
        {
            for (int i = 0; i < SelectPlayer.Length && i < playersName.Length; i++)
            {
                playersName[i] = NameField(SelectPlayer[i])?.Value ?? "";
                // The second row wins wherever it has a button at this position, even when its
                // field is empty.
                if (i < SelectPlayer2.Length) playersName[i] = NameField(SelectPlayer2[i])?.Value ?? "";
            }
            // A name typed under a colour goes to the seat of that colour; an empty field gives the seat its
            // own default name, never one typed for an earlier round.
            var seating = SeatingOf(playercount);
            for (int k = 1; k < seating.SeatEntries.Count && k < gm.playerNames.Length; k++)
            {
                // k counts the seats in turn order while b is the board seat, which is also the
                // index of the colour button. The typed name is therefore looked up by b and
                // stored by k.
                int b = seating.SeatEntries[k];
                var n = b < playersName.Length && seating.PlayingSeats.Contains(b) ? LocalProfile.CleanName(playersName[b]) : "";
                gm.playerNames[k] = n.Length > 0 ? n : GameManager.DefaultPlayerName(k);
            }
        }
        gm.playerNames[0] = gm.UserName;
        gm.playerColors = players;
        Engine.LoadScene(GameSceneBuilder.SceneName);
    }

    public void HidenPanel()
    {
        Owner.GetComponent<UIPopup>()?.Close();
        // Going home waits 0.4 seconds after the popup is told to close; Return is started by its
        // name, so it needs to stay a method without parameters.
        Invoke(nameof(Return), 0.4f);
    }

    private void Return() => menuManager?.On_Home();
}
