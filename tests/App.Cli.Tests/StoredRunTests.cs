using System.Runtime.CompilerServices;

namespace Vantor.App.Cli.Tests;

/// <summary>
/// A short comparison of the prepared scenarios replayed against the rows it wrote when it was stored:
/// the generator, its draws and the arithmetic of the step decide every row, so a change to any of them
/// (another generator, a platform maths call on the simulation path, a reordered sum) shows here. When
/// such a change is meant, store the new rows with the same command and say why in the commit.
/// </summary>
public sealed class StoredRunTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Lockdown_against_free_with_seed_42_writes_the_stored_rows()
    {
        var run = Cli.Run(["compare", "--left", "Lockdown", "--right", "Free", "--seconds", "6", "--seed", "42", "--out", temp["run"]]);
        Assert.Equal(0, run.Code);
        foreach (var (side, stored) in new[] { ("left.csv", "Lockdown-seed42-6s.csv"), ("right.csv", "Free-seed42-6s.csv") })
        {
            var expected = File.ReadAllLines(Fixture(stored));
            var actual = File.ReadAllLines(Path.Combine(temp["run"], side));
            Assert.Equal(expected.Length, actual.Length);
            for (var i = 0; i < expected.Length; i++)
                if (expected[i] != actual[i]) Assert.Fail($"{side} line {i + 1}: stored '{expected[i]}', written '{actual[i]}'");
        }
    }

    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);
}
