/*
 * Compares a CountRowList with an ordinary list holding the same rows, through its count,
 * enumeration, indexer, copy and clear. Row makes a distinct row from an index, so a lost,
 * repeated or misplaced row shows up as an inequality.
 */
using Vantor.App.Comparison;

namespace Vantor.App.Cli.Tests;

/// <summary>The rows of a run kept in blocks read exactly as one list of them would, across block edges.</summary>
public class CountRowListTests
{
    /// <summary>
    /// The frame number i + 1 differs for each index, while healthy and infected sum to 50.
    /// </summary>
    private static CountRow Row(int i) => new(i + 1, i / 60.0, 50 - i % 50, i % 50, 0, i % 3, i % 7, i % 5, i % 2);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(1023, 0)]
    [InlineData(1024, 0)]
    [InlineData(1025, 0)]
    [InlineData(2400, 2400)]
    [InlineData(3000, 100)] // more rows than reserved
    public void Rows_read_back_in_order_by_index_and_in_turn(int rows, int reserved)
    {
        var list = new CountRowList();
        list.Reserve(reserved);
        var expected = Enumerable.Range(0, rows).Select(Row).ToList();
        foreach (var row in expected) list.Add(row);

        Assert.Equal(expected.Count, list.Count);
        Assert.Equal(expected, list);
        for (var i = 0; i < rows; i++) Assert.Equal(expected[i], list[i]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[rows]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);

        var copy = list.Copy();
        // Changing the source after copying proves that the copy does not share its rows.
        list.Add(Row(rows));
        list.Clear();
        Assert.Equal(expected, copy);
    }

    [Fact]
    public void A_cleared_list_starts_again_and_shows_nothing_of_the_rows_before()
    {
        var list = new CountRowList();
        // Goes past 1024 rows, the count the cases above straddle, so Clear has more than a first
        // block to forget.
        for (var i = 0; i < 1500; i++) list.Add(Row(i));

        list.Clear();
        list.Add(Row(7));

        Assert.Equal([Row(7)], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
    }
}
