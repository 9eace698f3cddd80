namespace Vantor.App.Replicas;

/// <summary>One graph column of the replicas' band: the infected counts that 80 % of them stay within, and their median.</summary>
public readonly record struct BandColumn(float Lower, float Median, float Upper, int Replicas);

/// <summary>
/// The band of the replicas' infected counts over the columns of a half's graph. A column stands for
/// the moment its right edge is reached, as on the graph itself, which paints a column with the counts
/// of the first frame at or after that moment: column x of W over a duration D takes from every
/// replica the first frame whose time is at least (x + 1) D / W. The band is the 10th to 90th
/// percentile of those counts, the line their median; percentiles interpolate linearly between the
/// sorted counts (position p (n - 1), the common "type 7" definition), so the median of an even
/// number of counts is the mean of the middle two.
/// </summary>
public static class InfectedBand
{
    public const double LowerShare = 0.1;
    public const double UpperShare = 0.9;

    /// <summary>
    /// The band over <paramref name="width"/> columns; a column no more than <paramref name="minimumReplicas"/>
    /// replicas have reached yet is absent (null), so the band grows as the replicas advance.
    /// </summary>
    public static BandColumn?[] Columns(IReadOnlyList<ReplicaCurve> curves, double duration, int width, int minimumReplicas)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        var columns = new BandColumn?[width];
        if (width == 0 || curves.Count == 0 || !(duration > 0)) return columns;
        minimumReplicas = Math.Clamp(minimumReplicas, 1, curves.Count);
        // Each curve is read up to the count taken now: frames appended meanwhile wait for the next call.
        var counts = curves.Select(c => c.Count).ToArray();
        var next = new int[curves.Count];
        var values = new float[curves.Count];
        for (var x = 0; x < width; x++)
        {
            var edge = (x + 1) * duration / width;
            var n = 0;
            for (var r = 0; r < curves.Count; r++)
            {
                var curve = curves[r];
                var i = next[r];
                while (i < counts[r] && curve.TimeAt(i) < edge) i++;
                next[r] = i;
                if (i < counts[r]) values[n++] = curve.InfectedAt(i);
            }
            if (n < minimumReplicas) continue;
            var reached = values.AsSpan(0, n);
            reached.Sort();
            columns[x] = new BandColumn(Percentile(reached, LowerShare), Percentile(reached, 0.5), Percentile(reached, UpperShare), n);
        }
        return columns;
    }

    /// <summary>The <paramref name="share"/> percentile of sorted values, interpolated linearly between neighbours.</summary>
    public static float Percentile(ReadOnlySpan<float> sorted, double share)
    {
        if (sorted.IsEmpty) throw new ArgumentException("No values.", nameof(sorted));
        if (!(share >= 0 && share <= 1)) throw new ArgumentOutOfRangeException(nameof(share));
        var position = share * (sorted.Length - 1);
        var below = (int)Math.Floor(position);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return (float)(sorted[below] + (position - below) * (sorted[above] - sorted[below]));
    }

    /// <summary>The median of values in any order.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        if (sorted.Length == 0) throw new ArgumentException("No values.", nameof(values));
        Array.Sort(sorted);
        var middle = (sorted.Length - 1) / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle] + sorted[middle + 1]) / 2;
    }
}
