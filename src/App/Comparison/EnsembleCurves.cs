using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantor.App.Comparison;

/// <summary>
/// The infected counts of every run of an ensemble, per side, kept as sums over runs at evenly spaced
/// frames (at most <see cref="MaxPoints"/> of them, so a long run does not hold millions). Counts are
/// whole numbers and their sums exact, so curves of slices run on other machines add up to exactly the
/// curve of the whole ensemble, whatever the order the runs finished in.
/// </summary>
public sealed class EnsembleCurves
{
    public const int MaxPoints = 2000;
    public const string CsvName = "curves.csv";
    public const string CsvHeader = "time,left_mean,left_low95,left_high95,right_mean,right_low95,right_high95";

    private readonly object gate = new();
    private readonly long[][] sums;
    private readonly long[][] squares;

    public EnsembleCurves(int frames, float frameDelta)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Frames = frames;
        FrameDelta = frameDelta;
        Stride = (frames + MaxPoints - 1) / MaxPoints;
        PointFrames = Enumerable.Range(1, (frames + Stride - 1) / Stride).Select(k => Math.Min(k * Stride, frames)).ToArray();
        sums = [new long[PointFrames.Count], new long[PointFrames.Count]];
        squares = [new long[PointFrames.Count], new long[PointFrames.Count]];
    }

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
        for (var k = 0; k < PointFrames.Count; k++)
        {
            // A run has a row for every frame; should one stop short, its last count holds.
            var frame = Math.Min(PointFrames[k], rows.Count);
            var infected = frame == 0 ? 0 : rows[frame - 1].Infected;
            sums[side][k] += infected;
            squares[side][k] += infected * infected;
        }
    }

    /// <summary>Adds the sums of another slice of the same ensemble.</summary>
    public void Add(EnsembleCurves other)
    {
        if (other.Frames != Frames || other.Stride != Stride) throw new InvalidOperationException("The curves were sampled differently.");
        lock (gate)
        {
            for (var side = 0; side < 2; side++)
                for (var k = 0; k < PointFrames.Count; k++)
                {
                    sums[side][k] += other.sums[side][k];
                    squares[side][k] += other.squares[side][k];
                }
            Runs += other.Runs;
        }
    }

    /// <summary>Mean infected and its 95 % interval at every point, never below 0.</summary>
    public MeanInterval[] Band(bool leftSide)
    {
        var side = leftSide ? 0 : 1;
        return Enumerable.Range(0, PointFrames.Count).Select(k =>
        {
            var m = MeanInterval.OfSums(Runs, sums[side][k], squares[side][k]);
            return m.Count == 0 ? m : m with { Low = Math.Max(0, m.Low) };
        }).ToArray();
    }

    public string Csv()
    {
        var text = new StringBuilder(CsvHeader).Append('\n');
        var times = Times;
        var left = Band(true);
        var right = Band(false);
        for (var k = 0; k < times.Length; k++)
        {
            text.Append(RunExport.Seconds(times[k]));
            foreach (var m in new[] { left[k], right[k] })
                text.Append(',').Append(Number(m.Mean)).Append(',').Append(Number(m.Low)).Append(',').Append(Number(m.High));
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
    };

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
