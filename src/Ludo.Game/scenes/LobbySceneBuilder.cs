/*
 * Draws the lobby and turns its choices into a local round. Build creates the long-lived managers,
 * then the widgets, and hands the sprites that show a choice to the LobbyController it puts on the
 * camera; taps come back to that controller by method name. The controller keeps the choice in its
 * own fields and repaints after each change; only Play copies it, through Choose, into
 * GameManager, and then loads the game scene. The sprite lists are read by position, so Build must
 * fill them in ascending order.
 */
using Ludo.Engine;
using Ludo.Engine.Widgets;
using static Ludo.Game.UiKit;

namespace Ludo.Game;

/// <summary>
/// The first screen until the menu exists: choose a local round (against the computer or
/// pass and play), the number of players, the variant and the colour, then play. It is
/// registered under the menu's scene name, so "play again" comes back here.
/// </summary>
public static class LobbySceneBuilder
{
    public const string SceneName = "MenuScene";

    public static void Register(GameEngine engine) => engine.RegisterScene(SceneName, Build);

    /// <summary>Creates the objects that live across scenes (each keeps only its first copy).</summary>
    public static void EnsureAppState()
    {
        if (!GameManager.HasInstance) new SceneObject("GameManager").AddComponent<GameManager>();
        if (!SocketManager.HasInstance) new SceneObject("SocketManager").AddComponent<SocketManager>();
    }

    /// <summary>Sets up a local round in the app state, as the mode panel would.</summary>
    public static void Choose(WIFI mode, int players, GameMode variant, PlayerType colour)
    {
        var gm = GameManager.Instance;
        gm._Wifi = mode;
        // The enum's number is the player count, so the value is clamped before the cast: 1
        // becomes 2 and 9 becomes 6.
        gm._GamePlayType = (GamePlayType)Math.Clamp(players, 2, 6);
        gm._GameMode = variant;
        gm._PlayerType = colour;
        // Fills all six seats whatever the player count, so no colour from an earlier round stays
        // behind in an unused seat.
        for (int i = 0; i < 6; i++) gm.playerColors[i] = SeatColours(i, players, colour);
        if (string.IsNullOrEmpty(gm.UserName)) gm.UserName = GameConfig.Current.PlayerNames.FirstOrDefault() ?? "You";
        gm.playerNames[0] = gm.UserName;
        gm.Online_Bot_Mode = false;
    }

    /// <summary>The colour of seat k: the colours turn round the board from the local player's (as the board picture shows them).</summary>
    public static int SeatColours(int seat, int players, PlayerType colour)
    {
        // Up to four players with a local colour numbered at most 4 share a ring of four colours;
        // otherwise the ring has six. Seats past a ring of four get seat + 1, so seats 4 and 5
        // take colours 5 and 6.
        int m = players <= 4 && (int)colour <= 4 ? 4 : 6;
        return seat < m ? BoardGeometry.SeatColour((int)colour, seat, players) : seat + 1;
    }

    public static void Build(GameEngine engine)
    {
        EnsureAppState();
        var root = new SceneObject("UI Root");
        root.AddComponent<Panel>();
        var camera = Node("Camera", root);
        Box(camera, "Background", 0, 0, 1280, 720, Color.FromRgb(0x16203A), -100);
        Image(camera, "Glow", "ring", 0, 40, 1000, 1000, -99).Color = new Color(1, 1, 1, 0.05f);
        var title = Text(camera, "Title", "LUDO", 0, 270, 96, Accent, 600, depth: 5, bold: true);
        title.Outline = Color.FromRgb(0x7A4A00);
        Text(camera, "Subtitle", "Race your four pawns home", 0, 200, 26, Color.FromRgb(0xD5DCF0), 700, depth: 5);

        var lobby = camera.AddComponent<LobbyController>();
        var card = Image(camera, "Card", "panel", 0, -40, 860, 380, 1);
        card.Type = SpriteType.Sliced;

        Text(card.Owner, "PlayersLabel", "Players", -330, 120, 24, Ink, 160, TextAlignment.Left, 3, bold: true);
        for (int n = 2; n <= 6; n++)
            lobby.PlayerButtons.Add(Choice(card.Owner, "Players" + n, n.ToString(), -150 + (n - 2) * 110, 120, 100, lobby, nameof(LobbyController.SetPlayers), n));
        Text(card.Owner, "VariantLabel", "Rules", -330, 40, 24, Ink, 160, TextAlignment.Left, 3, bold: true);
        string[] variants = ["Classic", "Quick", "Arrow"];
        // The index v goes to SetVariant, which casts it to GameMode, so the names must stand in
        // the order of that enum's values.
        for (int v = 0; v < 3; v++)
            lobby.VariantButtons.Add(Choice(card.Owner, "Variant" + variants[v], variants[v], -80 + v * 150, 40, 136, lobby, nameof(LobbyController.SetVariant), v));
        Text(card.Owner, "ColourLabel", "Colour", -330, -40, 24, Ink, 160, TextAlignment.Left, 3, bold: true);
        for (int c = 1; c <= 6; c++)
        {
            // The enum member's name also picks the picture, so renaming a PlayerType member
            // changes the sprite that is asked for.
            var name = ((PlayerType)c).ToString();
            var pawn = Image(card.Owner, "Colour_" + name, "pawn_" + name, -130 + (c - 1) * 80, -40, 46, 58, 4);
            // Larger than the 46 by 58 picture, yet 64 wide on a spacing of 80 still leaves 16
            // between neighbouring pawns.
            pawn.Owner.AddComponent<BoxCollider>().Size = new Vec2(64, 70);
            pawn.Owner.AddComponent<Button>().OnClickHandlers.Add(lobby, nameof(LobbyController.SetColour), c);
            lobby.ColourButtons.Add(pawn);
        }
        Button(card.Owner, "PlayComputer", "Play vs Computer", -190, -135, 330, 76, lobby, nameof(LobbyController.PlayVsComputer), depth: 6);
        Button(card.Owner, "PassAndPlay", "Pass and Play", 190, -135, 330, 76, lobby, nameof(LobbyController.PlayOffline), sprite: "button_blue", depth: 6);

        var exit = Popup(camera, "ExitPanel", 520, 240, 80, out var ec);
        Text(ec, "Title", "Quit the game?", 0, 50, 32, Paper, 480, depth: 2, bold: true);
        Button(ec, "Yes", "Quit", -110, -55, 180, 64, lobby, nameof(LobbyController.Quit), sprite: "button_red", depth: 3);
        Button(ec, "No", "Stay", 110, -55, 180, 64, lobby, nameof(LobbyController.CloseExit), depth: 3);
        lobby.ExitPanel = exit;
    }

    /// <summary>
    /// Returns the Sprite because Refresh swaps its SpriteName to show the choice. The button's
    /// object must carry one, or a null would enter the list and Refresh would throw.
    /// </summary>
    private static Sprite Choice(SceneObject parent, string name, string text, float x, float y, float w, Component target, string method, int arg)
    {
        var b = Button(parent, name, text, x, y, w, 64, target, method, arg, sprite: "button_blue", depth: 4);
        return b.Owner.GetComponent<Sprite>()!;
    }
}

/// <summary>The choices of the first screen and the start of a local round.</summary>
public sealed class LobbyController : Component
{
    public List<Sprite> PlayerButtons = new();
    public List<Sprite> VariantButtons = new();
    public List<Sprite> ColourButtons = new();
    public SceneObject? ExitPanel;
    public int Players = 4;
    public GameMode Variant = GameMode.classic;
    public PlayerType Colour = PlayerType.blue;

    protected override void Start()
    {
        GameManager.Instance.EndGame = false;
        Refresh();
        // An online round that was under way when the game closed: straight back into it.
        if (RoundResume.Load(Engine, DateTime.UtcNow) is { } resume)
        {
            Debug.Log("back into room " + resume.roomid);
            // Apply has to come before the load, so that the room's data is already in GameManager
            // when the game scene is built.
            resume.Apply(GameManager.Instance);
            Engine.LoadScene(GameSceneBuilder.SceneName);
        }
    }

    public void SetPlayers(int n) { Players = Math.Clamp(n, 2, 6); Refresh(); }
    public void SetVariant(int v) { Variant = (GameMode)Math.Clamp(v, 0, 2); Refresh(); }
    public void SetColour(int c) { Colour = (PlayerType)Math.Clamp(c, 1, 6); Refresh(); }

    /// <summary>
    /// Repaints from the fields instead of tracking the last choice, so one entry per group ends up
    /// highlighted. List positions are shifted to values: Players = 4 lights index 2, and a Colour
    /// of 1 enlarges index 0. Pawns grow rather than change sprite, since their sprite shows the
    /// colour.
    /// </summary>
    private void Refresh()
    {
        for (int i = 0; i < PlayerButtons.Count; i++) PlayerButtons[i].SpriteName = i + 2 == Players ? "button_green" : "button_blue";
        for (int i = 0; i < VariantButtons.Count; i++) VariantButtons[i].SpriteName = i == (int)Variant ? "button_green" : "button_blue";
        for (int i = 0; i < ColourButtons.Count; i++)
            ColourButtons[i].Owner.LocalScale = i + 1 == (int)Colour ? new Vec3(1.3f, 1.3f, 1) : Vec3.One;
    }

    public void PlayVsComputer() => Play(WIFI.vsComputer);
    public void PlayOffline() => Play(WIFI.offline);

    private void Play(WIFI mode)
    {
        LobbySceneBuilder.Choose(mode, Players, Variant, Colour);
        Engine.LoadScene(GameSceneBuilder.SceneName);
    }

    public void CloseExit() => ExitPanel?.SetActive(false);
    public void Quit() => Engine.Quit();
}
