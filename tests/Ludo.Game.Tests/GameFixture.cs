using Ludo.Engine;
using Ludo.Engine.Headless;

namespace Ludo.Game.Tests;

/// <summary>A headless game: the app state, a scripted connection and the game scene, stepped frame by frame.</summary>
public sealed class GameFixture : IDisposable
{
    public HeadlessRunner Run { get; }
    public ScriptedSocketClient Socket { get; private set; } = null!;
    public GameEngine E => Run.Engine;

    /// <param name="dataFolder">The user's folders (settings store and data); a fresh temporary one when null.
    /// Two fixtures on one folder are two starts of the game on one machine.</param>
    /// <param name="pictures">The client pictures are downloaded with; the engine's own when null.</param>
    public GameFixture(int seed = 7, float frameTime = 0.02f, GameConfig? config = null, string? dataFolder = null, HttpClient? pictures = null)
    {
        GameConfig.Current = config ?? new GameConfig { AutoConnect = false, LocalRoundSeconds = 600 };
        Run = new HeadlessRunner(new EngineOptions { Seed = seed, DataFolder = dataFolder, PictureClient = pictures }, frameTime);
        SocketManager.ClientFactory = e => Socket = new ScriptedSocketClient(e);
        var keep = new SceneObject("GameManager");
        keep.AddComponent<GameManager>();
        new SceneObject("SocketManager").AddComponent<SocketManager>();
        GameSceneBuilder.Register(E);
    }

    public GameManager GM => GameManager.Instance;
    public LudoRoundController Round => E.Find("LudoRoundController")!.GetComponent<LudoRoundController>()!;

    /// <summary>Sets the choices of the mode panel and opens the game scene.</summary>
    public void Start(WIFI mode, int players, GameMode variant = GameMode.classic, PlayerType colour = PlayerType.blue, bool allAuto = false)
    {
        GM._Wifi = mode;
        GM._GamePlayType = (GamePlayType)players;
        GM._GameMode = variant;
        GM._PlayerType = colour;
        for (int i = 0; i < 6; i++) GM.playerColors[i] = MenuSceneBuilder.SeatColours(i, players, colour);
        E.LoadSceneNow(GameSceneBuilder.SceneName);
        if (allAuto)
            foreach (var pc in Round.PlayerControllers) pc.isAUTO = true;
        Run.Step();
    }

    public LudoPlayerController Seat(int turnIndex) => Round.PlayerControllers[turnIndex];

    /// <summary>Puts a seat's on-board pawn straight onto a route index, as a server correction would.</summary>
    public LudoPawnController Place(int turnIndex, int pawn, int routeIndex)
    {
        var p = Seat(turnIndex).PawnsMoved[pawn];
        foreach (var sq in p.paths) sq.Pawns.Remove(p);
        p.currentPath = routeIndex;
        p.DirectMove();
        return p;
    }

    /// <summary>Gives the turn to a seat with a die value already shown, as if it had rolled.</summary>
    public void GiveRolledTurn(int turnIndex, int value)
    {
        var r = Round;
        r.TurnId = turnIndex;
        r.MoveSteps = value;
        Seat(turnIndex).MoveSteps = value;
        GM.Pawnmoved = false;
    }

    public LudoPathController Square(LudoPawnController p) => p.real_paths[p.currentPath];

    /// <summary>Stops every seat's clock and automatic play, so a test drives the turn itself.</summary>
    public void Freeze()
    {
        foreach (var pc in Round.PlayerControllers) { pc.isAUTO = false; pc.Paused = true; pc.StopAllRoutines(); }
        foreach (var pc in Round.PlayerControllers) pc.DiceController?.CancelInvoke();
    }

    public void Dispose()
    {
        Run.Dispose();
        GameConfig.Current = new GameConfig();
    }
}
