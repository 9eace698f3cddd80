using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vantor.App.Comparison.Statistics;

namespace Vantor.App.Comparison;

/// <summary>
/// The infected counts of every run of an ensemble, per side, kept as sums over runs at evenly spaced
/// frames (at most <see cref="MaxPoints"/> of them, so a long run does not hold millions). Counts are
/// whole numbers and their sums exact, so curves of slices run on other machines add up to exactly the
/// curve of the whole ensemble, whatever the order the runs finished in. Beside the sums every point
/// keeps how many runs had each count there, so the percentiles of the runs (the spread, not the
/// mean's interval) come out exactly as from the runs themselves and merge just as exactly. Above
/// <see cref="MaxBins"/> - 1 agents a side's counts are kept in bins of ceil((N + 1) / MaxBins)
/// agents (a percentile then reads the bin's middle), so a slice's file stays some MiB at most.
/// </summary>
public sealed class EnsembleCurves
{
    public const int MaxPoints = 2000;
    public const string CsvName = "curves.csv";
    public static readonly string CsvHeader = "time," + string.Join(",", new[] { "left", "right" }.Select(side =>
        $"{side}_mean,{side}_mean_ci_low95,{side}_mean_ci_high95," + string.Join(",", Spread.Names.Select(n => $"{side}_{n}"))));

    private readonly object gate = new();
    private readonly long[][] sums;
    private readonly long[][] squares;
    private readonly SortedDictionary<long, long>[][] counts;
    private readonly long[] populations = new long[2];
    private readonly long[] binWidths = [0, 0];

    /// <summary>Distinct counts kept per point and side at most.</summary>
    public const long MaxBins = 256;

    /// <summary>The agents of one bin for a population: 1 (every count apart) up to <see cref="MaxBins"/> - 1 agents.</summary>
    public static long BinWidthFor(long population) => Math.Max(1, (population + MaxBins) / MaxBins);

    public EnsembleCurves(int frames, float frameDelta)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Frames = frames;
        FrameDelta = frameDelta;
        Stride = (frames + MaxPoints - 1) / MaxPoints;
        PointFrames = Enumerable.Range(1, (frames + Stride - 1) / Stride).Select(k => Math.Min(k * Stride, frames)).ToArray();
        sums = [new long[PointFrames.Count], new long[PointFrames.Count]];
        squares = [new long[PointFrames.Count], new long[PointFrames.Count]];
        counts = [NewCounts(PointFrames.Count), NewCounts(PointFrames.Count)];
    }

    private static SortedDictionary<long, long>[] NewCounts(int points) => Enumerable.Range(0, points).Select(_ => new SortedDictionary<long, long>()).ToArray();

    private static void Count(SortedDictionary<long, long> at, long value, long runs) => at[value] = at.GetValueOrDefault(value) + runs;

    public int Frames { get; }
    public float FrameDelta { get; }
    public int Stride { get; }

    /// <summary>The frame (counted from 1 after Start) of every point of the curves.</summary>
    public IReadOnlyList<int> PointFrames { get; }

    /// <summary>Runs added so far.</summary>
    public long Runs { get; private set; }

    /// <summary>Game seconds since Start at every point.</summary>
    public double[] Times => PointFrames.Select(f => RunExport.RoundSeconds(f * (double)FrameDelta)).ToArray();

    /// <summary>Adds one finished run; safe to call from worker threads.</summary>
    public void Add(IReadOnlyList<CountRow> left, IReadOnlyList<CountRow> right)
    {
        lock (gate)
        {
            AddSide(0, left);
            AddSide(1, right);
            Runs++;
        }
    }

    private void AddSide(int side, IReadOnlyList<CountRow> rows)
    {
        if (rows.Count > 0 && binWidths[side] == 0) binWidths[side] = BinWidthFor(rows[0].Total);
        var width = Math.Max(1, binWidths[side]);
        for (var k = 0; k < PointFrames.Count; k++)
        {
            // A run has a row for every frame; should one stop short, its last count holds.
            var frame = Math.Min(PointFrames[k], rows.Count);
            var infected = frame == 0 ? 0 : rows[frame - 1].Infected;
            sums[side][k] += infected;
            squares[side][k] += infected * infected;
            Count(counts[side][k], infected / width, 1);
        }
        if (rows.Count > 0) populations[side] = Math.Max(populations[side], rows[0].Total);
    }

    /// <summary>Adds the sums of another slice of the same ensemble.</summary>
    public void Add(EnsembleCurves other)
    {
        if (other.Frames != Frames || other.Stride != Stride) throw new InvalidOperationException("The curves were sampled differently.");
        lock (gate)
        {
            for (var side = 0; side < 2; side++)
            {
                if (other.binWidths[side] != 0 && binWidths[side] != 0 && other.binWidths[side] != binWidths[side])
                    throw new InvalidOperationException("The curves counted their runs in bins of different widths.");
                if (binWidths[side] == 0) binWidths[side] = other.binWidths[side];
            }
            for (var side = 0; side < 2; side++)
                for (var k = 0; k < PointFrames.Count; k++)
                {
                    sums[side][k] += other.sums[side][k];
                    squares[side][k] += other.squares[side][k];
                    foreach (var (value, runs) in other.counts[side][k]) Count(counts[side][k], value, runs);
                }
            for (var side = 0; side < 2; side++) populations[side] = Math.Max(populations[side], other.populations[side]);
            Runs += other.Runs;
        }
    }

    /// <summary>Mean infected and the 95 % confidence interval of that mean at every point, within 0..population.</summary>
    public MeanInterval[] Band(bool leftSide)
    {
        var side = leftSide ? 0 : 1;
        var top = populations[side] > 0 ? populations[side] : double.PositiveInfinity;
        return Enumerable.Range(0, PointFrames.Count).Select(k => MeanInterval.OfSums(Runs, sums[side][k], squares[side][k]).Within(0, top)).ToArray();
    }

    /// <summary>The percentiles of the runs' infected counts at every point (see <see cref="Spread"/>).</summary>
    public Spread[] Spreads(bool leftSide)
    {
        var side = leftSide ? 0 : 1;
        var width = Math.Max(1, binWidths[side]);
        var population = populations[side];
        // A bin stands for the middle of its counts, never beyond the population.
        double ValueOf(long bin) => width == 1 ? bin : Math.Min(population, bin * width + (width - 1) / 2.0);
        return counts[side].Select(at =>
        {
            var n = at.Values.Sum();
            if (n == 0) return Spread.None;
            var values = at.Keys.ToArray();
            var upTo = new long[values.Length];
            long total = 0;
            for (var i = 0; i < values.Length; i++) upTo[i] = total += at[values[i]];
            // The k-th smallest count is the first value whose runs reach beyond k.
            double Nth(long k)
            {
                var i = System.Array.BinarySearch(upTo, k + 1);
                return ValueOf(values[i >= 0 ? i : ~i]);
            }
            var q = Spread.Levels.Select(p => Spread.Quantile(n, p, Nth)).ToArray();
            return new Spread(q[0], q[1], q[2], q[3], q[4]);
        }).ToArray();
    }

    public string Csv()
    {
        var text = new StringBuilder(CsvHeader).Append('\n');
        var times = Times;
        var left = Band(true);
        var right = Band(false);
        var leftSpread = Spreads(true);
        var rightSpread = Spreads(false);
        for (var k = 0; k < times.Length; k++)
        {
            text.Append(RunExport.Seconds(times[k]));
            foreach (var (m, spread) in new[] { (left[k], leftSpread[k]), (right[k], rightSpread[k]) })
            {
                text.Append(',').Append(Number(m.Mean)).Append(',').Append(Number(m.Low)).Append(',').Append(Number(m.High));
                foreach (var v in spread.Values) text.Append(',').Append(Number(v));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private static string Number(double v) => double.IsFinite(v) ? Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture) : "";

    /// <summary>The raw sums, for a slice's folder; <see cref="FromJson"/> reads them back.</summary>
    public JsonObject ToJson() => new()
    {
        ["frames"] = Frames,
        ["frameDelta"] = FrameDelta,
        ["stride"] = Stride,
        ["runs"] = Runs,
        ["leftSums"] = Array(sums[0]),
        ["leftSquares"] = Array(squares[0]),
        ["rightSums"] = Array(sums[1]),
        ["rightSquares"] = Array(squares[1]),
        ["leftPopulation"] = populations[0],
        ["rightPopulation"] = populations[1],
        ["leftBinWidth"] = binWidths[0],
        ["rightBinWidth"] = binWidths[1],
        ["leftCounts"] = CountsJson(counts[0]),
        ["rightCounts"] = CountsJson(counts[1]),
    };

    /// <summary>Per point, the counts seen and the runs that had each, as one flat list: value, runs, value, runs, ...</summary>
    private static JsonArray CountsJson(SortedDictionary<long, long>[] points) =>
        new(points.Select(at => (JsonNode)new JsonArray(at.SelectMany(p => new[] { (JsonNode)p.Key, p.Value }).ToArray())).ToArray());

    private static void ReadCounts(JsonNode? node, SortedDictionary<long, long>[] into, long runs)
    {
        var array = node!.AsArray();
        if (array.Count != into.Length) throw new FormatException($"expected {into.Length} points of counts, found {array.Count}");
        for (var k = 0; k < into.Length; k++)
        {
            var flat = array[k]!.AsArray();
            if (flat.Count % 2 != 0) throw new FormatException("a point's counts are not pairs");
            for (var i = 0; i < flat.Count; i += 2)
            {
                var value = (long)flat[i]!;
                var seen = (long)flat[i + 1]!;
                if (value < 0 || seen <= 0 || into[k].ContainsKey(value)) throw new FormatException("a point's counts are damaged");
                into[k][value] = seen;
            }
            if (into[k].Values.Sum() != runs) throw new FormatException("a point's counts do not add up to the runs");
        }
    }

    private static JsonArray Array(long[] values) => new(values.Select(v => (JsonNode)v).ToArray());

    /// <summary>Reads sums written by <see cref="ToJson"/>; throws <see cref="FormatException"/> on anything else.</summary>
    public static EnsembleCurves FromJson(JsonNode? node)
    {
        try
        {
            var frames = (int)node!["frames"]!;
            var delta = (float)node["frameDelta"]!;
            if (frames < 1 || !(delta > 0) || !float.IsFinite(delta)) throw new FormatException("bad frame count or delta");
            var curves = new EnsembleCurves(frames, delta);
            if ((int)node["stride"]! != curves.Stride) throw new FormatException("unexpected stride");
            curves.Runs = (long)node["runs"]!;
            if (curves.Runs < 0) throw new FormatException("negative run count");
            Read(node["leftSums"], curves.sums[0]);
            Read(node["leftSquares"], curves.squares[0]);
            Read(node["rightSums"], curves.sums[1]);
            Read(node["rightSquares"], curves.squares[1]);
            curves.populations[0] = (long)node["leftPopulation"]!;
            curves.populations[1] = (long)node["rightPopulation"]!;
            curves.binWidths[0] = (long)node["leftBinWidth"]!;
            curves.binWidths[1] = (long)node["rightBinWidth"]!;
            for (var side = 0; side < 2; side++)
                if (curves.binWidths[side] != (curves.Runs == 0 ? 0 : BinWidthFor(curves.populations[side])))
                    throw new FormatException("the bin width does not fit the population");
            ReadCounts(node["leftCounts"], curves.counts[0], curves.Runs);
            ReadCounts(node["rightCounts"], curves.counts[1], curves.Runs);
            return curves;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or OverflowException)
        {
            throw new FormatException("the curve sums are damaged: " + e.Message, e);
        }
    }

    private static void Read(JsonNode? node, long[] into)
    {
        var array = node!.AsArray();
        if (array.Count != into.Length) throw new FormatException($"expected {into.Length} points, found {array.Count}");
        for (var k = 0; k < into.Length; k++) into[k] = (long)array[k]!;
    }
}
