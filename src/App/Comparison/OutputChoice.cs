using Engine.Storage;
using Vantor.App.Hosting;
using Vantor.App.Shards;

namespace Vantor.App.Comparison;

/// <summary>Where a command's files go: --out, or a fresh folder under the data folder's runs/; checked before any run.</summary>
public static class OutputChoice
{
    /// <summary>The folder to write into, or null with the reason added to <paramref name="problems"/>.</summary>
    public static string? Resolve(string? outOption, string? dataDirectory, string kind, ShardSlice? shard, List<string> problems)
    {
        if (outOption is { Length: 0 }) problems.Add("--out must not be empty.");
        if (dataDirectory is { Length: 0 }) problems.Add("--data-dir must not be empty.");
        if (outOption is { Length: 0 } || dataDirectory is { Length: 0 } || problems.Count > 0) return null;
        var folder = outOption ?? Path.Combine(dataDirectory ?? AppPaths.DefaultDataDirectory(), "runs",
            $"{kind}-{DateTime.Now:yyyyMMdd-HHmmss}" + (shard is { } s ? $"-shard-{s.Index}-of-{s.Count}" : ""));
        // The check names the option the folder came from, so that a bad --data-dir is not blamed on --out.
        if (AtomicFile.CheckWritableFolder(folder) is { } problem)
        {
            problems.Add((outOption is null ? "--data-dir: " : "--out: ") + problem);
            return null;
        }
        return folder;
    }
}
