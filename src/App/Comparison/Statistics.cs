namespace Vantor.App.Comparison;

/// <summary>The mean of a sample with a 95 % confidence interval of that mean.</summary>
public readonly record struct MeanInterval(double Mean, double Low, double High, int Count)
{
    /// <summary>Student's t interval; with a single value the interval is that value.</summary>
    public static MeanInterval Of(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return new MeanInterval(double.NaN, double.NaN, double.NaN, 0);
        var mean = values.Average();
        if (values.Count == 1) return new MeanInterval(mean, mean, mean, 1);
        var variance = values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1);
        var half = TQuantile975(values.Count - 1) * Math.Sqrt(variance / values.Count);
        return new MeanInterval(mean, mean - half, mean + half, values.Count);
    }

    private static readonly double[] T975 =
    {
        12.706, 4.303, 3.182, 2.776, 2.571, 2.447, 2.365, 2.306, 2.262, 2.228,
        2.201, 2.179, 2.160, 2.145, 2.131, 2.120, 2.110, 2.101, 2.093, 2.086,
        2.080, 2.074, 2.069, 2.064, 2.060, 2.056, 2.052, 2.048, 2.045, 2.042,
    };

    /// <summary>The 97.5 % quantile of Student's t distribution with the given degrees of freedom.</summary>
    public static double TQuantile975(int degreesOfFreedom)
    {
        if (degreesOfFreedom < 1) throw new ArgumentOutOfRangeException(nameof(degreesOfFreedom));
        if (degreesOfFreedom <= T975.Length) return T975[degreesOfFreedom - 1];
        // Past the table, the Cornish-Fisher expansion around the normal quantile is good to four decimals.
        const double z = 1.959963984540054;
        double n = degreesOfFreedom, z3 = z * z * z, z5 = z3 * z * z, z7 = z5 * z * z;
        return z + (z3 + z) / (4 * n) + (5 * z5 + 16 * z3 + 3 * z) / (96 * n * n)
            + (3 * z7 + 19 * z5 + 17 * z3 - 15 * z) / (384 * n * n * n);
    }
}
