namespace Ludo.Game.Tests;

/// <summary>
/// Watches the pawns frame by frame and keeps each seat's points by the points table,
/// independently of the code that scores: +1 a step walked, +50 an arrival home, +10 a
/// capture for the capturer and -10 (not below 0) for the captured seat.
/// </summary>
public sealed class ScoreOracle
{
    private readonly LudoRoundController _round;
    private readonly Dictionary<LudoPawnController, int> _last = new();
    private readonly Dictionary<LudoPawnController, bool> _home = new();
    public int[] Expected { get; }
    public int Captures { get; private set; }
    public int Arrivals { get; private set; }

    public ScoreOracle(LudoRoundController round)
    {
        _round = round;
        Expected = new int[round.PlayerControllers.Count];
        foreach (var pawn in Pawns()) { _last[pawn] = pawn.currentPath; _home[pawn] = pawn.IsHome; }
    }

    private IEnumerable<LudoPawnController> Pawns() =>
        _round.PlayerControllers.SelectMany(s => s.PawnsMoved.Concat(s.PawnsStatic)).Distinct();

    public void Observe()
    {
        var captured = new List<LudoPawnController>();
        foreach (var pawn in Pawns())
        {
            int before = _last.TryGetValue(pawn, out var b) ? b : pawn.currentPath;
            int now = pawn.currentPath;
            if (now > before) Expected[pawn.turnId] += now - before;
            else if (now < before) captured.Add(pawn);
            _last[pawn] = now;
        }
        foreach (var v in captured)
        {
            // The capturer is the pawn that stands where the captured one stood a moment ago.
            var capturer = Pawns().FirstOrDefault(p => p.turnId != v.turnId && !p.IsWalking
                && p.currentPath < p.real_paths.Count && v.real_paths.Count > 0
                && p.real_paths[p.currentPath].Pawns.Contains(p)
                && p.real_paths[p.currentPath].Pawns.Count >= 1 && WasAt(v, p.real_paths[p.currentPath]));
            Assert.NotNull(capturer);
            Captures++;
            Expected[v.turnId] = Math.Max(0, Expected[v.turnId] - 10);
            Expected[capturer!.turnId] += 10;
        }
        foreach (var pawn in Pawns())
        {
            bool home = pawn.IsHome;
            if (home && !_home[pawn]) { Expected[pawn.turnId] += 50; Arrivals++; }
            _home[pawn] = home;
        }
    }

    private readonly Dictionary<LudoPawnController, LudoPathController> _lastSquare = new();

    private bool WasAt(LudoPawnController v, LudoPathController square) =>
        _lastSquare.TryGetValue(v, out var s) && s == square;

    /// <summary>Remembers where each pawn stood, for telling who captured whom in the next frame.</summary>
    public void Remember()
    {
        foreach (var pawn in Pawns())
            if (pawn.currentPath >= 0 && pawn.currentPath < pawn.real_paths.Count)
                _lastSquare[pawn] = pawn.real_paths[pawn.currentPath];
    }
}
