using System.Text.Json.Nodes;

namespace Vantor.App.Comparison;

/// <summary>
/// The reproduction numbers of one run, from who infected whom: R0, the mean number of cases the
/// first cases passed on (the size of the first generation per first case), and the effective R over
/// time, the mean number of secondary cases of the cases that began in each window of the run. Cases
/// still infectious at the end may pass it on no more, so the last windows read low.
/// </summary>
public sealed record Reproduction(double R0, double WindowSeconds, IReadOnlyList<Reproduction.Window> Windows, int Cases)
{
    /// <summary>The run is cut into this many windows of equal length.</summary>
    public const int WindowCount = 20;

    public sealed record Window(double From, double To, int Cases, int SecondaryCases)
    {
        /// <summary>Mean secondary cases of the window's cases; NaN for a window in which none began.</summary>
        public double R => Cases == 0 ? double.NaN : SecondaryCases / (double)Cases;
    }

    public static Reproduction Of(IReadOnlyList<InfectionCase> cases, double seconds)
    {
        var secondary = new int[cases.Count];
        foreach (var c in cases)
            if (c.Source is { } s) secondary[s]++;
        var first = Enumerable.Range(0, cases.Count).Where(i => cases[i].Source is null).ToList();
        var r0 = first.Count == 0 ? double.NaN : first.Average(i => (double)secondary[i]);
        var width = seconds / WindowCount;
        var counts = new int[WindowCount];
        var passedOn = new int[WindowCount];
        for (var i = 0; i < cases.Count; i++)
        {
            var w = width > 0 ? Math.Clamp((int)Math.Floor(cases[i].Time / width), 0, WindowCount - 1) : 0;
            counts[w]++;
            passedOn[w] += secondary[i];
        }
        var windows = Enumerable.Range(0, WindowCount)
            .Select(w => new Window(RunExport.RoundSeconds(w * width), RunExport.RoundSeconds((w + 1) * width), counts[w], passedOn[w]))
            .ToList();
        return new Reproduction(r0, width, windows, cases.Count);
    }

    public JsonObject ToJson() => new()
    {
        ["r0"] = EnsembleSummary.Number(R0),
        ["cases"] = Cases,
        ["windowSeconds"] = EnsembleSummary.Number(WindowSeconds),
        ["windows"] = new JsonArray(Windows.Select(w => (JsonNode)new JsonObject
        {
            ["from"] = w.From,
            ["to"] = w.To,
            ["cases"] = w.Cases,
            ["secondaryCases"] = w.SecondaryCases,
            ["r"] = EnsembleSummary.Number(w.R),
        }).ToArray()),
    };
}
