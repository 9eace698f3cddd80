using System.Text.Json.Nodes;

namespace Vantor.App.Sweeps;

/// <summary>How a sweep is run: the scenario and its reference, the parameter and its values, and how every ensemble is run.</summary>
public sealed record SweepSettings(
    string ScenarioLabel,
    string AgainstLabel,
    string Parameter,
    IReadOnlyList<double> Values,
    int RunsPerValue,
    int BaseSeed,
    bool Paired,
    double Seconds,
    float FrameDelta)
{
    public int RunsRequested => Values.Count * RunsPerValue;

    /// <summary>Run g of the whole sweep is run g mod K of the ensemble of value g div K (K runs per value).</summary>
    public (int ValueIndex, int Run) Split(int globalRun) => (globalRun / RunsPerValue, globalRun % RunsPerValue);

    /// <summary>The runs (numbered within the value) of value <paramref name="valueIndex"/> that the slice holds, or all of them.</summary>
    public IReadOnlyList<int> RunsOfValue(int valueIndex, Shards.ShardSlice? shard)
    {
        if (shard is not { } slice) return Comparison.RunNumbers.All(RunsPerValue);
        // The first run of the value's block that falls to the slice, then every Count-th.
        var start = (long)valueIndex * RunsPerValue;
        var first = (int)((slice.Index - start % slice.Count + slice.Count) % slice.Count);
        return Comparison.RunNumbers.Below(RunsPerValue, first, slice.Count);
    }

    public JsonObject ToJson() => new()
    {
        ["scenario"] = ScenarioLabel,
        ["against"] = AgainstLabel,
        ["parameter"] = Parameter,
        ["values"] = new JsonArray(Values.Select(v => (JsonNode)v).ToArray()),
        ["runsPerValue"] = RunsPerValue,
        ["baseSeed"] = BaseSeed,
        ["paired"] = Paired,
        ["seconds"] = Seconds,
        ["frameDelta"] = FrameDelta,
    };

    public static SweepSettings FromJson(JsonNode node) => new(
        (string)node["scenario"]!,
        (string)node["against"]!,
        (string)node["parameter"]!,
        node["values"]!.AsArray().Select(v => (double)v!).ToList(),
        (int)node["runsPerValue"]!,
        (int)node["baseSeed"]!,
        (bool)node["paired"]!,
        (double)node["seconds"]!,
        (float)node["frameDelta"]!);
}
