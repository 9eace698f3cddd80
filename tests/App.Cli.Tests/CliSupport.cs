using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Vantor.App.Hosting;

namespace Vantor.App.Cli.Tests;

/// <summary>The program's command line called in-process, with its output captured.</summary>
internal static class Cli
{
    public sealed record Outcome(int Code, string Output, string Errors);

    public static Outcome Run(params string[] args) => Run(CancellationToken.None, args);

    public static Outcome Run(CancellationToken cancellation, params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var errors = new StringWriter(CultureInfo.InvariantCulture);
        var code = AppCommandLine.Run(args, output, errors, cancellation);
        return new Outcome(code, output.ToString(), errors.ToString());
    }
}

/// <summary>A folder of its own under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantor-cli-" + Guid.NewGuid().ToString("N"));

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// A scenario file like the prepared Free one but with a small, quick population, so that a run of
    /// a few seconds already sees infections and cures.
    /// </summary>
    public string Scenario(string name = "small.json", Action<JsonObject>? edit = null, string from = "Free")
    {
        var shipped = System.IO.Path.Combine(RuntimeOptions.DefaultResourcesDirectory()!, "Scenarios", from + ".json");
        var json = JsonNode.Parse(File.ReadAllText(shipped))!.AsObject();
        json["actorCount"] = 16;
        json["actorSpeed"] = 2.5;
        json["actorSize"] = 0.15;
        json["actorSecondsToGetCured"] = 1.5;
        json["simulationTimeInSeconds"] = 3;
        edit?.Invoke(json);
        var path = this[name];
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>Every file below the folder, as paths relative to it.</summary>
    public string[] Files(string? under = null)
    {
        var root = under is null ? Path : this[under];
        return Directory.Exists(root)
            ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => System.IO.Path.GetRelativePath(root, f)).Order().ToArray()
            : [];
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Reading the files a comparison writes.</summary>
internal static class Exported
{
    public sealed record Row(int Frame, double Time, long Healthy, long Infected, long Healed);

    public static Row[] Csv(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("frame,time,healthy,infected,healed", lines[0]);
        return lines.Skip(1).Select(l => l.Split(',')).Select(c => new Row(
            int.Parse(c[0], CultureInfo.InvariantCulture), double.Parse(c[1], CultureInfo.InvariantCulture),
            long.Parse(c[2], CultureInfo.InvariantCulture), long.Parse(c[3], CultureInfo.InvariantCulture),
            long.Parse(c[4], CultureInfo.InvariantCulture))).ToArray();
    }

    public static JsonObject Json(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();
}
