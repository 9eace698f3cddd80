namespace Vantor.App.Comparison.Statistics;

/// <summary>
/// The 2.5th, 10th, 50th, 90th and 97.5th percentiles of a sample: how far the runs themselves spread,
/// unlike the confidence interval of their mean, which narrows as runs are added. Percentiles are
/// NumPy's default (linear between the closest order statistics: rank (n - 1) p).
/// </summary>
public readonly record struct Spread(double P2_5, double P10, double P50, double P90, double P97_5)
{
    public static readonly double[] Levels = [0.025, 0.10, 0.50, 0.90, 0.975];

    /// <summary>The names the files give the levels, in the order of <see cref="Levels"/>.</summary>
    public static readonly string[] Names = ["p2_5", "p10", "p50", "p90", "p97_5"];

    public static readonly Spread None = new(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);

    public double[] Values => [P2_5, P10, P50, P90, P97_5];

    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        if (sorted.Length == 0) return None;
        Array.Sort(sorted);
        var q = Levels.Select(p => Quantile(sorted.Length, p, k => sorted[k])).ToArray();
        return new Spread(q[0], q[1], q[2], q[3], q[4]);
    }

    /// <summary>
    /// The quantile at level p of a sorted sample of n values, reading the k-th smallest (from 0)
    /// through <paramref name="at"/>, so that a sample kept as counts per value needs no copy.
    /// </summary>
    public static double Quantile(long n, double p, Func<long, double> at)
    {
        if (n <= 0) return double.NaN;
        var h = (n - 1) * p;
        var below = (long)Math.Floor(h);
        var above = Math.Min(n - 1, below + 1);
        var low = at(below);
        return low + (h - below) * (at(above) - low);
    }
}

/// <summary>
/// A share of runs, k of n, with the Wilson score interval at 95 % (Wilson, 1927), which stays inside
/// 0..1 and is honest for shares near 0 or 1 and for few runs, where the normal approximation is not.
/// </summary>
public readonly record struct BinomialShare(long Count, long Of, double Share, double Low, double High)
{
    /// <summary>The 97.5 % quantile of the standard normal distribution.</summary>
    public const double Z = 1.959963984540054;

    public static BinomialShare Wilson(long count, long of)
    {
        if (of <= 0) return new BinomialShare(count, of, double.NaN, double.NaN, double.NaN);
        var p = count / (double)of;
        var z2 = Z * Z;
        var centre = (p + z2 / (2 * of)) / (1 + z2 / of);
        var half = Z / (1 + z2 / of) * Math.Sqrt(p * (1 - p) / of + z2 / (4.0 * of * of));
        return new BinomialShare(count, of, p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}
