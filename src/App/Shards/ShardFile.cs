using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.App.Comparison;

namespace Vantor.App.Shards;

/// <summary>
/// What a slice of a batch leaves in its folder besides its runs.csv: shard.json, with the batch's
/// settings (so that merging can tell slices of one batch from those of another), which slice it is,
/// whether it finished, and the sums of its curves, which add up exactly across slices.
/// </summary>
public sealed record ShardFile(string Kind, ShardSlice Shard, JsonObject Settings, int RunsAssigned, int RunsFinished, IReadOnlyList<EnsembleCurves> Curves)
{
    public const string FileName = "shard.json";
    public const string EnsembleKind = "ensemble";
    public const string SweepKind = "sweep";

    /// <summary>
    /// Largest shard.json merge reads. The curve sums of an ensemble take some 100 KiB, the runs per
    /// count at every point up to 2,000 points times the distinct counts (some MiB for large populations).
    /// </summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Largest runs.csv merge reads for this slice: a row of 66 numbers is far shorter than 2 KiB.</summary>
    public long MaxRowsBytes => 4096 + (RunsAssigned + 1L) * 2048;

    public bool Stopped => RunsFinished < RunsAssigned;

    public JsonObject ToJson() => new()
    {
        ["kind"] = Kind,
        ["shard"] = Shard.ToString(),
        ["settings"] = Settings.DeepClone(),
        ["runsAssigned"] = RunsAssigned,
        ["runsFinished"] = RunsFinished,
        ["stopped"] = Stopped,
        ["curves"] = new JsonArray(Curves.Select(c => (JsonNode)c.ToJson()).ToArray()),
    };

    public void WriteInto(string folder) =>
        File.WriteAllText(Path.Combine(folder, FileName), ToJson().ToJsonString(EnsembleOutcome.JsonOptions) + "\n");

    /// <summary>Reads a slice's shard.json; throws <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static ShardFile Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) throw new FormatException($"'{folder}' holds no {FileName}; is it the folder of a run with --shard?");
        var text = BoundedFile.ReadText(path, MaxBytes);
        try
        {
            var json = JsonNode.Parse(text)!.AsObject();
            var shard = ShardSlice.Parse((string)json["shard"]!, out var problem) ?? throw new FormatException(problem);
            return new ShardFile(
                (string)json["kind"]!,
                shard,
                json["settings"]!.AsObject(),
                (int)json["runsAssigned"]!,
                (int)json["runsFinished"]!,
                json["curves"]!.AsArray().Select(EnsembleCurves.FromJson).ToList());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or ArgumentException)
        {
            throw new FormatException($"'{path}' is damaged: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"'{path}': {e.Message}", e);
        }
    }
}
