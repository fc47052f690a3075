/// <summary>The one linear solver of the bench's fits.</summary>
internal static class LinearAlgebra
{
    /// <summary>
    /// Solves a x = b for every column of <paramref name="b"/> by Gaussian elimination with partial
    /// pivoting; neither argument is changed.
    /// </summary>
    public static double[,] Solve(double[,] a, double[,] b)
    {
        // Expects a square matrix and a right-hand side with as many rows.
        int n = a.GetLength(0), cols = b.GetLength(1);
        var m = (double[,])a.Clone();
        var v = (double[,])b.Clone();
        for (int c = 0; c < n; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < n; r++)
            {
                // Taking the largest remaining entry avoids a zero divisor where one can be
                // avoided and limits rounding error. A singular matrix raises no exception: the
                // divisions then yield infinities or NaN.
                pivot = Math.Abs(m[r, c]) > Math.Abs(m[pivot, c]) ? r : pivot;
            }

            for (int j = 0; j < n; j++)
            {
                (m[c, j], m[pivot, j]) = (m[pivot, j], m[c, j]);
            }

            // The right-hand sides must follow the same row swaps, or the equations would no
            // longer match.
            for (int j = 0; j < cols; j++)
            {
                (v[c, j], v[pivot, j]) = (v[pivot, j], v[c, j]);
            }

            for (int r = c + 1; r < n; r++)
            {
                // For rows (2, 1 | 3) and (4, 3 | 7) the second becomes the pivot, f is 0.5, and
                // the other row turns into (0, -0.5 | -0.5).
                double f = m[r, c] / m[c, c];
                for (int j = c; j < n; j++)
                {
                    m[r, j] -= f * m[c, j];
                }

                for (int j = 0; j < cols; j++)
                {
                    v[r, j] -= f * v[c, j];
                }
            }
        }

        var x = new double[n, cols];
        for (int j = 0; j < cols; j++)
        {
            // Works from the last row up, since each unknown needs those after it: the example
            // gives x1 = 1, then x0 = (7 - 3) / 4 = 1.
            for (int r = n - 1; r >= 0; r--)
            {
                double sum = v[r, j];
                for (int k = r + 1; k < n; k++)
                {
                    sum -= m[r, k] * x[k, j];
                }

                x[r, j] = sum / m[r, r];
            }
        }

        return x;
    }

    /// <summary>x with a x = b.</summary>
    public static double[] Solve(double[,] a, double[] b)
    {
        var column = new double[b.Length, 1];
        for (int i = 0; i < b.Length; i++)
        {
            column[i, 0] = b[i];
        }

        double[,] x = Solve(a, column);
        var result = new double[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            result[i] = x[i, 0];
        }

        return result;
    }

    /// <summary>The inverse of <paramref name="a"/>.</summary>
    public static double[,] Invert(double[,] a)
    {
        int n = a.GetLength(0);
        var identity = new double[n, n];
        for (int i = 0; i < n; i++)
        {
            identity[i, i] = 1;
        }

        // Each identity column solves for the matching column of the inverse.
        return Solve(a, identity);
    }
}
