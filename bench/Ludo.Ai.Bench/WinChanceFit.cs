/*
 * Reads rows of a variant name, a target and then feature values, comma-separated with no header,
 * and groups them by the name. Run fits a weight vector for each group with Fit, then uses LogLoss
 * to compare those weights with the ones Start gives. Fit and LogLoss both go through Predict, so
 * they score a row in the same way. Rows need exactly SearchMoveChooser.FeatureCount features,
 * since Fit indexes that many and Predict walks the row's own length.
 */
using System.Globalization;
using Ludo.Rules;

/// <summary>
/// Fits hard's learned win chance: a logistic regression of the hero's share of the win on the
/// features of its positions, per variant, by Newton's method on the log-loss (a little ridge keeps
/// it stable), and prints the weights as they go into SearchMoveChooser.
/// </summary>
internal static class WinChanceFit
{
    public static void Run(string file)
    {
        var byVariant = new Dictionary<string, (List<double[]> X, List<double> Y)>();
        foreach (string line in File.ReadLines(file))
        {
            string[] parts = line.Split(',');
            if (!byVariant.TryGetValue(parts[0], out var data))
            {
                // The same two lists go into the dictionary and into data, so the adds below reach
                // the stored group.
                byVariant[parts[0]] = data = ([], []);
            }

            data.Y.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            data.X.Add(parts.Skip(2).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray());
        }

        foreach (var (variant, (x, y)) in byVariant.OrderBy(v => v.Key))
        {
            double[] w = Fit(x, y);
            double start = LogLoss(x, y, Start()), end = LogLoss(x, y, w);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{variant}: {x.Count} positions, log-loss {start:0.00000} (today's share) -> {end:0.00000}"));
            Console.WriteLine("    [" + string.Join(", ", w.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture))) + "]");
        }
    }

    // Today's share alone: weight 1 on its logit.
    private static double[] Start()
    {
        var w = new double[SearchMoveChooser.FeatureCount];
        w[1] = 1;
        return w;
    }

    private static double[] Fit(List<double[]> x, List<double> y)
    {
        int k = SearchMoveChooser.FeatureCount;
        double[] w = Start();
        for (int iteration = 0; iteration < 25; iteration++)
        {
            var grad = new double[k];
            var hess = new double[k, k];
            for (int n = 0; n < x.Count; n++)
            {
                double p = Predict(x[n], w);
                // p * (1 - p) is the row's curvature, 0.25 at p = 0.5 and near 0 for a confident
                // prediction; the floor keeps such rows from dropping out of the Hessian.
                double r = p - y[n], v = Math.Max(1e-6, p * (1 - p));
                for (int a = 0; a < k; a++)
                {
                    grad[a] += r * x[n][a];
                    for (int b = 0; b < k; b++)
                    {
                        hess[a, b] += v * x[n][a] * x[n][b];
                    }
                }
            }

            for (int a = 0; a < k; a++)
            {
                // The ridge grows with the row count, so its pull per row stays the same: 10,000
                // rows add 10 to the diagonal. It draws the weights towards Start, not towards
                // zero.
                hess[a, a] += 1e-3 * x.Count;
                grad[a] += 1e-3 * x.Count * (w[a] - Start()[a]);
            }

            double[] step = LinearAlgebra.Solve(hess, grad);
            for (int a = 0; a < k; a++)
            {
                w[a] -= step[a];
            }
        }

        return w;
    }

    private static double Predict(double[] f, double[] w)
    {
        double z = 0;
        for (int a = 0; a < f.Length; a++)
        {
            z += w[a] * f[a];
        }

        return 1 / (1 + Math.Exp(-z));
    }

    private static double LogLoss(List<double[]> x, List<double> y, double[] w)
    {
        double sum = 0;
        for (int n = 0; n < x.Count; n++)
        {
            // The clamp keeps Math.Log away from 0, so one row costs at most about 20.7.
            double p = Math.Clamp(Predict(x[n], w), 1e-9, 1 - 1e-9);
            sum -= y[n] * Math.Log(p) + (1 - y[n]) * Math.Log(1 - p);
        }

        return sum / x.Count;
    }
}
