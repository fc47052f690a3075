// --diagnose on: where the hero's pawns get captured and whether its move could have avoided it.
// For every hero decision with two or more moves it notes, per move, the danger the position leaves
// (each lone hero pawn's chance to be hit on the next roll of each opponent, the leaf's model); a
// captured pawn is then traced back to the decision that last moved it.
using System.Globalization;
using Ludo.Rules;

/// <summary>
/// Gathers, over many games, how exposed the hero's pawns were left and what became of them. Each
/// game gets its own Game from Start, which keeps per-pawn history and adds to the counters of the
/// shared Diagnosis under one lock. For each roll the caller runs HeroDecision (hero moves only)
/// and Predict on the position before the move, applies the move, then passes the outcome and the
/// prediction to Played. HitChance and Lone hold the danger model, which Danger sums over the
/// hero's pawns to compare moves and Predict applies to the one seat about to roll. Print reports
/// the totals once the games are done.
/// </summary>
internal sealed class Diagnosis
{
    /// <summary>
    /// Guards the counters and arrays below, since games running in parallel add to the same
    /// instance.
    /// </summary>
    private readonly object gate = new();
    private long decisions, exposingChoices, captures, traced, forced, avoidable, sameRound, laterRound;
    private long noPrediction, blocksFormed, blockChances, starLandings, starChances;
    private double predicted, observed, gapSum;
    /// <summary>
    /// Slots 0 to 12 hold exact distances; the last gathers 13 and more.
    /// </summary>
    private readonly long[] pastStart = new long[14];
    private readonly long[] gapBins = new long[5];
    private readonly long[] roundsBins = new long[4];

    /// <summary>One game's tracer: the last decision that moved each hero pawn.</summary>
    public Game Start(GameState state, int hero) => new(this, state, hero);

    /// <summary>
    /// Reads the counters without taking the lock, so call it after the last game has finished. The
    /// divisors are held at 1 or more, so an empty run prints 0.000 instead of NaN.
    /// </summary>
    public void Print(TextWriter w)
    {
        static string F(double x) => x.ToString("0.000", CultureInfo.InvariantCulture);
        w.WriteLine();
        w.WriteLine($"Diagnosis: {decisions} hero decisions with a choice; {exposingChoices} left more danger than the safest move ({F(exposingChoices / (double)Math.Max(1, decisions))})");
        w.WriteLine($"  blocks: formed {blocksFormed} of {blockChances} chances; stars: landed {starLandings} of {starChances} chances");
        w.WriteLine($"  hero pawns captured {captures}; traced to a decision {traced}: forced (no safer move) {forced}, safer move existed {avoidable}");
        w.WriteLine($"  captured on the first round after the move {sameRound}, later {laterRound}; by opponent rolls since the move: 1-3 {roundsBins[0]}, 4-6 {roundsBins[1]}, 7-12 {roundsBins[2]}, more {roundsBins[3]}");
        w.WriteLine($"  avoidable: search value of the chosen move less the safest one, mean {F(gapSum / Math.Max(1, avoidable))}; < 0.002 {gapBins[0]}, < 0.005 {gapBins[1]}, < 0.01 {gapBins[2]}, < 0.02 {gapBins[3]}, more {gapBins[4]}");
        w.WriteLine($"  next-roll danger model (distances 1-6) per opponent roll: predicted {F(predicted)} captures, observed {F(observed)}; captures the model gave no chance {noPrediction}");
        w.WriteLine("  squares past the capturer's start: " + string.Join(", ", pastStart.Select((c, i) => i < 13 ? $"{i}: {c}" : $"13+: {c}")));
    }

    /// <summary>Chance that the next roll of <paramref name="opponent"/> lands on the hero pawn at route index r (1 to 6 squares behind).</summary>
    internal static double HitChance(GameState state, int opponent, int hero, int r)
    {
        Board board = state.Board;
        int t = board.SquareAt(hero, r).TrackIndex;
        // One bit per die face that hits, so two pawns at the same distance count once: pawns 2, 5
        // and 5 squares behind set two bits, a chance of 2/6.
        int mask = 0;
        for (int p = 0; p < GameState.PawnsPerSeat; p++)
        {
            int q = state.RouteIndex(opponent, p);
            // Pawns that are not on the shared track cannot hit anything there.
            if (q < 0 || q > board.LastTrackRouteIndex)
            {
                continue;
            }

            // Adding the track length keeps the distance from going negative across the wrap: on a
            // track of 52, from index 50 to index 2 it is (2 - 50 + 52) % 52 = 4.
            int d = (t - board.SquareAt(opponent, q).TrackIndex + board.TrackLength) % board.TrackLength;
            int target = q + d;
            // The opponent must still be on the track when it gets there; past its last track
            // index it has turned off and cannot reach the pawn's square.
            if (d is >= 1 and <= 6 && target <= board.LastTrackRouteIndex)
            {
                mask |= 1 << d;
            }
        }

        return System.Numerics.BitOperations.PopCount((uint)mask) / 6.0;
    }

    /// <summary>
    /// True for a pawn that can be hit: on the track past route index 0, not on a star, and the
    /// only pawn of any seat on its square. The track index is -1 when r is outside that range, but
    /// is set even when a star or company makes the result false.
    /// </summary>
    internal static bool Lone(GameState state, int seat, int r, out int track)
    {
        track = -1;
        if (r < 1 || r > state.Board.LastTrackRouteIndex)
        {
            return false;
        }

        BoardSquare sq = state.Board.SquareAt(seat, r);
        track = sq.TrackIndex;
        return !sq.IsStar && state.PawnsOn(sq.Id).Count == 1;
    }

    /// <summary>The hero's danger: per lone pawn, the chance some opponent hits it on its next roll.</summary>
    internal static double Danger(GameState state, int hero)
    {
        double sum = 0;
        for (int p = 0; p < GameState.PawnsPerSeat; p++)
        {
            int r = state.RouteIndex(hero, p);
            if (!Lone(state, hero, r, out _))
            {
                continue;
            }

            double safe = 1;
            foreach (int o in state.Seats)
            {
                // Opponents roll independently, so the chances of being missed multiply: hit
                // chances of 1/6 and 2/6 give 1 - 5/6 * 4/6 = 0.444. The sum over pawns can exceed
                // 1.
                safe *= o == hero ? 1 : 1 - HitChance(state, o, hero, r);
            }

            sum += 1 - safe;
        }

        return sum;
    }

    internal sealed class Game(Diagnosis owner, GameState state, int hero)
    {
        /// <summary>
        /// Indexed by pawn; null until the pawn's first move and again after its capture. Roll is
        /// the number of rolls played before that move.
        /// </summary>
        private readonly (int Roll, bool Avoidable, double Gap)?[] lastMove = new (int, bool, double)?[GameState.PawnsPerSeat];
        private readonly List<Move> legal = [];
        private int rolls;

        /// <summary>Before the hero moves: the danger of each legal move, then the chooser's values.</summary>
        public void HeroDecision(int die, Move chosen, IReadOnlyList<double>? values)
        {
            state.GetLegalMoves(die, legal);
            if (legal.Count < 2)
            {
                // With a single legal move there was nothing to choose, so a later capture counts
                // as forced, and the decision is left out of the totals.
                lastMove[chosen.Pawn] = (rolls, false, 0);
                return;
            }

            // The chosen move must be among the legal ones, and the values must follow the same
            // order as this list, because both are read by this index.
            int chosenIndex = legal.IndexOf(chosen);
            double min = double.PositiveInfinity;
            int safest = 0;
            var danger = new double[legal.Count];
            bool blockPossible = false, blockChosen = false, starPossible = false, starChosen = false;
            for (int i = 0; i < legal.Count; i++)
            {
                // Each move is tried on a copy, so the game's own state stays as it was.
                GameState after = state.Clone();
                after.Apply(legal[i], die);
                danger[i] = Danger(after, hero);
                // The tolerance keeps rounding noise from deciding; among equal dangers the
                // earliest move stays the safest.
                if (danger[i] < min - 1e-9)
                {
                    min = danger[i];
                    safest = i;
                }

                int to = legal[i].To;
                bool onTrack = to >= 1 && to <= state.Board.LastTrackRouteIndex;
                // A block is a landing square that holds two or more pawns after the move, all of
                // them the hero's.
                bool block = onTrack && after.PawnsOn(after.Board.SquareAt(hero, to).Id).Count >= 2
                    && after.PawnsOn(after.Board.SquareAt(hero, to).Id).All(x => x.Seat == hero);
                bool star = onTrack && after.Board.SquareAt(hero, to).IsStar;
                blockPossible |= block;
                starPossible |= star;
                blockChosen |= block && i == chosenIndex;
                starChosen |= star && i == chosenIndex;
            }

            bool exposing = danger[chosenIndex] > min + 1e-9;
            // Positive when the search rated the chosen move above the safest one. Without values
            // the gap is 0 and later falls in the lowest bin.
            double gap = values is not null && exposing ? values[chosenIndex] - values[safest] : 0;
            lastMove[chosen.Pawn] = (rolls, exposing, gap);
            lock (owner.gate)
            {
                owner.decisions++;
                owner.exposingChoices += exposing ? 1 : 0;
                owner.blockChances += blockPossible ? 1 : 0;
                owner.blocksFormed += blockChosen ? 1 : 0;
                owner.starChances += starPossible ? 1 : 0;
                owner.starLandings += starChosen ? 1 : 0;
            }
        }

        /// <summary>Before any seat's roll is played: the model's prediction of the hero's losses to it.</summary>
        public double Predict()
        {
            int mover = state.CurrentSeat;
            if (mover == hero)
            {
                return 0;
            }

            double sum = 0;
            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int r = state.RouteIndex(hero, p);
                // Adds up chances per pawn, giving the expected number of captures on this one
                // roll.
                sum += Lone(state, hero, r, out _) ? HitChance(state, mover, hero, r) : 0;
            }

            return sum;
        }

        /// <summary>After the roll: the hero's captured pawns, traced to their last move.</summary>
        public void Played(TurnOutcome outcome, double prediction)
        {
            // Counts every seat's roll, passes included, so move stamps and capture times share
            // one scale.
            rolls++;
            int hits = outcome.Captures.Count(c => c.Seat == hero);
            lock (owner.gate)
            {
                if (outcome.Seat != hero)
                {
                    owner.predicted += prediction;
                    owner.observed += hits;
                }

                foreach (Capture c in outcome.Captures)
                {
                    if (c.Seat != hero)
                    {
                        continue;
                    }

                    owner.captures++;
                    // The prediction covers the whole roll, so this counts captures on rolls where
                    // no hero pawn had any modelled chance of being hit.
                    owner.noPrediction += prediction <= 0 ? 1 : 0;
                    // Distance from the capturer's start, wrapped like a hit distance. With a
                    // spacing of 13 on a track of 52, seat 3 capturing at index 2 gives (2 - 39 +
                    // 52) % 52 = 15, which goes in the last slot.
                    int past = (state.Board.Squares[c.Square].TrackIndex - Board.SeatSpacing * outcome.Seat + state.Board.TrackLength) % state.Board.TrackLength;
                    owner.pastStart[Math.Min(13, past)]++;
                    if (lastMove[c.Pawn] is not { } m)
                    {
                        continue;
                    }

                    owner.traced++;
                    // A move stamped 8 brings the count to 9; a capture on the very next roll
                    // brings it to 10, and 10 - 1 - 8 = 1.
                    int since = rolls - 1 - m.Roll;
                    owner.roundsBins[since <= 3 ? 0 : since <= 6 ? 1 : since <= 12 ? 2 : 3]++;
                    if (since <= state.Seats.Count)
                    {
                        owner.sameRound++;
                    }
                    else
                    {
                        owner.laterRound++;
                    }

                    if (m.Avoidable)
                    {
                        owner.avoidable++;
                        owner.gapSum += m.Gap;
                        // Bins go by size alone, while the sum above keeps the sign.
                        double g = Math.Abs(m.Gap);
                        owner.gapBins[g < 0.002 ? 0 : g < 0.005 ? 1 : g < 0.01 ? 2 : g < 0.02 ? 3 : 4]++;
                    }
                    else
                    {
                        owner.forced++;
                    }

                    // The captured pawn's old move is spent; clearing it keeps a later capture
                    // from being traced to it.
                    lastMove[c.Pawn] = null;
                }
            }
        }
    }
}
