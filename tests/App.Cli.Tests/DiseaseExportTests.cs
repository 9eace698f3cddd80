using System.Globalization;
using System.Text.Json.Nodes;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

/// <summary>Disease options through the command line: refused bad values, and the columns the exports gain.</summary>
public sealed class DiseaseExportTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Outbreak(string name = "outbreak.json") => temp.Scenario(name, j =>
    {
        j["actorCount"] = 40;
        j["actorSecondsToGetCured"] = 1;
        j["incubationSeconds"] = 0.5;
        j["fatalityShare"] = 0.4;
        j["hospitalCapacity"] = 0.1;
        j["immuneShare"] = 0.25;
    });

    [Theory]
    [InlineData("compare", """{"infectionChance": 1.2}""", "infectionChance")]
    [InlineData("compare", """{"incubationSeconds": "NaN"}""", "incubationSeconds")]
    [InlineData("compare", """{"hospitalCapacity": 0.3}""", "hospitalCapacity")]
    [InlineData("compare", """{"fatalityShare": 0.1, "hospitalCapacity": 0.3, "overCapacityFactor": 0}""", "overCapacityFactor")]
    [InlineData("window", """{"immuneShare": -1}""", "immuneShare")]
    [InlineData("window", """{"fatalityShare": "Infinity"}""", "fatalityShare")]
    public void A_bad_disease_field_exits_2_naming_the_file_and_the_field(string command, string fields, string field)
    {
        var path = temp.Scenario("bad.json", j =>
        {
            foreach (var (name, value) in JsonNode.Parse(fields)!.AsObject()) j[name] = value?.DeepClone();
        });
        var before = temp.Files();

        var outcome = command == "compare"
            ? Cli.Run("compare", "--left", path, "--seconds", "1", "--seed", "1", "--out", temp["out"])
            : Cli.Run("--headless", "--seconds", "1", "--left", path, "--data-dir", temp["data"]);

        Assert.Equal(2, outcome.Code);
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("--left: Scenario file", line);
        Assert.Contains(path, line);
        Assert.Contains($"'{field}'", line);
        Assert.Equal(before, temp.Files());
    }

    [Fact]
    public void A_side_with_an_incubation_or_deaths_exports_its_exposed_and_dead_and_a_plain_side_exports_as_before()
    {
        var outcome = Cli.Run("compare", "--left", Outbreak(), "--right", temp.Scenario(), "--seconds", "6", "--seed", "4", "--out", temp["out"]);
        Assert.True(outcome.Code == 0, outcome.Errors);

        var left = File.ReadAllLines(Path.Combine(temp["out"], "left.csv"));
        Assert.Equal("frame,time,healthy,infected,healed,exposed,dead", left[0]);
        var rows = left.Skip(1).Select(l => l.Split(',').Skip(2).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.All(rows, r => Assert.Equal(40, r.Sum()));
        Assert.Contains(rows, r => r[3] > 0);
        var final = rows[^1];
        Assert.True(final[4] > 0, "the outbreak should have killed some agents in six seconds");
        // The dead never come back.
        Assert.Equal(rows.Select(r => r[4]).Order(), rows.Select(r => r[4]));

        Assert.Equal("frame,time,healthy,infected,healed", File.ReadAllLines(Path.Combine(temp["out"], "right.csv"))[0]);

        var summary = JsonNode.Parse(File.ReadAllText(Path.Combine(temp["out"], "left-summary.json")))!;
        Assert.Equal(final[4], (long)summary["final"]!["dead"]!);
        Assert.Equal(final[3], (long)summary["final"]!["exposed"]!);
        Assert.Equal(0.1, (double)summary["values"]!["hospitalCapacity"]!, 5);
        // Ten of the forty start immune and are counted as healed but were never infected.
        var ever = final[1] + final[2] + final[3] + final[4] - 10;
        Assert.Equal(Math.Round(ever / 40.0, 6), (double)summary["shareEverInfected"]!, 6);

        var plain = JsonNode.Parse(File.ReadAllText(Path.Combine(temp["out"], "right-summary.json")))!;
        Assert.Equal(0, (long)plain["final"]!["dead"]!);
        Assert.Null(plain["values"]!["hospitalCapacity"]);
    }

    [Fact]
    public void The_summary_of_a_side_leaves_out_the_immune_from_the_share_ever_infected()
    {
        var rows = new[] { new CountRow(1, 0.1, 5, 1, 4), new CountRow(2, 0.2, 2, 2, 4, Exposed: 1, Dead: 1) };
        var summary = SideSummary.Of(rows, immuneAtStart: 3);
        Assert.Equal((2 + 4 + 1 + 1 - 3) / 10.0, summary.ShareEverInfected, 9);
        Assert.Equal((2 + 4 + 1 + 1) / 10.0, SideSummary.Of(rows).ShareEverInfected, 9);
    }
}
