/*
 * Builds the game scene's object tree once and hands its pieces to the controllers; play itself
 * runs in those controllers. Build makes the two boards first, then the seats that take over their
 * pawn sets, then the round controller and the overlays, and last the chat, callouts, hints and
 * keys that need the earlier objects. BoardParts and Panels carry the results of the helper
 * methods back to Build, which copies them into fields of the round and the UI controller. Many
 * parts start inactive or with a disabled tween, waiting for a controller to show or start them.
 * Object names and child order are part of the contract, because other code finds parts by them.
 */
using Ludo.Engine;
using Ludo.Engine.Animation;
using Ludo.Engine.Audio;
using Ludo.Engine.Tweens;
using Ludo.Engine.Widgets;
using Ludo.Rules;
using static Ludo.Game.UiKit;
using EngineAnimation = Ludo.Engine.Animation.Animation;

namespace Ludo.Game;

/// <summary>
/// Builds "GameScene": both boards with their squares, pawns and yards, the seats, the
/// round controller and the overlays, with every name and path the controllers look up.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    /// <summary>What the star on a seat card means in a quick round.</summary>
    public const string QuickStarText = "Quick game: one lap, no home column.\nA pawn ends on its last square, where it\ncan still be captured. The star goes out\nafter this player's first capture.";

    /// <summary>Where the seat panels stand on the four-seat board: beside the board, never over a square.</summary>
    private static readonly Vec2[] Seat4Positions = [new(-490, -190), new(-490, 190), new(490, 190), new(490, -190)];

    public static void Register(GameEngine engine) => engine.RegisterScene(SceneName, Build);

    /// <summary>
    /// Creates the scene from nothing. The order of the steps matters: a seat needs its board's
    /// pawn set, buttons need the round or UI controller they call, and the chat needs finished
    /// seats. Moving a step up usually means passing something that does not exist yet.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        // Two objects are made without a parent: this root, which holds the visible tree under
        // Camera, and the LudoRoundController object, which stands beside it and so is not
        // affected by hiding or moving anything in the interface.
        var uiRoot = new SceneObject("UI Root");
        uiRoot.AddComponent<Panel>();
        var camera = Node("Camera", uiRoot);
        Box(camera, "Background", 0, 0, 1280, 720, Color.FromRgb(0x16203A), -100);
        Image(camera, "Glow", "ring", 0, 0, 900, 900, -99).Color = new Color(1, 1, 1, 0.05f);

        var roundObj = new SceneObject("LudoRoundController");
        roundObj.AddComponent<SoundPlayer>();
        var board = Node("Board", camera);
        // Both boards are built in full whatever the coming round needs; the round receives the
        // parts of each in separate 4p and 6p fields further down.
        var b4 = BuildBoard(board, BoardKind.FourSeat);
        var b6 = BuildBoard(board, BoardKind.SixSeat);

        var seats4 = new SceneObject[4];
        // Seat 0 of each board is built as the device player's, with the nickname line and the
        // auto-roll switch. The pawn set stays a child of the board; the seat merely keeps a
        // reference to it.
        for (int s = 0; s < 4; s++) seats4[s] = BuildSeat(camera, "Player4p_" + s, s, Seat4Positions[s], b4.PawnSets[s], s == 0);
        var seats6 = new SceneObject[6];
        var pos6 = Seat6Positions(b6.Geometry);
        for (int s = 0; s < 6; s++) seats6[s] = BuildSeat(camera, "Player6p_" + s, s, pos6[s], b6.PawnSets[s], s == 0);

        // The mover labels sit on the seats of the four-seat board.
        var movers = new List<Label>();
        for (int s = 0; s < 4; s++)
        {
            // A seat card is 190 high, so its top edge is at 95. At 118 with a height of 30 the
            // tag spans 103 to 133, just clear of the card. Holder is the label's direct parent,
            // so toggling that parent hides the dark back together with the text.
            var holder = Node("Mover" + s, seats4[s], 0, 118);
            var tag = Card(holder, "Back", 0, 0, 170, 30, Surface.Dark, 3).Owner;
            movers.Add(Text(holder, "Label", "", 0, 0, 17, TextColour(tag, TextRole.Strong), 160, depth: 4, bold: true)); // the round shows the label's parent
            holder.SetActive(false);
        }

        var clockBack = Card(camera, "ClockBack", 0, 338, 150, 40, Surface.Light, 30);
        var timer = Text(clockBack.Owner, "Timer", "10:00", 0, 0, TextRole.Body, 26, 140, depth: 31, bold: true);

        // An empty, hidden node for the round's DiceController field. The dice that players see
        // are built per seat in BuildSeatDie.
        var shared = Node("DiceController", camera, 0, 0);
        shared.SetActive(false);

        var round = roundObj.AddComponent<LudoRoundController>();
        var ui = camera.AddComponent<GameUIController>();
        var cue = BuildTurnCue(camera);
        // One TurnCue serves the ten seats of both boards. Auto-roll tooltips exist just on the
        // two local seats, so the lookup yields null on the other eight and the list ends up with
        // two notes.
        foreach (var seat in seats4.Concat(seats6))
        {
            seat.GetComponent<LudoPlayerController>()!.Cue = cue;
            if (seat.Find("AutoRoll")?.GetComponent<Tooltip>() is { } note) cue.AutoRollNotes.Add(note);
        }
        // Needs round and ui for its button handlers, and must run before the wiring below, which
        // reads the panels it returns. It also sets round.RematchNote itself instead of returning
        // it.
        BuildOverlays(camera, round, ui, out var panels);
        round.timerText = timer;
        // The arrays and nodes of one board go in as a set. Pawns, squares and seats refer to each
        // other, so a 4p field must not receive a 6p part.
        round.Line4p = b4.Lines; round.Board4p = b4.Picture; round.Pawns4p = b4.Pawns; round.Yards4P = b4.Yards; round.Paths4p = b4.Paths;
        round.Line6p = b6.Lines; round.Board6p = b6.Picture; round.Pawns6p = b6.Pawns; round.Yards6P = b6.Yards; round.Paths6p = b6.Paths;
        round.DiceController = shared;
        round.players4p = seats4;
        round.players6p = seats6;
        round.moverNameList = movers;
        WirePanelsAndSounds(round, panels);

        Button(camera, "ExitButton", "", -610, 330, 52, 52, round, nameof(LudoRoundController.ClickExitGame), sprite: "close", depth: 40);
        ui.SettingsPanel = panels.Settings;
        ui.GameRulePanel = panels.Rules;
        ui.ChatPanel = panels.Chat;
        ui.Warning = panels.Warning;
        Button(camera, "RulesButton", "?", 610, 330, 52, 52, ui, nameof(GameUIController.OpenGameRule), sprite: "button_blue", depth: 40);
        GameSettingsPanel.Build(panels.Settings, ui);
        MenuKit.Flat(camera, "SettingsButton", "Settings", -175, 340, 130, 44, ui, nameof(GameUIController.OpenSettings), style: ButtonStyle.Secondary, depth: 40, fontSize: 20);
        // The OpenChat handler given here is replaced a few lines later: ChatPanelBuilder.Build
        // clears the icon's handlers and binds it to the name button of the first seat with TurnId
        // 0. Because seats4 comes first in the list passed there, that is the name of Player4p_0.
        var chatIcon = Button(camera, "ChatIcon1", "", 548, 330, 52, 52, ui, nameof(GameUIController.OpenChat), sprite: "button_orange", depth: 40);
        ui.ChatIcon1 = chatIcon.Owner;
        ui.ChatIcon2 = Node("ChatIcon2", camera);
        // Fills the chat node that BuildOverlays left empty. It also turns each seat's name into a
        // button and finishes the chat bubble and emoji, so the seats must be complete by now.
        ChatPanelBuilder.Build(panels.Chat, ui, round, seats4.Concat(seats6), chatIcon.Owner);
        ChatPanelBuilder.AddConnectionWatch(round, panels.Disconnected);

        round.Callouts = BuildCallouts(camera);
        BuildHints(camera, round);

        BuildKeysAndPause(camera, round, ui, panels);
    }

    /// <summary>The round's panels and sound clips.</summary>
    private static void WirePanelsAndSounds(LudoRoundController round, Panels panels)
    {
        // Copies references only; nothing is shown or played here. The clips are fetched from
        // SoundBank by name, so each string has to match a clip known there.
        round.Loading = panels.Loading;
        round.SomethingWentWrongPanel = panels.Refund;
        round.DisconnectedPanel = panels.Disconnected;
        round.RoundGonePanel = panels.RoundGone;
        round.ExitPanel = panels.Exit;
        round.GameEndPopup = panels.Result;
        round.RankGridTop = panels.GridTop;
        round.RankGridBottom = panels.GridBottom;
        round.RankItem = panels.RankItem;
        round.winText = panels.WinText;
        round.winlostHeading = panels.Heading;
        round.GameOverReason = panels.Reason;
        round.Firework = panels.Firework;
        round.token_start = SoundBank.Get("token_start");
        round.token_walk = SoundBank.Get("token_walk");
        round.token_cut = SoundBank.Get("token_cut");
        round.token_finish = SoundBank.Get("token_finish");
        round.star_path = SoundBank.Get("star_path");
        round.token_quick_move = SoundBank.Get("token_quick_move");
        round.token_arrow = SoundBank.Get("token_arrow");
        round.wait_timer = SoundBank.Get("wait_timer");
    }

    /// <summary>The round's keys, and the pause of a local round under its dialogs with its note.</summary>
    private static void BuildKeysAndPause(SceneObject camera, LudoRoundController round, GameUIController ui, Panels panels)
    {
        var keys = camera.AddComponent<RoundKeys>();
        keys.Round = round;
        keys.Ui = ui;
        keys.Navigator = camera.AddComponent<KeyboardNavigator>();
        keys.Navigator.FrameColor = Paper; // apart from the gold marks of the movable pawns
        // The leave dialog has a field of its own and is therefore kept out of Covers, which lists
        // five other panels that can lie over the board.
        keys.ExitPanel = panels.Exit;
        keys.Covers.AddRange([panels.Result, panels.Refund, panels.RoundGone, panels.Disconnected, panels.Loading]);
        var pause = camera.AddComponent<RoundPause>();
        pause.ExitPanel = panels.Exit;
        pause.Ui = ui;
        // The note has its own Panel so that its depth can lie between two popups: above the leave
        // dialog at 80 and below the result popup at 90.
        var pausedNote = Node("PausedNote", camera, 0, 290);
        pausedNote.AddComponent<Panel>().Depth = 85; // over the leave dialog
        var noteBack = Card(pausedNote, "Back", 0, 0, 220, 48, Surface.Dark, 0).Owner;
        Text(noteBack, "Label", "Paused", 0, 0, TextRole.Strong, 26, 200, depth: 1, bold: true);
        pausedNote.SetActive(false);
        pause.Note = pausedNote;
    }

    // ---- boards ----

    public sealed class BoardParts
    {
        /// <summary>
        /// What BuildBoard hands back: the geometry used for placing, the nodes the round shows or
        /// searches, and two arrays for direct access. Required members make the compiler reject a
        /// board with a part left out.
        /// </summary>
        public required BoardGeometry Geometry;
        public required SceneObject Root, Lines, Picture, Pawns, Yards, Paths;
        /// <summary>
        /// Indexed by seat number, one node with four pawns each. Build passes entry s to the seat
        /// card s.
        /// </summary>
        public required SceneObject[] PawnSets;
        /// <summary>
        /// Indexed by the square's Id, not by its place in the tree. The array has as many entries
        /// as the board has squares, so the Ids must run from 0 to the count minus one without
        /// repeats.
        /// </summary>
        public required LudoPathController[] Squares;
    }

    /// <summary>
    /// Lays out one board from its geometry: picture, squares, then yards and pawns. The squares
    /// come before the pawns because each pawn is given its route as a list of finished square
    /// controllers. Board coordinates go through ToDesign, so squares, slots and pawns share one
    /// coordinate system.
    /// </summary>
    public static BoardParts BuildBoard(SceneObject parent, BoardKind kind)
    {
        var g = BoardGeometry.For(kind);
        string tag = kind == BoardKind.FourSeat ? "4p" : "6p";
        var root = Node("Board" + tag + "Root", parent);
        float size = g.PictureSize;

        var picture = Image(root, "Board" + tag, "board" + tag + "_blue", 0, 0, size, size, 0);
        var arrow = Image(picture.Owner, "Arrow", "board" + tag + "_arrow", 0, 0, size, size, 1);
        arrow.Owner.SetActive(false); // the arrow overlay is the board's first child
        var lines = Node("Line" + tag, root);
        var paths = Node("Paths" + tag, root);
        var center = Node("Center", paths);

        var squares = new LudoPathController[g.Board.Squares.Count];
        // Home squares go under Center and the rest directly under Paths. The squares array
        // ignores that split, so a route can run from the track into the home column and on to the
        // home square by Id alone.
        foreach (var sq in g.Board.Squares)
        {
            var holder = sq.Kind == SquareKind.Home ? center : paths;
            var o = Node(SquareName(sq), holder);
            o.LocalPosition = g.ToDesign(sq.Position);
            o.LocalRotation = sq.Rotation;
            var col = o.AddComponent<BoxCollider>();
            col.Size = new Vec2(g.Cell, g.Cell);
            var pc = o.AddComponent<LudoPathController>();
            pc.IsStarPos = sq.IsStar;
            squares[sq.Id] = pc;
        }

        // The yard node's suffix has a capital P (Yards4P, Yards6P), unlike Pawns4p or Paths4p.
        // Keep the spelling when adding lookups, since names are compared as strings.
        var yards = Node("Yards" + (kind == BoardKind.FourSeat ? "4P" : "6P"), root);
        var pawns = Node("Pawns" + tag, root);
        var sets = new SceneObject[g.Board.SeatCount];
        float pawnSize = g.Cell * 0.86f;
        for (int s = 0; s < g.Board.SeatCount; s++)
        {
            var layout = g.Board.Seats[s];
            var yard = Node("Yard" + s, yards);
            var set = Node("PawnSet" + s, pawns);
            sets[s] = set;
            set.SetActive(false); // shown by its seat
            // Translates the seat's route from square Ids to controllers. The Classic route is
            // used for both boards at this stage. The seat's four pawns receive the same array, so
            // changing an entry through one pawn changes it for its three companions too.
            var route = g.Board.Route(s, GameVariant.Classic).Select(id => squares[id]).ToArray();
            for (int i = 0; i < 4; i++)
            {
                // The slot's disc and its pawn are placed from the same point, so a pawn starts
                // exactly on its slot. The layout must offer at least four yard slots.
                var slot = g.ToDesign(layout.YardSlots[i]);
                Image(yard, "Slot" + i, "pawnBg_blue", slot.X, slot.Y, g.Cell * 1.05f, g.Cell * 1.05f, 1);
                BuildPawn(set, "Pawn" + i, slot, pawnSize, route, kind == BoardKind.SixSeat, s);
            }
            // Where pawns never wait in the yard, it shows its player's face instead of empty slots.
            var centre = g.ToDesign(layout.YardCentre);
            // The face is the sprite named 10 plus the seat number, so seat 2 shows "12".
            // BuildSeat uses the same formula for the avatar on the card, which keeps yard and
            // card showing the same face; change both together.
            var emblem = Image(yard, LudoRoundController.YardEmblem, (10 + s).ToString(System.Globalization.CultureInfo.InvariantCulture),
                centre.X, centre.Y, g.Cell * 2.5f, g.Cell * 2.5f, 1);
            emblem.Owner.SetActive(false);
        }
        // Gives the whole board a Panel of its own at depth 1, low enough for the banner (40),
        // tooltips (45) and popups (60 and up) to lie above it.
        root.AddComponent<Panel>().Depth = 1;
        return new BoardParts
        {
            Geometry = g, Root = root, Lines = lines, Picture = picture.Owner, Pawns = pawns, Yards = yards, Paths = paths,
            PawnSets = sets, Squares = squares,
        };
    }

    /// <summary>
    /// Names a square by kind: track index 7 gives "Track7", seat 2's column step 3 gives
    /// "Column2_3", and seat 2's home gives "Home2". The last arm catches every kind other than
    /// track and home column.
    /// </summary>
    private static string SquareName(BoardSquare sq) => sq.Kind switch
    {
        SquareKind.Track => "Track" + sq.TrackIndex,
        SquareKind.HomeColumn => $"Column{sq.Seat}_{sq.ColumnStep}",
        _ => "Home" + sq.Seat,
    };

    /// <summary>
    /// Builds one pawn with its mark, tap area, tweens and controller. The order of the first two
    /// children counts: Highlight is child 0 and Mark child 1, so a new child belongs after them.
    /// </summary>
    private static SceneObject BuildPawn(SceneObject set, string name, Vec3 at, float size, LudoPathController[] route, bool sixSeat, int seat)
    {
        var o = Node(name, set, at.X, at.Y);
        var sprite = o.AddComponent<Sprite>();
        sprite.SpriteName = "pawn_blue";
        sprite.Width = size;
        sprite.Height = size * 1.25f;
        // The pivot sits 30 percent up the picture, so the pawn stands on its square instead of
        // being centred on it. With size 40 the picture is 50 high and reaches from 15 below the
        // square's centre to 35 above.
        sprite.Pivot = new Vec2(0.5f, 0.3f);
        sprite.Depth = 2;
        // The mark of a pawn that may move: a bright ring on a glowing disc and an arrow over the pawn,
        // seen at a glance on any board colour.
        var ring = Image(o, "Highlight", "ring", 0, 0, size * 1.75f, size * 1.75f, 1);
        ring.Color = Accent;
        var disc = Image(ring.Owner, "Disc", "circle", 0, 0, size * 1.25f, size * 1.25f, 0);
        disc.Color = Accent.WithAlpha(0.55f);
        // With size 40 the arrow is 32 high and centred at 54, so its lower edge is at 38, just
        // over the pawn's head at 35.
        var arrow = Image(ring.Owner, "Arrow", "arrow", 0, size * 1.35f, size * 0.8f, size * 0.8f, 5);
        arrow.Color = Accent;
        arrow.Owner.LocalRotation = -90;
        // Disc and Arrow are children of the ring, so this one switch hides or shows the complete
        // mark.
        ring.Owner.SetActive(false);
        // The colour's own shape on the head (the pawn's second child), for players who tell colours apart poorly.
        Image(o, "Mark", "mark_blue", 0, size * 0.57f, size * 0.5f, size * 0.5f, 3);
        var col = o.AddComponent<BoxCollider>();
        // With size 40 the tap area is 48 high and centred 8 above the square's centre, covering
        // -16 to 32, which follows the raised picture rather than the square.
        col.Size = new Vec2(size, size * 1.2f);
        col.Center = new Vec2(0, size * 0.2f); // on in the yard; switched off on the board
        o.AddComponent<TapTrigger>();
        // Both tweens are added switched off, so the pawn keeps its slot position and natural
        // scale until code sets them up and enables them.
        o.AddComponent<TweenPosition>().Enabled = false;
        o.AddComponent<TweenScale>().Enabled = false;
        var anim = o.AddComponent<EngineAnimation>();
        // The pulse is registered under MovableClip but no AutoPlay is set, unlike on the die, so
        // the pawn stays still until the clip is played by that name.
        anim.AddClip(AnimationClip.Pulse(LudoPawnController.MovableClip, 0.6f, 1.0f, 1.18f));
        var pawn = o.AddComponent<LudoPawnController>();
        pawn.paths = route;
        pawn.is6p = sixSeat;
        pawn.turnId = seat; // the six-seat board's pawns carry their seat; the four-seat set-up renumbers its own
        return o;
    }

    // ---- seats ----

    private static Vec2[] Seat6Positions(BoardGeometry g)
    {
        // Seats on the left half stand in a column left of the board, the others right of it, in height order.
        var result = new Vec2[6];
        // Pairs each seat with its yard centre in design coordinates, so that sides and heights
        // are judged by where the yards appear on screen. Results are written back by seat number,
        // whatever order the sorting gives.
        var yards = g.Board.Seats.Select(s => (s.Seat, c: g.ToDesign(s.YardCentre))).ToList();
        foreach (var side in new[] { -1, 1 })
        {
            // A yard centred exactly on x = 0 has sign 0 and would match neither side, so it is
            // assigned to the right column. Without that clause its seat would keep the default
            // position (0, 0), on top of the board.
            var list = yards.Where(y => MathF.Sign(y.c.X) == side || (y.c.X == 0 && side == 1)).OrderBy(y => y.c.Y).ToList();
            // Spreads the column evenly from -212 to 212. Three seats get a step of 212 and stand
            // at -212, 0 and 212; two get 424 and stand at the ends. Math.Max keeps a single seat
            // from dividing by zero and puts it at -212.
            for (int i = 0; i < list.Count; i++)
                result[list[i].Seat] = new Vec2(side * 505, -212 + i * (424f / Math.Max(1, list.Count - 1)));
        }
        return result;
    }

    /// <summary>
    /// Builds one seat card and the LudoPlayerController that drives it. The controller is added
    /// near the end because its fields point at labels and images made before it. The returned seat
    /// is inactive, so a board's seats stay hidden until a controller shows them.
    /// </summary>
    private static SceneObject BuildSeat(SceneObject parent, string name, int seatNumber, Vec2 at, SceneObject pawnSet, bool local)
    {
        var seat = Node(name, parent, at.X, at.Y);
        Card(seat, "Card", 0, 0, 250, 190, Surface.Light, 2);

        var go = Node("GameObject", seat, -62, -6);
        var photoPanel = Node("PhotoPanel", go);
        var photo = Node("Photo", photoPanel).AddComponent<Picture>();
        photo.Width = photo.Height = 92;
        photo.Mask = MaskShape.Circle;
        photo.Depth = 4;
        // The drawn face lies at depth 3, one below the photo, so it is seen wherever no picture
        // covers it. The download component above starts disabled for the same reason: a seat can
        // do without a photo.
        Image(photoPanel, "Avatar", (10 + seatNumber).ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 92, 92, 3);
        var loader = photo.Owner.AddComponent<ImageDownload>();
        loader.pixelPerfect = false;
        loader.Enabled = false;
        var timerNode = Node("Timer", go);
        var ring = Image(timerNode, "Timer", "timer_circle_blue", 0, 0, 116, 116, 5);
        ring.Fill = FillMode.Radial360;
        var frame = Node("FramePanel", go);
        var mark = Image(frame, "Image", "TurnMark_blue", 0, 0, 124, 124, 2);
        var markTween = mark.Owner.AddComponent<TweenAlpha>();
        markTween.Style = TweenStyle.PingPong;
        markTween.Enabled = false;

        // ChatPanelBuilder finds this label by the child name "Name" and makes it a button sized
        // by the label. Renaming it would leave the seat without a way to open its chat, and would
        // also leave the chat icon unbound to a name on seat 0.
        var nameLabel = Text(seat, "Name", "", 0, 74, 20, OnLight.Body, 200, depth: 6, bold: true);
        var scoreBack = Card(seat, "ScoreBack", 62, 36, 90, 34, Surface.Dark, 3);
        scoreBack.Color = PanelLight;
        var score = Text(scoreBack.Owner, "Score", "0", 0, 0, TextRole.Strong, 22, 80, depth: 4, bold: true);

        var die = BuildSeatDie(seat);

        // The offset (i - 2) * 22 centres the middle heart on the photo's x of -62: the three
        // stand at -84, -62 and -40. Their names count from 1.
        for (int i = 1; i <= 3; i++) Image(seat, "life" + i, "Heart", -62 + (i - 2) * 22, -80, 18, 18, 6); // under the picture
        BuildQuickStar(seat);
        // Child order is fixed: ChatPanelBuilder reads the bubble as child 0 and the emoji as
        // child 1, and skips the seat when there are fewer than two. It also resizes both, so the
        // sizes given here are just starting values.
        var chat = Node("Chat", seat, -62, 82);
        Image(chat, "Bubble", "panel", 0, 0, 80, 40, 8).Owner.SetActive(false);
        var emoji = Image(chat, "Emoji", "star", 0, 0, 48, 48, 9);
        emoji.Owner.SetActive(false);
        // Lies over the card's other parts at depth 12. Its text starts with the missed-turn rule
        // for WIFI.online.
        var chance = Card(seat, "ChancePanel", 0, 0, 240, 120, Surface.Light, 12);
        Text(chance.Owner, "Label", GameUIController.ClockRules(WIFI.online).Missed, 0, 0, TextRole.Body, 16, 220, depth: 13);
        chance.Owner.SetActive(false);

        // A computer seat's level in the corner where the device player's seat has its auto-roll
        // switch (a computer seat has none), clear of the hearts; shown once the round knows it.
        var levelBack = Image(seat, "Level", "panel", 70, -76, 84, 22, 6);
        levelBack.Type = SpriteType.Sliced;
        levelBack.Color = Color.FromRgb(0x374785);
        var level = Text(levelBack.Owner, "Text", "", 0, 0, 14, Paper, 80, depth: 7, bold: true);
        levelBack.Owner.SetActive(false);

        var pc = seat.AddComponent<LudoPlayerController>();
        // Seat 0 exists on both boards, so TurnId alone does not tell them apart. ChatPanelBuilder
        // takes TurnId 0 as the sign of the local player's seat.
        pc.TurnId = seatNumber;
        pc.LevelLabel = level;
        pc.Pawns = pawnSet;
        pc.DiceController = die;
        pc.NickNameLabel = nameLabel;
        pc.lbScore = score;
        pc.Photo = photo;
        pc.TurnMark = mark.Owner;
        // Local to the seat's emoji: a flight of 50 units straight up, from 20 below its anchor to
        // 30 above.
        pc.emojiStartPosition = new Vec3(0, -20);
        pc.emojiEndPosition = new Vec3(0, 30);
        // Just the device player's seat gets these. The nickname is placed at -112, below the
        // card's lower edge at -95, and BuildAutoRoll needs pc because the switch calls a method
        // on it.
        if (local)
        {
            Text(seat, "Nickname", "", 0, -112, TextRole.Body, 18, 200, depth: 6);
            BuildAutoRoll(seat, pc);
        }
        seat.SetActive(false);
        return seat;
    }

    /// <summary>The die of a seat: at rest, rolling and the result face.</summary>
    private static LudoDiceController BuildSeatDie(SceneObject seat)
    {
        // Three pictures lie on one spot and stand for the die's states. They start with the
        // resting one visible and the others inactive, so whoever changes state has to hide one
        // and show another.
        var dieObj = Node("Dice", seat, 62, -18);
        var rest = Image(dieObj, "diceInit", "Dice6", 0, 0, 58, 58, 6);
        // The tap area is 64 wide around a 58 face, three units of margin on each side. It belongs
        // to the resting picture alone, so a rolling die or a shown result offers nothing to tap.
        rest.Owner.AddComponent<BoxCollider>().Size = new Vec2(64, 64);
        rest.Owner.AddComponent<TapTrigger>();
        var rolling = Image(dieObj, "diceRoll", "DiceRoll1", 0, 0, 62, 62, 7);
        var rollAnim = rolling.Owner.AddComponent<EngineAnimation>();
        // Nine frames drawn from six pictures, three of them used twice. The end event names
        // Finish_RollDice, which is why LudoDiceRollController is put on this same object.
        // AutoPlay below must repeat the clip name "roll" exactly.
        rollAnim.AddClip(AnimationClip.SpriteFrames("roll",
            ["DiceRoll1", "DiceRoll2", "DiceRoll3", "DiceRoll4", "DiceRoll5", "DiceRoll6", "DiceRoll1", "DiceRoll3", "DiceRoll5"], 15f)
            .WithEndEvent(nameof(LudoDiceRollController.Finish_RollDice)));
        rollAnim.AutoPlay = "roll";
        rolling.Owner.AddComponent<LudoDiceRollController>();
        rolling.Owner.SetActive(false);
        var face = Image(dieObj, "diceValue", "Dice1", 0, 0, 58, 58, 6);
        face.Owner.SetActive(false);
        var die = dieObj.AddComponent<LudoDiceController>();
        die.diceInit = rest.Owner;
        return die;
    }

    /// <summary>Quick play's star on a seat card, with what it means while the pointer rests on it.</summary>
    private static void BuildQuickStar(SceneObject seat)
    {
        var quick = Image(seat, "QuickMode", "star", 108, 74, 26, 26, 7);
        quick.Color = Accent;
        // What the star means, on the card itself while the pointer rests on the star.
        quick.Owner.AddComponent<BoxCollider>().Size = new Vec2(34, 34);
        // The tip is a child of the seat, not of the star, so it is centred on the card and can
        // have its own Panel at depth 45. It is therefore hidden separately from the star below.
        var quickTip = Node("QuickTip", seat, 0, 0);
        quickTip.AddComponent<Panel>().Depth = 45;
        var quickCard = Card(quickTip, "Back", 0, 0, 300, 110, Surface.Dark, 0).Owner;
        var quickNote = quick.Owner.AddComponent<Tooltip>();
        quickNote.Tip = quickTip;
        quickNote.TipText = Text(quickCard, "Label", "", 0, 0, TextRole.Body, 15, 284, depth: 1);
        // QuickStarText breaks into four lines, which this height must hold inside the 110 high
        // back. A longer text needs both numbers raised.
        quickNote.TipText.Height = 100;
        quickNote.Text = QuickStarText;
        quickTip.SetActive(false);
        quick.Owner.SetActive(false);
    }

    /// <summary>The local seat's auto-roll switch with its name, in the card's bottom row beside the hearts.</summary>
    private static void BuildAutoRoll(SceneObject seat, LudoPlayerController pc)
    {
        // Bottom row of the card: the switch spans 69 to 113, inside the card's right edge at 125,
        // and its tap area is a little larger at 65 to 117.
        Text(seat, "AutoRollLabel", "Auto roll", 28, -76, 14, OnLight.Body, 78, TextAlignment.Right, 6, bold: true);
        var toggle = Image(seat, "AutoRoll", "AutoRoll_false", 91, -76, 44, 22, 7);
        toggle.Owner.AddComponent<BoxCollider>().Size = new Vec2(52, 32);
        // The handler is stored as a target and a method name. The switch's image goes to
        // AutoModeToggle so that the player controller can change it.
        toggle.Owner.AddComponent<Button>().OnClickHandlers.Add(pc, nameof(LudoPlayerController.OnValueChange_AutoToggle));
        pc.AutoModeToggle = toggle;
        // At 58 high the tip spans 137 to 195, so it also clears the mover tag, which ends at 133
        // above the four-seat cards.
        var tip = Node("AutoRollTip", seat, 0, 166); // above the card, clear of the die it is about
        tip.AddComponent<Panel>().Depth = 45; // above the board beside the seat
        var tipCard = Card(tip, "Back", 0, 0, 250, 58, Surface.Dark, 0).Owner;
        var note = toggle.Owner.AddComponent<Tooltip>();
        note.Tip = tip;
        note.TipText = Text(tipCard, "Label", "", 0, 0, TextRole.Body, 15, 232, depth: 1);
        note.TipText.Height = 50; // two lines
        note.Text = "Auto roll: your die rolls by itself\nwhen your turn starts";
        tip.SetActive(false);
    }

    /// <summary>
    /// Makes the single hint bubble and leaves it hidden with empty text. FirstRoundHints gets the
    /// round, the label and the bubble, and decides what to show. Depth 46 puts it one above the
    /// seats' tooltips.
    /// </summary>
    private static void BuildHints(SceneObject camera, LudoRoundController round)
    {
        var hints = camera.AddComponent<FirstRoundHints>();
        hints.Round = round;
        var bubble = Node("HintBubble", camera);
        bubble.AddComponent<Panel>().Depth = 46; // over the board and the seats, under the popups
        var back = Card(bubble, "Back", 0, 0, 380, 84, Surface.Dark, 0);
        back.Color = Color.FromRgb(0x0E6E4E); // a green of its own: a hint, not a turn or a warning
        hints.Text = Text(back.Owner, "Label", "", 0, 0, TextRole.Body, 17, 360, depth: 1);
        hints.Text.Height = 74;
        hints.Bubble = bubble;
        bubble.SetActive(false);
    }

    /// <summary>
    /// Prepares a hidden pattern, a small card with one label on its own Panel, and hands it to the
    /// Callouts component. Depth 42 places it above the turn banner (40) and below tooltips and
    /// hints. The holder carries its own SoundPlayer.
    /// </summary>
    private static Callouts BuildCallouts(SceneObject camera)
    {
        var holder = Node("Callouts", camera);
        var callouts = holder.AddComponent<Callouts>();
        holder.AddComponent<SoundPlayer>();
        var template = Node("CalloutTemplate", holder);
        template.AddComponent<Panel>().Depth = 42; // over the board and the seats, under the popups
        var back = Card(template, "Back", 0, 0, 150, 42, Surface.Dark, 0).Owner;
        Text(back, "Label", "", 0, 0, TextRole.Strong, 26, 140, depth: 1, bold: true);
        template.SetActive(false);
        callouts.Template = template;
        callouts.SixSound = SoundBank.Get("six");
        return callouts;
    }

    /// <summary>
    /// Builds the banner hidden and gives the cue its card, root node and label separately, so it
    /// can recolour, show and reword them independently. The cue and its SoundPlayer sit on the
    /// camera, which stays active while the banner is off.
    /// </summary>
    private static TurnCue BuildTurnCue(SceneObject camera)
    {
        var banner = Node("TurnBanner", camera, 0, -6);
        banner.AddComponent<Panel>().Depth = 40; // over the board, under the popups
        var backCard = Card(banner, "Back", 0, 0, 300, 70, Surface.Dark, 0);
        var back = backCard.Owner;
        var cue = camera.AddComponent<TurnCue>();
        cue.BannerBack = backCard;
        cue.Banner = banner;
        cue.BannerText = Text(back, "Label", "Your turn", 0, 0, TextRole.Strong, 32, 280, depth: 1, bold: true);
        camera.AddComponent<SoundPlayer>();
        cue.TurnSound = SoundBank.Get("your_turn");
        banner.SetActive(false);
        return cue;
    }

    // ---- overlays ----

    public sealed class Panels
    {
        /// <summary>
        /// Carries the overlays from BuildOverlays to Build and its wiring helpers. Settings and
        /// Chat arrive as nearly empty nodes that GameSettingsPanel and ChatPanelBuilder fill
        /// afterwards.
        /// </summary>
        public required SceneObject Loading, Refund, Disconnected, RoundGone, Exit, Result, GridTop, GridBottom, RankItem, Firework, Settings, Rules, Chat, Warning;
        public required Label WinText, Reason;
        public required Sprite Heading;
    }

    /// <summary>
    /// Creates the popups and sliding panels. Depth decides which covers which when several are
    /// open: rules 50, loading 60, disconnected 65, refund 70, round gone 72, leave dialog 80,
    /// result 90. A new popup needs a place in that order.
    /// </summary>
    private static void BuildOverlays(SceneObject camera, LudoRoundController round, GameUIController ui, out Panels panels)
    {
        var loading = Popup(camera, "Loading", 360, 140, 60, out var lc);
        Text(lc, "Label", "Please wait...", 0, 0, TextRole.Body, 28, 320, depth: 2, bold: true);

        var refund = Notice(camera, "SomethingWentWrongPanel", 560, 260, 70, "Something went wrong", "The round was refunded.",
            round, nameof(LudoRoundController.PlayAgainButton));

        var disconnected = Popup(camera, "DisconnectedPanel", 520, 200, 65, out var dc);
        // Text sits above the middle to leave room for the "Leave" button that AddConnectionWatch
        // adds later: the label spans -8 to 56 and the button -90 to -34.
        Text(dc, "Label", RoundConnectionWatch.Reconnecting, 0, 24, TextRole.Body, 22, 480, depth: 2).Height = 64; // two lines when the host is gone

        var gone = Notice(camera, "RoundGonePanel", 600, 280, 72, "The round is over", "The game server no longer has the round you were in.",
            round, nameof(LudoRoundController.LeaveGoneRound));

        var exit = Popup(camera, "ExitPanel", 540, 260, 80, out var ec);
        Text(ec, "Title", "Leave the game?", 0, 60, TextRole.Body, 32, 500, depth: 2, bold: true);
        Button(ec, "Yes", "Yes", -110, -60, 180, 64, round, nameof(LudoRoundController.ClickYes), sprite: "button_red", depth: 3);
        Button(ec, "No", "No", 110, -60, 180, 64, round, nameof(LudoRoundController.ClickNo), depth: 3);

        var result = Popup(camera, "GameEndPopup", 760, 640, 90, out var gc);
        // The heading is written on the ribbon; both ribbons are light, so it is ink on either.
        var heading = Image(gc, "Heading", "Win_Title", 0, 262, 420, 90, 3);
        heading.Owner.AddComponent<SurfaceTone>().Kind = Surface.Light;
        var winText = Text(heading.Owner, "WinText", "Results", 0, -6, TextRole.Body, 30, 280, depth: 4, bold: true);
        var reason = Text(gc, "GameOverReason", "", 0, 196, TextRole.Strong, 24, 600, depth: 3, bold: true);
        var top = Node("RankGridTop", gc, 0, 96);
        top.AddComponent<Grid>().Arrangement = GridArrangement.Vertical;
        var bottom = Node("RankGridBottom", gc, 0, 20);
        var bg = bottom.AddComponent<Grid>();
        bg.Arrangement = GridArrangement.Vertical;
        // Rows are 56 high, so a cell of 62 leaves a gap of 6 between neighbours.
        bg.CellHeight = 62;
        // One hidden row that serves as the pattern for the ranking; the two grids above stay
        // empty until the round fills them.
        var item = BuildRankItem(gc);
        // Over the card but under the rows and the ribbon (depth 3 and up): the stars never cover a name or a score.
        var firework = Burst.Build(gc, "Firework", "star", 18, 300f, 1.4f, loop: true, depth: 2);
        firework.SetActive(false);
        Button(gc, "PlayAgain", "Play again", -130, -276, 230, 64, round, nameof(LudoRoundController.PlayAgainButton), depth: 4);
        // In the place of the round's end reason while a rematch is asked for (the rows may fill the card below).
        round.RematchNote = Text(gc, "RematchNote", "", 0, 196, TextRole.Strong, 22, 700, depth: 4, bold: true);
        // Shares its place with the end reason at y = 196, so the two must not be visible
        // together.
        round.RematchNote.Owner.SetActive(false);
        Button(gc, "Close", "Close", 130, -276, 230, 64, round, nameof(LudoRoundController.CloseRankingPanel), sprite: "button_red", depth: 4);

        var settings = Node("SettingsPanel", camera);
        Slider(settings, new Vec3(900, 0), new Vec3(460, 0));
        var rules = Node("GameRulePanel", camera);
        var rulesCard = Card(rules, "Card", 0, 0, 520, 600, Surface.Light, 50).Owner;
        Text(rules, "Title", "How to play", 0, 250, 30, TextColour(rulesCard, TextRole.Strong), 480, depth: 51, bold: true);
        var lines = new[]
        {
            "Roll the die on your turn, then tap a pawn's square.",
            "Land alone on an opponent to send it back: +10.",
            "Stars and squares with two or more pawns are safe.",
            "A six, a capture or reaching home plays again.",
            "Every step scores a point; home scores 50.",
            // The last two lines are the clock's rules, filled in for the round's mode.
            GameUIController.ClockRules(WIFI.online).Clock,
            GameUIController.ClockRules(WIFI.online).Missed,
            "Keys: Space rolls, Tab or the arrows pick a pawn, Enter moves it.",
        };
        // Lines stand 52 apart from 180 down to -184 for the eighth. A ninth would land at -236,
        // on the Close button, whose top edge is at -220. The names follow the index, so the
        // clock's rules are Line5 and Line6; inserting a line before them shifts those names.
        for (int i = 0; i < lines.Length; i++) Text(rules, "Line" + i, lines[i], 0, 180 - i * 52, 18, TextColour(rulesCard), 480, depth: 51);
        rules.AddComponent<Panel>().Depth = 50;
        // Slides up from below the screen: at -800 the 600 high card has its top at -500, past the
        // lower edge at -360.
        Slider(rules, new Vec3(0, -800), new Vec3(0, 0));
        rules.AddComponent<HideWhenSlidOut>();
        Button(rules, "CloseRules", "Close", 0, -250, 200, 60, ui, nameof(GameUIController.CloseGameRule), depth: 52);
        var chat = Node("ChatPanel", camera);
        // These two positions are provisional: ChatPanelBuilder.Build overwrites the ends of the
        // panel's TweenPosition with its own and moves the panel to the hidden one.
        Slider(chat, new Vec3(-900, 0), new Vec3(-460, 0));
        var warning = Node("Warning", camera, 0, 280);
        var wt = warning.AddComponent<TweenTransform>();
        // The drop begins at 420, above the screen's top edge at 360, and ends at the node's own
        // position of 280. The tween and the node both start off, so showing the warning takes
        // both.
        wt.From = new Pose(new Vec3(0, 420), 0, Vec3.One);
        wt.To = new Pose(new Vec3(0, 280), 0, Vec3.One);
        wt.Duration = 0.5f;
        wt.Enabled = false;
        warning.SetActive(false);

        panels = new Panels
        {
            Loading = loading, Refund = refund, Disconnected = disconnected, RoundGone = gone, Exit = exit, Result = result,
            GridTop = top, GridBottom = bottom, RankItem = item, Firework = firework, Settings = settings, Rules = rules, Chat = chat,
            Warning = warning, WinText = winText, Reason = reason, Heading = heading,
        };
    }

    /// <summary>A popup that tells the player why the round ended: a title, a line and one "Menu" button.</summary>
    private static SceneObject Notice(SceneObject camera, string name, float width, float height, int depth,
        string title, string line, LudoRoundController round, string handler)
    {
        var panel = Popup(camera, name, width, height, depth, out var card);
        // Positions are measured from the top edge so that they suit any height. For 260, top is
        // 130: the title is at 60, the line at 4 and the button at -66. The 64 high button keeps
        // 32 units to the lower edge whatever the height.
        float textWidth = width - 40, top = height / 2;
        Text(card, "Title", title, 0, top - 70, TextRole.Strong, 30, textWidth, depth: 2, bold: true);
        Text(card, "Label", line, 0, top - 126, TextRole.Body, 22, textWidth, depth: 2);
        Button(card, "Ok", "Menu", 0, 64 - top, 200, 64, round, handler, depth: 3);
        return panel;
    }

    /// <summary>
    /// Builds the pattern of a ranking row with placeholder face, border and empty texts. The parts
    /// are told apart by name, and odd ones such as "crawn" and "+balance" are plain strings, so
    /// the compiler will not notice a lookup broken by a rename.
    /// </summary>
    private static SceneObject BuildRankItem(SceneObject parent)
    {
        var row = Node("RankItem", parent);
        var back = Card(row, "Back", 0, 0, 620, 56, Surface.Light, 3).Owner;
        var avatar = Node("Avatar", row, -230, 0);
        // The seat's drawn face, under the downloaded picture where there is one.
        Image(avatar, "Face", "10", 0, 0, 46, 46, 4);
        var pic = avatar.AddComponent<Picture>();
        pic.Width = pic.Height = 46;
        pic.Mask = MaskShape.Circle;
        pic.Depth = 4;
        Image(avatar, "border", "avtar_border_lose", 0, 0, 54, 54, 5);
        Text(row, "Username", "", -40, 0, 22, TextColour(back), 260, TextAlignment.Left, 5, bold: true);
        Text(row, "Score", "", 170, 0, 24, TextColour(back, TextRole.Strong), 110, depth: 5, bold: true);
        var badge = Image(row, "badge", "panel", -285, 0, 44, 36, 4);
        badge.Color = Accent;
        Text(badge.Owner, "RankNo", "", 0, 0, 16, Ink, 44, depth: 5, bold: true);
        // Centred at 34 with a height of 26, the crown spans 21 to 47 and rises over the row's top
        // edge at 28, sitting on the avatar.
        Image(row, "crawn", "crown", -230, 34, 34, 26, 6);
        Text(row, "+balance", "", 260, 0, 20, TextColour(back, TextRole.Muted), 80, depth: 5);
        row.SetActive(false);
        return row;
    }
}
