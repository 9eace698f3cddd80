using MathNet.Numerics.Distributions;

namespace Vantor.App.Comparison.Statistics;

/// <summary>
/// The mean of a sample with a 95 % confidence interval of that mean (not the spread of the values:
/// see <see cref="Spread"/>). A single value has no interval: its bounds are NaN.
/// </summary>
public readonly record struct MeanInterval(double Mean, double Low, double High, int Count)
{
    /// <summary>Whether the interval has bounds: at least two values.</summary>
    public bool HasInterval => Count > 1 && double.IsFinite(Low) && double.IsFinite(High);

    /// <summary>The interval cut to the range its quantity can take (a share to 0..1, a count to 0..population).</summary>
    public MeanInterval Within(double low, double high) =>
        HasInterval ? this with { Low = Math.Max(low, Low), High = Math.Min(high, High) } : this;

    /// <summary>Student's t interval.</summary>
    public static MeanInterval Of(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return new MeanInterval(double.NaN, double.NaN, double.NaN, 0);
        var mean = values.Average();
        if (values.Count == 1) return new MeanInterval(mean, double.NaN, double.NaN, 1);
        var variance = values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1);
        var half = TQuantile975(values.Count - 1) * Math.Sqrt(variance / values.Count);
        return new MeanInterval(mean, mean - half, mean + half, values.Count);
    }

    /// <summary>
    /// The mean and interval from a sample's count, sum and sum of squares. Counts are whole numbers, so
    /// these sums are exact and do not depend on the order the runs were added in, which lets slices of
    /// an ensemble run on different machines be combined into the very same figures.
    /// </summary>
    public static MeanInterval OfSums(long count, double sum, double sumOfSquares)
    {
        if (count == 0) return new MeanInterval(double.NaN, double.NaN, double.NaN, 0);
        var mean = sum / count;
        if (count == 1) return new MeanInterval(mean, double.NaN, double.NaN, 1);
        var variance = Math.Max(0, (sumOfSquares - sum * mean) / (count - 1));
        var half = TQuantile975((int)Math.Min(int.MaxValue, count - 1)) * Math.Sqrt(variance / count);
        return new MeanInterval(mean, mean - half, mean + half, (int)Math.Min(int.MaxValue, count));
    }

    /// <summary>The 97.5 % quantile of Student's t distribution with the given degrees of freedom.</summary>
    public static double TQuantile975(int degreesOfFreedom)
    {
        if (degreesOfFreedom < 1) throw new ArgumentOutOfRangeException(nameof(degreesOfFreedom));
        return StudentT.InvCDF(0, 1, degreesOfFreedom, 0.975);
    }
}
