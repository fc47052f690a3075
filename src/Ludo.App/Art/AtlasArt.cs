using Ludo.Engine;
using Ludo.Engine.Graphics;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Game;

namespace Ludo.App.Art;

/// <summary>One painted picture of the atlas, ready for the GPU, with its nine-slice border.</summary>
public sealed record PaintedSprite(string Name, int Width, int Height, byte[] Rgba,
    float BorderLeft = 0, float BorderRight = 0, float BorderTop = 0, float BorderBottom = 0)
{
    public static PaintedSprite From(string name, Canvas c, float border = 0) =>
        new(name, c.Width, c.Height, c.ToRgba(), border, border, border, border);
}

/// <summary>
/// The game's sprites, drawn from code at start-up: pawns, yard slots, turn rings, dice,
/// hearts, switches, borders, titles, avatars and the generic UI pieces. Painting needs no
/// window, so it runs in parallel while the window opens.
/// </summary>
public static class AtlasArt
{
    public static IReadOnlyList<string> ColourNames { get; } = Palette.Players.Select(p => p.name).ToArray();

    /// <summary>Every sprite's name with the code that paints it.</summary>
    public static IReadOnlyList<(string name, Func<PaintedSprite> paint)> Jobs()
    {
        var jobs = new List<(string, Func<PaintedSprite>)>();
        void Add(string name, Func<PaintedSprite> f) => jobs.Add((name, f));

        foreach (var (c, hue) in Palette.Seats)
        {
            Add("pawn_" + c, () => PawnArt.Pawn("pawn_" + c, hue));
            Add("pawnBg_" + c, () => PawnArt.YardSlot("pawnBg_" + c, hue));
            Add("timer_circle_" + c, () => PawnArt.TimerRing("timer_circle_" + c, hue));
            Add("TurnMark_" + c, () => PawnArt.TurnMark("TurnMark_" + c, hue));
        }
        foreach (var (c, hue) in Palette.Players) Add("button_" + c, () => UiArt.Button("button_" + c, hue));
        for (int i = 0; i < SeatPalette.Marks.Count; i++)
        {
            var name = "mark_" + Palette.Players[i].name;
            var shape = SeatPalette.Marks[i];
            Add(name, () => PawnArt.Mark(name, shape));
        }
        Add("button_grey", () => UiArt.Button("button_grey", Palette.Grey));
        for (int n = 1; n <= 6; n++)
        {
            int face = n;
            Add("Dice" + face, () => DiceArt.Face("Dice" + face, face));
            Add("DiceRoll" + face, () => DiceArt.Rolling("DiceRoll" + face, face));
        }
        Add("Heart", () => IconArt.Heart("Heart", broken: false));
        Add("Heart_broken", () => IconArt.Heart("Heart_broken", broken: true));
        Add("AutoRoll_true", () => UiArt.AutoRollSwitch("AutoRoll_true", on: true));
        Add("AutoRoll_false", () => UiArt.AutoRollSwitch("AutoRoll_false", on: false));
        Add("avtar_border_win", () => UiArt.AvatarBorder("avtar_border_win", win: true));
        Add("avtar_border_lose", () => UiArt.AvatarBorder("avtar_border_lose", win: false));
        Add("Win_Title", () => UiArt.TitleBanner("Win_Title", win: true));
        Add("Lost_title", () => UiArt.TitleBanner("Lost_title", win: false));
        for (int i = 0; i < AvatarArt.Count; i++)
        {
            int k = i;
            Add(AvatarArt.NameOf(k), () => AvatarArt.Avatar(k));
        }
        for (int i = 0; i < EmojiArt.Count; i++)
        {
            int k = i;
            Add(EmojiArt.NameOf(k), () => EmojiArt.Emoji(k));
        }
        Add("panel", UiArt.Panel);
        Add("white", () => UiArt.White("white"));
        Add("circle", () => UiArt.Circle("circle"));
        Add("ring", IconArt.GlowRing);
        Add("star", IconArt.Star);
        Add("coin", IconArt.Coin);
        Add("crown", IconArt.Crown);
        Add("arrow", IconArt.Arrow);
        Add("spinner", IconArt.Spinner);
        Add("close", IconArt.Close);
        Add("check", IconArt.Check);
        return jobs;
    }

    private static readonly string[] RoundOnlyPrefixes = ["timer_circle_", "TurnMark_", "Dice", "pawnBg_", "Heart", "AutoRoll_", "avtar_border_", "emoji_", "mark_"];

    /// <summary>The pictures in the seats' colours, painted again when the palette changes.</summary>
    public static bool InSeatColours(string name) =>
        name.StartsWith("pawn_", StringComparison.Ordinal) || name.StartsWith("pawnBg_", StringComparison.Ordinal)
        || name.StartsWith("timer_circle_", StringComparison.Ordinal) || name.StartsWith("TurnMark_", StringComparison.Ordinal);

    /// <summary>
    /// The seats' pictures painted again in the colours now in use, each when next drawn; the
    /// textures they replace are released.
    /// </summary>
    public static void RepaintSeatColours(SpriteAtlas atlas, IPlatform platform)
    {
        foreach (var (name, paint) in Jobs().Where(j => InSeatColours(j.name)).ToList())
        {
            if (atlas.Remove(name) is { } old) platform.ReleaseTexture(old.Texture);
            atlas.AddLazy(name, () => Upload(paint(), platform));
        }
    }

    /// <summary>
    /// Pictures only a round shows (its turn rings and marks, dice, yard slots, hearts, the auto-roll
    /// switch, the chat's emoji, the ending's banners and borders, half of the atlas): painted when
    /// a round first needs them, so the menu does not hold them.
    /// </summary>
    public static bool ForRoundOnly(string name) =>
        name is "Win_Title" or "Lost_title" || RoundOnlyPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));

    /// <summary>Paints every sprite, in parallel.</summary>
    public static PaintedSprite[] PaintAll() => Paint(Jobs());

    /// <summary>Paints the sprites the menu may show, in parallel: all but the round's own.</summary>
    public static PaintedSprite[] PaintForMenu() => Paint(Jobs().Where(j => !ForRoundOnly(j.name)).ToList());

    /// <summary>
    /// Registers the round's own sprites to be painted and uploaded the first time one is drawn:
    /// all of them at once, in parallel, as a round shows them together; the chat's emoji apart,
    /// when the chat first shows them (a local round has no chat).
    /// </summary>
    public static void RegisterForRound(SpriteAtlas atlas, IPlatform platform)
    {
        static bool Emoji(string name) => name.StartsWith("emoji_", StringComparison.Ordinal);
        RegisterGroup(atlas, platform, "round's", Jobs().Where(j => ForRoundOnly(j.name) && !Emoji(j.name) && !atlas.Contains(j.name)).ToList());
        RegisterGroup(atlas, platform, "chat's", Jobs().Where(j => Emoji(j.name) && !atlas.Contains(j.name)).ToList());
    }

    private static void RegisterGroup(SpriteAtlas atlas, IPlatform platform, string what, List<(string name, Func<PaintedSprite> paint)> jobs)
    {
        Dictionary<string, SpriteFrame>? frames = null;
        foreach (var (name, _) in jobs)
            atlas.AddLazy(name, () =>
            {
                if (frames == null)
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    frames = new(StringComparer.Ordinal);
                    foreach (var s in Paint(jobs)) frames[s.Name] = Upload(s, platform);
                    Debug.Log($"the {what} {jobs.Count} sprites painted in {clock.ElapsedMilliseconds} ms");
                }
                return frames.Remove(name, out var f) ? f : null;
            });
    }

    /// <summary>Threads that paint at once: a few are as quick as many here, and every extra one stays alive a while.</summary>
    public static int Painters => Math.Clamp(Environment.ProcessorCount - 1, 1, 6);

    private static PaintedSprite[] Paint(IReadOnlyList<(string name, Func<PaintedSprite> paint)> jobs)
    {
        var done = new PaintedSprite[jobs.Count];
        // One job at a time per thread, the big banners first, so no thread is left with a long tail.
        var order = Enumerable.Range(0, jobs.Count).OrderBy(i => jobs[i].name.Contains("title", StringComparison.OrdinalIgnoreCase) ? 0 : 1).ToArray();
        int next = -1;
        void Work()
        {
            for (int k; (k = Interlocked.Increment(ref next)) < order.Length;) done[order[k]] = jobs[order[k]].paint();
        }
        var helpers = new Task[Math.Min(Painters, order.Length) - 1];
        for (int t = 0; t < helpers.Length; t++) helpers[t] = Task.Run(Work);
        Work(); // the calling thread paints too
        Task.WaitAll(helpers);
        return done;
    }

    private static SpriteFrame Upload(PaintedSprite s, IPlatform platform) =>
        new(s.Name, platform.CreateTexture(s.Width, s.Height, s.Rgba, s.Name), s.BorderLeft, s.BorderRight, s.BorderTop, s.BorderBottom);

    /// <summary>Uploads the pictures through the platform and adds them to the atlas.</summary>
    public static void Register(IEnumerable<PaintedSprite> sprites, SpriteAtlas atlas, IPlatform platform)
    {
        foreach (var s in sprites) atlas.Add(Upload(s, platform));
    }
}
