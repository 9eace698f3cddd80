/*
 * Checks the reproduction figures in three steps: Reproduction.Of on small lists of cases worked
 * out by hand, the summary of a single run, and the rows and mean of an ensemble. A case holds its
 * start time and the index of the case it came from, or null for a first case. The later tests
 * need no fixed figures, as they hold the outputs against each other.
 */
using System.Globalization;
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

public sealed class ReproductionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void R_of_a_window_is_the_mean_secondary_cases_of_the_cases_begun_in_it_and_r0_that_of_the_first_cases()
    {
        // 0 infects 1 and 2; 1 infects 3 and 4; 3 infects 5. A 20 s run: windows of 1 s.
        InfectionCase[] cases = [new(0, null), new(0.5, 0), new(1.2, 0), new(2.1, 1), new(3.9, 1), new(3.95, 3)];

        var r = Reproduction.Of(cases, 20);

        Assert.Equal(2, r.R0);
        Assert.Equal(1, r.WindowSeconds);
        Assert.Equal(20, r.Windows.Count);
        // A secondary case counts in the window where its source began, not in its own. Cases 0
        // and 1 begin in the first second and infect two each, giving (2, 4) and R = 4 / 2 = 2.
        // Case 3 begins at 2.1 s and infects case 5 at 3.95 s, which therefore counts in the third
        // window.
        Assert.Equal([(2, 4), (1, 0), (1, 1), (2, 0)], r.Windows.Take(4).Select(w => (w.Cases, w.SecondaryCases)));
        Assert.Equal([2.0, 0, 1, 0], r.Windows.Take(4).Select(w => w.R));
        // A window without cases has no mean and gives NaN, unlike the second window, whose one
        // case infected nobody and gives 0.
        Assert.All(r.Windows.Skip(4), w => Assert.True(double.IsNaN(w.R)));
        Assert.Equal((3.0, 4.0), (r.Windows[3].From, r.Windows[3].To));
    }

    /// <summary>
    /// An int array cannot hold null, so -1 stands for a case without a source. In the first row
    /// case 0 is the source of three and case 1 of one, so R0 is (3 + 1) / 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1, -1, 0, 0, 0, 1 }, 2.0)] // two first cases pass on 3 and 1
    [InlineData(new[] { -1 }, 0.0)] // nobody caught it
    [InlineData(new int[0], double.NaN)] // no case at all
    public void R0_is_the_mean_over_the_first_cases(int[] sources, double r0)
    {
        var cases = sources.Select((s, i) => new InfectionCase(i * 0.1, s < 0 ? null : s)).ToArray();

        // Assert.Equal takes NaN as equal to NaN, so the row without cases can be checked in the
        // same way.
        Assert.Equal(r0, Reproduction.Of(cases, 10).R0);
    }

    [Fact]
    public void A_runs_summary_counts_every_infection_once_with_the_case_it_came_from()
    {
        var outcome = Cli.Run("compare", "--left", temp.Scenario(), "--right", "Free", "--seconds", "3", "--seed", "3", "--out", temp["out"]);

        Assert.Equal(0, outcome.Code);
        Assert.Matches(@"secondary cases of the first case\s+\d+\s+\d+", outcome.Output);
        foreach (var side in new[] { "left", "right" })
        {
            var summary = Exported.Json(Path.Combine(temp["out"], side + "-summary.json"));
            var reproduction = summary["reproduction"]!;
            var final = summary["final"]!;
            // Whoever was infected is either still so or healed at the end of these runs, so the
            // sum is the number of cases. With 5 infected and 3 healed there would be 8 cases, 7
            // of them secondary.
            var everInfected = (long)final["infected"]! + (long)final["healed"]!;
            Assert.Equal(everInfected, (long)reproduction["cases"]!);
            var windows = reproduction["windows"]!.AsArray();
            Assert.Equal(Reproduction.WindowCount, windows.Count);
            Assert.Equal(everInfected, windows.Sum(w => (long)w!["cases"]!));
            // Every case but the first has exactly one source among the cases.
            Assert.Equal(everInfected - 1, windows.Sum(w => (long)w!["secondaryCases"]!));
            // With a single case the sums above would hold trivially, so the run must really
            // spread the infection.
            Assert.True(everInfected > 1, "the infection spreads within the run (seed 3 makes sure)");
            Assert.Equal(0, (double)windows[0]!["from"]!);
            Assert.Equal(3, (double)windows[^1]!["to"]!, 3);
            Assert.Equal((double)summary["r0"]!, (double)reproduction["r0"]!);
            Assert.True((double)summary["r0"]! >= 1, "the first case passed it on");
        }
    }

    [Fact]
    public void An_ensembles_rows_carry_each_runs_r0_and_its_summary_their_mean()
    {
        var scenario = temp.Scenario();
        Assert.Equal(0, Cli.Run("compare", "--left", scenario, "--right", scenario, "--seconds", "2", "--runs", "4", "--seed", "2", "--out", temp["e"]).Code);
        var lines = File.ReadAllLines(Path.Combine(temp["e"], "runs.csv"));
        var header = lines[0].Split(',').ToList();
        var r0s = new List<double>();
        foreach (var line in lines.Skip(1))
        {
            var c = line.Split(',');
            var seed = c[header.IndexOf("seed")];
            // Replays the row as a single run with the seed it names, so the r0 of the left side
            // has to come out the same. The seed also names the output folder.
            Assert.Equal(0, Cli.Run("compare", "--left", scenario, "--right", scenario, "--seconds", "2", "--seed", seed, "--paired", "--out", temp[seed]).Code);
            var single = (double)Exported.Json(Path.Combine(temp[seed], "left-summary.json"))["r0"]!;
            var inRow = double.Parse(c[header.IndexOf("left_first_case_secondary_cases")], CultureInfo.InvariantCulture);
            Assert.Equal(single, inRow);
            r0s.Add(inRow);
        }
        var stats = Exported.Json(Path.Combine(temp["e"], "ensemble.json"))["left"]!["stats"]!["firstCaseSecondaryCases"]!;
        // The mean is rounded in the JSON, hence the comparison to six decimals.
        Assert.Equal(r0s.Average(), (double)stats["mean"]!, 6);
        Assert.Equal(4, (int)stats["runs"]!);
    }
}
