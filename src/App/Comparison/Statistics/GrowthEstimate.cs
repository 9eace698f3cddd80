namespace Vantor.App.Comparison.Statistics;

/// <summary>
/// R0 from the early growth of one run's epidemic curve, which, unlike the count of the first case's
/// secondary cases, is not cut short when the susceptibles run out. The cumulative cases C(t) (every
/// agent ever infected, the exposed and the dead included, the immune from the start not) grow as
/// e^(rt) while nearly everyone is still susceptible; r is the least-squares slope of ln C(t) against
/// t over every frame of the window from the first frame with at least <see cref="FirstCases"/> cases
/// to the first frame with at least <see cref="EndShare"/> of the population ever infected (and at
/// least <see cref="FirstCases"/> + 1 cases). With a fixed infectious period D and, where the scenario
/// has one, a fixed incubation L, R0 = rD / (1 - e^(-rD)) * e^(rL) (Wallinga and Lipsitch, 2007, for
/// fixed periods). A run that never reaches the window's end did not take off and has no estimate.
/// </summary>
public sealed record GrowthEstimate(double Rate, double R0, double From, double To, int Frames)
{
    public const long FirstCases = 2;
    public const double EndShare = 0.2;

    /// <summary>R0 for a growth rate r per second, an infectious period D and an incubation L (seconds).</summary>
    public static double R0Of(double rate, double infectiousSeconds, double incubationSeconds)
    {
        var rd = rate * infectiousSeconds;
        // rD / (1 - e^(-rD)) tends to 1 + rD/2 as rD goes to 0, where the division loses its digits.
        var generation = Math.Abs(rd) < 1e-6 ? 1 + rd / 2 : rd / (1 - Math.Exp(-rd));
        return generation * Math.Exp(rate * incubationSeconds);
    }

    /// <param name="rows">The side's recorded frames.</param>
    /// <param name="immuneAtStart">Agents healed from the start without being infected.</param>
    /// <param name="infectiousSeconds">The fixed infectious period D.</param>
    /// <param name="incubationSeconds">The fixed incubation L; 0 for a scenario without one.</param>
    /// <returns>The estimate, or null for a run that did not grow through the window.</returns>
    public static GrowthEstimate? Of(IReadOnlyList<CountRow> rows, long immuneAtStart, double infectiousSeconds, double incubationSeconds)
    {
        if (rows.Count == 0) return null;
        long Cases(CountRow r) => r.Total - r.Healthy - immuneAtStart;
        var population = rows[0].Total;
        var end = Math.Max(FirstCases + 1, (long)Math.Ceiling(EndShare * population - 1e-9));
        var first = -1;
        var last = -1;
        for (var i = 0; i < rows.Count; i++)
        {
            var c = Cases(rows[i]);
            if (first < 0 && c >= FirstCases) first = i;
            if (first >= 0 && c >= end)
            {
                last = i;
                break;
            }
        }
        if (first < 0 || last <= first) return null;
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (var i = first; i <= last; i++)
        {
            var x = rows[i].Time;
            var y = Math.Log(Cases(rows[i]));
            n++;
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }
        var spread = n * sxx - sx * sx;
        if (!(spread > 0)) return null;
        var rate = (n * sxy - sx * sy) / spread;
        if (!(rate > 0)) return null;
        return new GrowthEstimate(rate, R0Of(rate, infectiousSeconds, incubationSeconds), rows[first].Time, rows[last].Time, last - first + 1);
    }
}
