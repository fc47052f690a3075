// --truth N: which of hard's two best moves really wins more, where the search finds them close.
// One sampled decision per game (hard against three medium seats, the round clock on): both moves are
// played on to the clock's end many times with the same dice for both (one stream of rolls per
// playout and seat), the hero on a cheap search (two rolls deep), the others on medium. The
// difference of the outcomes is set against the search's difference and against what the two
// positions differ in, to find the terms the evaluation gets wrong.
using System.Globalization;
using Ludo.Rules;

internal static class Truth
{
    private static readonly string[] FeatureNames =
        ["danger", "zone 1-7 past a start", "threats made", "blocks", "on stars", "captured", "pawn moved's progress", "pawns near the end", "lead pawn spread"];

    public static void Run(BenchOptions o, int samples, int playouts, double margin, GameVariant variant, int players, TextWriter w)
    {
        var rows = new List<(double Search, double Truth, double Margin, double[] Delta, double Noise)>();
        object gate = new();
        Parallel.For(0, samples, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, g =>
        {
            if (Sample(o, g, playouts, margin, variant, players) is { } row)
            {
                lock (gate)
                {
                    rows.Add(row);
                }
            }
        });

        static string F(double x) => x.ToString("0.0000", CultureInfo.InvariantCulture);
        int n = rows.Count;
        int agree = rows.Count(r => r.Truth > 0), tie = rows.Count(r => r.Truth == 0);
        double meanTruth = rows.Average(r => r.Truth), sdTruth = Math.Sqrt(rows.Average(r => (r.Truth - meanTruth) * (r.Truth - meanTruth)));
        w.WriteLine($"Truth: {n} decisions where hard's two best moves were less than {margin} apart, {playouts} playouts each with common dice");
        w.WriteLine($"  the search's best really won more in {agree}, less in {n - agree - tie}, as often in {tie}; mean win difference {F(meanTruth)} +/- {F(1.96 * sdTruth / Math.Sqrt(n))}, mean search difference {F(rows.Average(r => r.Search))}");
        w.WriteLine($"  mean points margin difference (hero less the best other) {F(rows.Average(r => r.Margin))}");

        // The measured differences hold the playouts' noise: its variance, known per decision, comes off
        // the spread. With the true differences normal, a player that always took the better of the two
        // would win this much more per decision than the search.
        double noise = rows.Average(r => r.Noise);
        double trueSd = Math.Sqrt(Math.Max(0, sdTruth * sdTruth - noise));
        double oracle = trueSd <= 0 ? Math.Max(0, -meanTruth) : trueSd * Phi(meanTruth / trueSd) - meanTruth * Cdf(-meanTruth / trueSd);
        w.WriteLine($"  spread of the true difference {F(trueSd)} (measured {F(sdTruth)}, the playouts' noise {F(Math.Sqrt(noise))}); the better of the two every time would win {F(oracle)} more per decision than the search");

        // Noise only adds to what the measured loss of the search's pick looks like, so its mean is a bound from above.
        w.WriteLine($"  measured loss of the search's pick where the second looked better, per decision: {F(rows.Average(r => Math.Max(0, -r.Truth)))} (at most what the better of the two would gain)");

        // Least squares of (true - searched) difference on the positions' feature differences: a positive
        // weight means the search gives that feature too little.
        int k = FeatureNames.Length;
        var x = rows.Select(r => r.Delta.Prepend(1.0).ToArray()).ToList();
        var y = rows.Select(r => r.Truth - r.Search).ToList();
        double[] beta = LeastSquares(x, y, k + 1, out double[] se);
        w.WriteLine("  (true - searched) win difference on the feature differences (best less second), weight +/- 1.96 se, share of decisions where it differs:");
        w.WriteLine($"    constant {F(beta[0])} +/- {F(1.96 * se[0])}");
        for (int i = 0; i < k; i++)
        {
            int differs = rows.Count(r => Math.Abs(r.Delta[i]) > 1e-9);
            double whenDiffers = differs == 0 ? 0 : rows.Where(r => Math.Abs(r.Delta[i]) > 1e-9).Average(r => Math.Sign(r.Delta[i]) * r.Truth);
            w.WriteLine($"    {FeatureNames[i]}: {F(beta[i + 1])} +/- {F(1.96 * se[i + 1])}, differs in {differs}; true win difference signed by it {F(whenDiffers)}");
        }
    }

    private static (double Search, double Truth, double Margin, double[] Delta, double Noise)? Sample(BenchOptions o, int g, int playouts, double margin, GameVariant variant, int players)
    {
        var dice = new Random(unchecked(o.Seed * 7919 + g));
        var state = GameState.ForPlayers(players, variant);
        int hero = state.Seats[g % players];
        var hard = new SearchMoveChooser();
        IMoveChooser medium = new HeuristicMoveChooser();
        var legal = new List<Move>();
        double elapsed = 0;
        int played = 0;
        // The sampled decision: the first close one from a turn picked per game.
        int from = 10 + dice.Next(150);
        while (!state.IsOver)
        {
            int die = dice.Next(1, 7);
            double decideAt = elapsed + o.RollSeconds + o.MoveSeconds;
            if (decideAt >= o.RoundSeconds)
            {
                return null;
            }

            var clock = RoundClock.Observe(o.RoundSeconds - decideAt, elapsed, played);
            bool isHero = state.CurrentSeat == hero;
            Move? move = isHero ? hard.Choose(state, die, clock) : medium.Choose(state, die, clock);
            state.GetLegalMoves(die, legal);
            if (isHero && played >= from && legal.Count >= 2)
            {
                var v = hard.LastValues;
                int best = legal.IndexOf(move!.Value), second = -1;
                for (int i = 0; i < v.Count; i++)
                {
                    second = i != best && (second < 0 || v[i] > v[second]) ? i : second;
                }

                if (v[best] - v[second] < margin)
                {
                    return Compare(o, state, die, legal[best], legal[second], v[best] - v[second], elapsed, played, playouts, hero, g);
                }
            }

            elapsed = Play(o, state, move, die, decideAt);
            played++;
        }

        return null;
    }

    private static (double, double, double, double[], double) Compare(BenchOptions o, GameState state, int die, Move a, Move b, double searchDiff,
        double elapsed, int played, int playouts, int hero, int g)
    {
        double decideAt = elapsed + o.RollSeconds + o.MoveSeconds;
        var hard = new SearchMoveChooser(depth: 2, budget: 0);
        IMoveChooser medium = new HeuristicMoveChooser();
        double winDiff = 0, marginDiff = 0, squares = 0;
        for (int r = 0; r < playouts; r++)
        {
            var (winA, marginA) = PlayOut(o, state, die, a, decideAt, played, hero, hard, medium, g, r);
            var (winB, marginB) = PlayOut(o, state, die, b, decideAt, played, hero, hard, medium, g, r);
            winDiff += winA - winB;
            squares += (winA - winB) * (winA - winB);
            marginDiff += marginA - marginB;
        }

        double[] fa = Features(state, die, a, hero), fb = Features(state, die, b, hero);
        double mean = winDiff / playouts, variance = Math.Max(0, squares / playouts - mean * mean) * playouts / Math.Max(1, playouts - 1);
        return (searchDiff, mean, marginDiff / playouts, fa.Zip(fb, (x, y) => x - y).ToArray(), variance / playouts);
    }

    private static (double Win, double Margin) PlayOut(BenchOptions o, GameState start, int die, Move first, double decideAt, int played,
        int hero, IMoveChooser hard, IMoveChooser medium, int g, int r)
    {
        var state = start.Clone();
        state.Apply(first, die);
        double elapsed = decideAt + o.WalkSeconds * Math.Max(1, first.Steps);
        played++;
        // One stream of rolls per seat, the same for both moves.
        var streams = new Random[6];
        foreach (int s in state.Seats)
        {
            streams[s] = new Random(unchecked(g * 1_000_003 + r * 7 + s));
        }

        while (!state.IsOver)
        {
            int seat = state.CurrentSeat;
            int d = streams[seat].Next(1, 7);
            double at = elapsed + o.RollSeconds + o.MoveSeconds;
            if (at >= o.RoundSeconds)
            {
                break;
            }

            var clock = RoundClock.Observe(o.RoundSeconds - at, elapsed, played);
            elapsed = Play(o, state, (seat == hero ? hard : medium).Choose(state, d, clock), d, at);
            played++;
        }

        int bestOther = state.Seats.Where(s => s != hero).Max(state.Score);
        return (Standings.WinShare(state, hero), state.Score(hero) - bestOther);
    }

    /// <summary>Plays the move (or no move) decided at <paramref name="decideAt"/>; the time the walk ends.</summary>
    private static double Play(BenchOptions o, GameState state, Move? move, int die, double decideAt)
    {
        if (move is { } m)
        {
            state.Apply(m, die);
            return decideAt + o.WalkSeconds * Math.Max(1, m.Steps);
        }

        state.ApplyNoMove(die);
        return decideAt;
    }

    /// <summary>What the position after the move holds for the hero: see <see cref="FeatureNames"/>.</summary>
    private static double[] Features(GameState before, int die, Move move, int hero)
    {
        var state = before.Clone();
        var outcome = state.Apply(move, die);
        Board board = state.Board;
        double zone = 0, threats = 0, blocks = 0, stars = 0, nearEnd = 0;
        int last = state.RouteLength - 1;
        var own = new List<int>();
        for (int p = 0; p < GameState.PawnsPerSeat; p++)
        {
            int r = state.RouteIndex(hero, p);
            own.Add(r);
            if (r > 0 && r <= board.LastTrackRouteIndex && board.SquareAt(hero, r).IsStar)
            {
                stars++;
            }

            if (r >= 0 && r < last && last - r <= 6)
            {
                nearEnd++;
            }

            if (Diagnosis.Lone(state, hero, r, out int t))
            {
                foreach (int s in state.Seats)
                {
                    int past = (t - Board.SeatSpacing * s + board.TrackLength) % board.TrackLength;
                    zone += s != hero && past is >= 1 and <= 7 ? 1 : 0;
                }
            }
        }

        foreach (var grp in own.Where(r => r > 0 && r <= board.LastTrackRouteIndex).GroupBy(r => r))
        {
            blocks += grp.Count() >= 2 ? 1 : 0;
        }

        foreach (int s in state.Seats)
        {
            if (s == hero)
            {
                continue;
            }

            for (int p = 0; p < GameState.PawnsPerSeat; p++)
            {
                int r = state.RouteIndex(s, p);
                threats += Diagnosis.Lone(state, s, r, out _) ? Diagnosis.HitChance(state, hero, s, r) : 0;
            }
        }

        var onTrack = own.Where(r => r >= 0).ToList();
        double spread = onTrack.Count == 0 ? 0 : (onTrack.Max() - onTrack.Min()) / 10.0;
        return [Diagnosis.Danger(state, hero), zone, threats, blocks, stars, outcome.Captures.Count, move.From / 10.0, nearEnd, spread];
    }

    private static double[] LeastSquares(List<double[]> x, List<double> y, int k, out double[] se)
    {
        var a = new double[k, k];
        var b = new double[k];
        for (int n = 0; n < x.Count; n++)
        {
            for (int i = 0; i < k; i++)
            {
                b[i] += x[n][i] * y[n];
                for (int j = 0; j < k; j++)
                {
                    a[i, j] += x[n][i] * x[n][j];
                }
            }
        }

        for (int i = 0; i < k; i++)
        {
            a[i, i] += 1e-6;
        }

        double[,] inv = LinearAlgebra.Invert(a);
        var beta = new double[k];
        for (int i = 0; i < k; i++)
        {
            for (int j = 0; j < k; j++)
            {
                beta[i] += inv[i, j] * b[j];
            }
        }

        double rss = 0;
        for (int n = 0; n < x.Count; n++)
        {
            double f = 0;
            for (int i = 0; i < k; i++)
            {
                f += beta[i] * x[n][i];
            }

            rss += (y[n] - f) * (y[n] - f);
        }

        double sigma2 = rss / Math.Max(1, x.Count - k);
        se = new double[k];
        for (int i = 0; i < k; i++)
        {
            se[i] = Math.Sqrt(Math.Max(0, inv[i, i] * sigma2));
        }

        return beta;
    }

    private static double Phi(double x) => Math.Exp(-x * x / 2) / Math.Sqrt(2 * Math.PI);

    // The normal distribution's cdf through erf (Abramowitz and Stegun 7.1.26, error below 1.5e-7).
    private static double Cdf(double x)
    {
        double z = Math.Abs(x) / Math.Sqrt(2), t = 1 / (1 + 0.3275911 * z);
        double erf = 1 - (((((1.061405429 * t - 1.453152027) * t) + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-z * z);
        return x >= 0 ? (1 + erf) / 2 : (1 - erf) / 2;
    }
}
