using System.Numerics;

namespace Ludo.Rules;

/// <summary>
/// The hard computer player: an expectimax search over the dice of the next rolls (its own extra
/// turns, where it plays what is best for itself, and the seats after it, which it expects to play
/// as the medium level does), with an evaluation of every seat's expected final points and its
/// chance to finish first on points.
/// </summary>
/// <remarks>
/// The points decide the winner, and with a running round clock the clock usually ends the
/// round. So the evaluation asks, per seat: how many steps can it still walk before the round
/// ends (by the clock, or when the leading seat gets its last pawn home), how many pawns can it
/// bring home in that time (50 points each, nearest pawns first), and what a lone pawn in reach of
/// an opponent is likely to cost. Those expected points become each seat's share of the win.
/// The other seats are predicted rather than searched: the bots and the medium seats it meets really
/// play the heuristic, and one cheap evaluation per move leaves the work for a roll more of depth,
/// which the best two moves get.
/// Not thread-safe: each thread needs its own instance (scratch lists).
/// </remarks>
public sealed class SearchMoveChooser : IMoveChooser
{
    private const double StepsPerRoll = 3.5;
    private const int MaxSeats = 6;

    // Chance per square still to go on the shared track, per opponent, that a pawn is sent back on the way.
    private const double HazardPerSquare = 1.0 / 150;

    // What a lone pawn within reach of an opponent's next roll is worth to that opponent, per point of
    // the capture's bonus and extra roll, with three or more seats: more than the one roll counted, as
    // a pawn in reach mostly stays in reach for some rounds (tuned per variant in whole games against
    // three medium seats: quick 1.5-4 all play better than 1, classic only a little at 1.5 and worse at
    // 3; two-seat play keeps 1).
    private const double CaptureGainQuick = 3;
    private const double CaptureGainClassic = 1.5;

    // Squares lost to the exact landing on the home square, per pawn.
    private const double LandingSlack = 1.5;

    // Rolls looked at, at most; each roll more costs about six times as much.
    private const int MaxDepth = 6;

    // Every root move is searched this many rolls deep while the budget allows; beyond it only the
    // best few are, as the best move rarely comes from the bottom of the list one roll later.
    private const int FullWidthDepth = 4;
    private const int Candidates = 2;

    /// <summary>
    /// Work a decision may spend on a further roll of look-ahead, in its own evaluations times playing
    /// seats (one costs about a step per seat) plus the heuristic evaluations that predict the other
    /// seats: a few milliseconds on one core.
    /// </summary>
    public const int DefaultBudget = 24_000;

    private readonly int depth;
    private readonly int budget;
    private readonly bool learned;
    private readonly double? captureGain;
    private readonly List<Move> rootMoves = new(GameState.PawnsPerSeat + 1);
    private readonly List<double> lastValues = new(GameState.PawnsPerSeat + 1);
    private readonly List<Move>[] scratch;

    // Per ply: the position being tried and the best one so far, reused from move to move.
    private readonly GameState?[] trial;
    private readonly GameState?[] kept;

    // Evaluations spent by the search under way: its own, and the heuristic's for the other seats.
    private int evaluations;
    private readonly MediumPlayer mediumPlayer = new();

    // The heuristic level's weights for the round being searched.
    private HeuristicWeights? mediumWeights;

    /// <param name="depth">Rolls looked at at least: 1 is the move alone, 2 adds the next roll, 3 the one after.</param>
    /// <param name="budget">The search looks one roll further while that is expected to cost no more than
    /// this (see <see cref="DefaultBudget"/>; a roll more costs about six times the last one); 0 keeps to
    /// <paramref name="depth"/>. Work is counted, not timed, so that a position always gets the same move.</param>
    /// <param name="learned">Four-seat positions are judged by the fitted win chance instead of the points spread.</param>
    /// <param name="captureGain">What a capture in reach is worth to the capturer with three or more seats, per point of
    /// its bonus and extra roll; null: the value tuned for the variant.</param>
    public SearchMoveChooser(int depth = 3, int budget = DefaultBudget, bool learned = false, double? captureGain = null)
    {
        this.learned = learned;
        if (captureGain is { } g)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(g);
        }

        this.captureGain = captureGain;
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(depth, MaxDepth);
        ArgumentOutOfRangeException.ThrowIfNegative(budget);
        this.depth = depth;
        this.budget = budget;
        scratch = new List<Move>[MaxDepth];
        trial = new GameState?[MaxDepth];
        kept = new GameState?[MaxDepth];
        for (int i = 0; i < scratch.Length; i++)
        {
            scratch[i] = new List<Move>(GameState.PawnsPerSeat + 1);
        }
    }

    public Move? Choose(GameState state, int die) => Choose(state, die, RoundClock.None);

    public Move? Choose(GameState state, int die, RoundClock clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        List<Move> moves = rootMoves;
        state.GetLegalMoves(die, moves);
        if (moves.Count <= 1)
        {
            return moves.Count == 0 ? null : moves[0];
        }

        mediumWeights = HeuristicWeights.For(state.Variant, state.Seats.Count);
        int n = moves.Count;
        Span<double> values = stackalloc double[n];
        Span<long> work = stackalloc long[n];
        Span<bool> open = stackalloc bool[n];
        open.Fill(true);
        int d = depth;
        Search(state, die, clock, d, open, values, work);
        while (d < MaxDepth)
        {
            // Only the best few moves are looked at a roll deeper, and only while that fits the budget.
            if (d >= FullWidthDepth)
            {
                Narrow(values, open, Candidates);
            }

            long next = 0;
            for (int i = 0; i < n; i++)
            {
                next += open[i] ? 6 * work[i] : 0;
            }

            if (next == 0 || next > budget)
            {
                break;
            }

            Search(state, die, clock, ++d, open, values, work);
        }

        int best = 0;
        lastValues.Clear();
        for (int i = 0; i < n; i++)
        {
            lastValues.Add(values[i]);
            if (i > 0 && open[i] && (!open[best] || values[i] > values[best] + 1e-12))
            {
                best = i;
            }
        }

        return moves[best];
    }

    /// <summary>
    /// The last choice among two or more moves: each legal move's value (its share of the win), in the
    /// order of <see cref="GameState.GetLegalMoves"/>; a move left out of the deeper searches keeps the
    /// value of the last one that looked at it. For analysis tools.
    /// </summary>
    public IReadOnlyList<double> LastValues => lastValues;

    /// <summary>Keeps open only the <paramref name="k"/> best of the open moves (the first of equal ones).</summary>
    private static void Narrow(ReadOnlySpan<double> values, Span<bool> open, int k)
    {
        Span<bool> was = stackalloc bool[open.Length];
        open.CopyTo(was);
        for (int i = 0; i < values.Length; i++)
        {
            int ahead = 0;
            for (int j = 0; j < values.Length; j++)
            {
                bool better = values[j] > values[i] + 1e-12 || (j < i && values[j] >= values[i] - 1e-12);
                ahead += was[j] && better ? 1 : 0;
            }

            open[i] = was[i] && ahead < k;
        }
    }

    /// <summary>Values the open root moves <paramref name="rolls"/> rolls deep; the work of each in evaluations times seats.</summary>
    private void Search(GameState state, int die, RoundClock clock, int rolls, ReadOnlySpan<bool> open, Span<double> values, Span<long> work)
    {
        List<Move> moves = rootMoves;
        int me = state.CurrentSeat;
        double turnsLeft = clock.TurnsLeft - 1;
        for (int i = 0; i < moves.Count; i++)
        {
            if (!open[i])
            {
                continue;
            }

            evaluations = 0;
            mediumPlayer.Evaluations = 0;
            GameState after = state.Clone();
            TurnOutcome outcome = after.Apply(moves[i], die);
            values[i] = outcome.GameOver || turnsLeft <= 0
                ? FinalShare(after, me)
                : Expect(after, me, turnsLeft, rolls - 1);
            work[i] = (long)evaluations * state.Seats.Count + mediumPlayer.Evaluations;
        }
    }

    /// <summary>Expected share of the win for <paramref name="me"/> with the seat to move about to roll.</summary>
    // Over 80 lines: the search's recursion, one case of a roll after another, sharing its stack buffer.
    private double Expect(GameState state, int me, double turnsLeft, int plies)
    {
        Span<double> values = stackalloc double[2 * MaxSeats];
        if (plies == 0)
        {
            evaluations++;
            return Chance(state, values, Evaluate(state, turnsLeft, values, captureGain), me);
        }

        int mover = state.CurrentSeat;
        List<Move> moves = scratch[plies];
        double total = 0, passed = double.NaN;
        for (int die = 1; die <= 6; die++)
        {
            state.GetLegalMoves(die, moves);
            if (moves.Count == 0)
            {
                // Below a six a roll without a move only passes the turn: one value for all such dice.
                if (die != 6 && !double.IsNaN(passed))
                {
                    total += passed;
                    continue;
                }

                GameState idle = Scratch(trial, plies, state);
                idle.ApplyNoMove(die);
                double value = turnsLeft - 1 <= 0 ? FinalShare(idle, me) : Expect(idle, me, turnsLeft - 1, plies - 1);
                passed = die == 6 ? passed : value;
                total += value;
                continue;
            }

            if (mover != me)
            {
                // Another seat plays the heuristic level's move.
                Move pick = moves.Count == 1 ? moves[0] : MediumChoice(state, die, moves);
                GameState next = Scratch(trial, plies, state);
                bool done = next.Apply(pick, die).GameOver || turnsLeft - 1 <= 0;
                total += done ? FinalShare(next, me) : Expect(next, me, turnsLeft - 1, plies - 1);
                continue;
            }

            if (moves.Count == 1 && plies > 1)
            {
                // Forced: nothing to judge before looking further.
                GameState only = Scratch(trial, plies, state);
                bool ended = only.Apply(moves[0], die).GameOver || turnsLeft - 1 <= 0;
                total += ended ? FinalShare(only, me) : Expect(only, me, turnsLeft - 1, plies - 1);
                continue;
            }

            // The mover plays what is best for itself, judged one roll deep.
            bool chosenOver = false;
            double chosenForMover = double.NegativeInfinity;
            double chosenForMe = 0;
            for (int i = 0; i < moves.Count; i++)
            {
                GameState after = Scratch(trial, plies, state);
                TurnOutcome outcome = after.Apply(moves[i], die);
                bool over = outcome.GameOver || turnsLeft - 1 <= 0;
                double forMover, forMe;
                if (over)
                {
                    forMover = FinalShare(after, mover);
                    forMe = FinalShare(after, me);
                }
                else
                {
                    evaluations++;
                    double horizon = Evaluate(after, turnsLeft - 1, values, captureGain);
                    forMover = Chance(after, values, horizon, mover);
                    forMe = mover == me ? forMover : Chance(after, values, horizon, me);
                }

                if (forMover > chosenForMover + 1e-12)
                {
                    chosenForMover = forMover;
                    chosenForMe = forMe;
                    (trial[plies], kept[plies]) = (kept[plies], after);
                    chosenOver = over;
                }
            }

            total += chosenOver || plies == 1 ? chosenForMe : Expect(kept[plies]!, me, turnsLeft - 1, plies - 1);
        }

        return total / 6;
    }

    /// <summary>The other seats' move as the search predicts it: the heuristic level's, with its tuned weights.</summary>
    internal Move? PredictOther(GameState state, int die)
    {
        state.GetLegalMoves(die, rootMoves);
        mediumWeights = HeuristicWeights.For(state.Variant, state.Seats.Count);
        return rootMoves.Count == 0 ? null : MediumChoice(state, die, rootMoves);
    }

    /// <summary>The move the heuristic level would play with this die (the first of equal ones, as it does).</summary>
    private Move MediumChoice(GameState state, int die, List<Move> moves) => mediumPlayer.Pick(state, die, moves, mediumWeights!);

    /// <summary>The slot's state made a copy of <paramref name="from"/>; a new clone the first time or for another round.</summary>
    private static GameState Scratch(GameState?[] slots, int ply, GameState from)
    {
        GameState? s = slots[ply];
        if (s is null || !s.SameRound(from))
        {
            return slots[ply] = from.Clone();
        }

        s.CopyFrom(from);
        return s;
    }

    /// <summary>The result once the round is over: the top score wins, a tie shares the win.</summary>
    private static double FinalShare(GameState state, int me)
    {
        ReadOnlySpan<int> score = state.ScoreSlots;
        int top = int.MinValue, count = 0;
        foreach (int s in state.SeatList)
        {
            if (score[s] > top)
            {
                top = score[s];
                count = 1;
            }
            else if (score[s] == top)
            {
                count++;
            }
        }

        return score[me] == top ? 1.0 / count : 0;
    }

    /// <summary>
    /// The seat's chance to end on top: by <see cref="Share"/>, or in four-seat rounds by the win chance
    /// fitted to whole games (<see cref="LearnedClassic"/>) when the chooser was made to use it.
    /// </summary>
    private double Chance(GameState state, ReadOnlySpan<double> values, double horizon, int me)
    {
        double[]? w = !learned || state.SeatList.Length != 4 ? null : state.Variant == GameVariant.Quick ? LearnedQuick : LearnedClassic;
        if (w is null)
        {
            return Share(state, values, horizon, me);
        }

        Span<double> f = stackalloc double[FeatureCount];
        Features(state, values, horizon, me, f);
        double z = 0;
        for (int k = 0; k < FeatureCount; k++)
        {
            z += w[k] * f[k];
        }

        return 1 / (1 + Math.Exp(-z));
    }

    /// <summary>Features of the learned win chance: see <see cref="Features(GameState, ReadOnlySpan{double}, double, int, Span{double})"/>.</summary>
    public const int FeatureCount = 8;

    /// <summary>
    /// What the learned win chance of <paramref name="seat"/> looks at, with the seat to move about to
    /// roll and <paramref name="turnsLeft"/> rolls of all seats left on the clock (for fitting it:
    /// bench/Ludo.Ai.Bench --record and --fit).
    /// </summary>
    public static void Features(GameState state, double turnsLeft, int seat, Span<double> features)
    {
        ArgumentNullException.ThrowIfNull(state);
        Span<double> values = stackalloc double[2 * MaxSeats];
        Features(state, values, Evaluate(state, turnsLeft, values, null), seat, features);
    }

    /// <summary>
    /// 1; the logit of <see cref="Share"/>; the seat's expected final points less the best and less the
    /// mean of the others', and its points now less the best of the others', each over the share's
    /// spread; the pawns it stands to lose soon, and that less the others' mean; one over the root
    /// of the rolls left.
    /// </summary>
    private static void Features(GameState state, ReadOnlySpan<double> values, double horizon, int me, Span<double> f)
    {
        ReadOnlySpan<int> seats = state.SeatList;
        ReadOnlySpan<int> score = state.ScoreSlots;
        double rolls = Math.Min(horizon, 200);
        double spread = 8 + 6 * Math.Sqrt(Math.Max(0, rolls));
        int mine = 0;
        double bestOther = double.NegativeInfinity, sumOther = 0, bestScore = double.NegativeInfinity, riskOther = 0;
        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i] == me)
            {
                mine = i;
                continue;
            }

            bestOther = Math.Max(bestOther, values[i]);
            sumOther += values[i];
            bestScore = Math.Max(bestScore, score[seats[i]]);
            riskOther += values[MaxSeats + i];
        }

        int others = seats.Length - 1;
        double share = Math.Clamp(Share(state, values, horizon, me), 1e-4, 1 - 1e-4);
        f[0] = 1;
        f[1] = Math.Log(share / (1 - share));
        f[2] = (values[mine] - bestOther) / spread;
        f[3] = (values[mine] - sumOther / others) / spread;
        f[4] = (score[me] - bestScore) / spread;
        f[5] = values[MaxSeats + mine];
        f[6] = values[MaxSeats + mine] - riskOther / others;
        f[7] = 1 / Math.Sqrt(1 + Math.Max(0, rolls));
    }

    /// <summary>
    /// Weights of the learned win chance per feature in four-seat rounds, fitted by logistic regression
    /// to 138,000 positions of 2,000 hard-against-three-medium games per variant, hard playing with its
    /// capture gain (bench/Ludo.Ai.Bench --record, then --fit): better calibrated than <see cref="Share"/>
    /// (log-loss 0.575 to 0.523 in classic, 0.534 to 0.494 in quick) but no stronger in play, so off unless asked for.
    /// </summary>
    private static readonly double[] LearnedClassic = [0.7738, 0.8729, -0.2096, -0.1099, 0.2256, -0.0472, -0.0387, -0.4377];

    private static readonly double[] LearnedQuick = [0.6841, 0.8543, -0.0953, -0.0068, 0.5091, -0.0778, -0.0829, -0.4027];

    /// <summary>Each seat's chance to end on top, from the expected final points; narrower as the end comes closer.</summary>
    private static double Share(GameState state, ReadOnlySpan<double> values, double horizon, int me)
    {
        ReadOnlySpan<int> seats = state.SeatList;
        double rolls = Math.Min(horizon, 200);
        double spread = 8 + 6 * Math.Sqrt(Math.Max(0, rolls));
        double top = double.NegativeInfinity;
        for (int i = 0; i < seats.Length; i++)
        {
            top = Math.Max(top, values[i]);
        }

        double sum = 0, mine = 0;
        for (int i = 0; i < seats.Length; i++)
        {
            double w = Math.Exp((values[i] - top) / spread);
            sum += w;
            if (seats[i] == me)
            {
                mine = w;
            }
        }

        return mine / sum;
    }

    /// <summary>Own rolls each seat still has: until the clock runs out or the leading seat is home.</summary>
    private static double Horizon(GameState state, double turnsLeft)
    {
        ReadOnlySpan<int> seats = state.SeatList;
        ReadOnlySpan<int> route = state.RouteIndexSlots;
        int last = state.RouteLength - 1;
        double race = double.PositiveInfinity;
        foreach (int s in seats)
        {
            race = Math.Min(race, RollsToFinish(route.Slice(s * GameState.PawnsPerSeat, GameState.PawnsPerSeat), last));
        }

        return Math.Min(turnsLeft / seats.Length, race);
    }

    private static double RollsToFinish(ReadOnlySpan<int> pawns, int last)
    {
        double pips = 0;
        int left = 0;
        foreach (int r in pawns)
        {
            if (r != last)
            {
                pips += Distance(r, last);
                left++;
            }
        }

        // The last pawn must land exactly, which costs a few rolls more than the pips.
        return left == 0 ? 0 : pips / StepsPerRoll + 2;
    }

    // A yard pawn first waits for a six (six rolls on average).
    private static double Distance(int r, int last) => r < 0 ? last + 6 * StepsPerRoll : last - r;

    /// <summary>
    /// Expected final points of each playing seat (in seat-list order) and, from
    /// <see cref="MaxSeats"/> on, the pawns each stands to lose on the next rolls; returns the rolls each seat has left.
    /// </summary>
    // Over 80 lines: the hot path of every leaf, one pass over the seats with its stack buffers; split, they would be passed around.
    private static double Evaluate(GameState state, double turnsLeft, Span<double> values, double? captureGain)
    {
        ReadOnlySpan<int> seats = state.SeatList;
        ReadOnlySpan<int> route = state.RouteIndexSlots;
        ReadOnlySpan<int> score = state.ScoreSlots;
        Board board = state.Board;
        int trackLength = board.TrackLength;
        int lastTrack = board.LastTrackRouteIndex;
        int last = state.RouteLength - 1;
        bool arrivals = state.Variant != GameVariant.Quick;
        double horizon = Horizon(state, turnsLeft);
        double budget = StepsPerRoll * horizon;
        double hazard = HazardPerSquare * (seats.Length - 1);
        double gain = seats.Length <= 2 ? 1 : captureGain ?? (state.Variant == GameVariant.Quick ? CaptureGainQuick : CaptureGainClassic);

        Span<byte> count = stackalloc byte[trackLength];
        HeuristicMoveChooser.CountOnTrack(state, count);

        Span<int> pawns = stackalloc int[GameState.PawnsPerSeat];
        Span<double> rolls = stackalloc double[MaxSeats];
        Span<double> future = stackalloc double[MaxSeats];
        for (int i = 0; i < seats.Length; i++)
        {
            int s = seats[i];
            route.Slice(s * GameState.PawnsPerSeat, GameState.PawnsPerSeat).CopyTo(pawns);
            rolls[i] = RollsToFinish(pawns, last);
            future[i] = Future(pawns, last, lastTrack, hazard, budget, arrivals);
            values[i] = score[s] + future[i];
            values[MaxSeats + i] = 0;
        }

        double byClock = turnsLeft / seats.Length;

        // A lone pawn on an ordinary track square in reach of an opponent's next roll.
        for (int i = 0; i < seats.Length; i++)
        {
            int s = seats[i];
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int r = route[s * GameState.PawnsPerSeat + p];
                if (r <= 0 || r > lastTrack)
                {
                    continue;
                }

                int t = HeuristicMoveChooser.Track(s, r, trackLength);
                if (count[t] != 1 || HeuristicMoveChooser.IsStar(t))
                {
                    continue;
                }

                double safe = 1;
                for (int j = 0; j < seats.Length; j++)
                {
                    int o = seats[j];
                    if (o == s)
                    {
                        continue;
                    }

                    double hit = HitChance(route.Slice(o * GameState.PawnsPerSeat, GameState.PawnsPerSeat),
                        (t - Board.SeatSpacing * o + trackLength) % trackLength, lastTrack);
                    if (hit > 0)
                    {
                        // The capturer gains the bonus and another roll.
                        values[j] += gain * hit * (Scoring.CaptureBonus + StepsPerRoll);
                        safe *= 1 - hit;
                    }
                }

                if (safe < 1)
                {
                    double lost = 1 - safe;
                    values[MaxSeats + i] += lost;
                    double now = future[i];
                    route.Slice(s * GameState.PawnsPerSeat, GameState.PawnsPerSeat).CopyTo(pawns);
                    pawns[p] = state.PawnsStartInYard ? -1 : 0;

                    // Sent back, the seat may no longer be the one whose last pawn ends the round:
                    // everyone then has longer to walk.
                    double race = RollsToFinish(pawns, last);
                    for (int j = 0; j < seats.Length; j++)
                    {
                        race = j == i ? race : Math.Min(race, rolls[j]);
                    }

                    double later = StepsPerRoll * Math.Min(byClock, race);
                    double sentBack = Future(pawns, last, lastTrack, hazard, later, arrivals);
                    double loss = Math.Min(Scoring.CapturePenalty, score[s]) + Math.Max(0, now - sentBack);
                    values[i] -= lost * loss;
                    if (later > budget)
                    {
                        for (int j = 0; j < seats.Length; j++)
                        {
                            if (j == i)
                            {
                                continue;
                            }

                            int o = seats[j];
                            route.Slice(o * GameState.PawnsPerSeat, GameState.PawnsPerSeat).CopyTo(pawns);
                            values[j] += lost * (Future(pawns, last, lastTrack, hazard, later, arrivals)
                                - future[j]);
                        }
                    }
                }
            }
        }

        return horizon;
    }

    /// <summary>
    /// Points a seat can still expect: the steps it can walk in the rolls left (never more than its
    /// pawns have ahead of them), and 50 for each pawn it can bring home in time, nearest first.
    /// </summary>
    private static double Future(Span<int> pawns, int last, int lastTrack, double hazard, double budget, bool arrivals)
    {
        double pips = 0;
        int stuck = 0;
        foreach (int r in pawns)
        {
            pips += r == last ? 0 : Distance(r, last);
            stuck += r < 0 ? 1 : 0;
        }

        double steps = Math.Min(budget, pips);
        if (stuck == GameState.PawnsPerSeat)
        {
            // Nothing on the board: no steps until a six brings a pawn out.
            steps = Math.Max(0, steps - 5 * StepsPerRoll);
        }

        if (!arrivals)
        {
            return steps;
        }

        Sort4(pawns);
        double home = 0, walked = 0;
        for (int k = pawns.Length - 1; k >= 0; k--)
        {
            int r = pawns[k];
            if (r == last)
            {
                continue;
            }

            walked += Distance(r, last) + LandingSlack;
            double rolls = walked / StepsPerRoll;
            double spread = 1.7 * Math.Sqrt(rolls) + 2;
            // A pawn still on the shared track may be sent back before it gets there.
            double exposed = r < 0 ? lastTrack : Math.Max(0, lastTrack - r);
            home += Logistic((budget - walked) / spread) * Math.Exp(-hazard * exposed);
        }

        // Each arrival also earns another roll.
        return steps + home * (Scoring.ArrivalBonus + StepsPerRoll);
    }

    // A seat's four route indices in ascending order (a sorting network; Span.Sort costs more for four).
    private static void Sort4(Span<int> p)
    {
        static void Order(ref int a, ref int b)
        {
            if (a > b)
            {
                (a, b) = (b, a);
            }
        }

        Order(ref p[0], ref p[1]);
        Order(ref p[2], ref p[3]);
        Order(ref p[0], ref p[2]);
        Order(ref p[1], ref p[3]);
        Order(ref p[1], ref p[2]);
    }

    /// <summary>Chance that a seat's next turn lands one of its pawns on the route index <paramref name="target"/>.</summary>
    private static double HitChance(ReadOnlySpan<int> pawns, int target, int lastTrack)
    {
        if (target > lastTrack)
        {
            return 0;
        }

        // Bit d set: some pawn stands d squares behind. Six and then the rest reaches 7 to 12 behind.
        int mask = 0;
        foreach (int r in pawns)
        {
            int d = target - r;
            if (r >= 0 && d is >= 1 and <= 12)
            {
                mask |= 1 << d;
            }
        }

        double p = BitOperations.PopCount((uint)(mask & 0x7E)) / 6.0 + BitOperations.PopCount((uint)(mask & 0x1F80)) / 36.0;
        return Math.Min(1, p);
    }

    private static double Logistic(double x) => 1 / (1 + Math.Exp(-1.7 * x));
}
