/*
 * Holds reused values against freshly built ones for three types. InfectionCounts is compared with
 * an ordinary dictionary and, through Next, with the counts of the frame before; StatsService is
 * fed the same and equal maps and watched through its stream; MeasuredWidth is asked after each
 * change to a label and compared with the label's own PreferredWidth. Reuse rests on a source that
 * cannot change, so InfectionCounts must not pass for a writable dictionary, while a recorded
 * Dictionary gets a new record each time.
 */
using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>
/// The per-frame records that a long run hands on instead of making anew: the counts map, the stream's
/// record and a label's measured width must read exactly as a fresh one would.
/// </summary>
public class FrameCountsTests : WithHost
{
    /// <summary>
    /// The columns are exposed, dead and the expected keys. Null leaves a key out while 0 keeps it,
    /// as the last row shows with its five keys.
    /// </summary>
    public static TheoryData<long?, long?, InfectionState[]> KeySets => new()
    {
        { null, null, [InfectionState.Normal, InfectionState.Infected, InfectionState.Cured] },
        { 4, null, [InfectionState.Normal, InfectionState.Infected, InfectionState.Cured, InfectionState.Exposed] },
        { null, 5, [InfectionState.Normal, InfectionState.Infected, InfectionState.Cured, InfectionState.Dead] },
        { 4, 5, [InfectionState.Normal, InfectionState.Infected, InfectionState.Cured, InfectionState.Exposed, InfectionState.Dead] },
        { 0, 0, [InfectionState.Normal, InfectionState.Infected, InfectionState.Cured, InfectionState.Exposed, InfectionState.Dead] },
    };

    [Theory]
    [MemberData(nameof(KeySets))]
    public void The_counts_list_the_three_then_the_exposed_and_the_dead_where_given_like_a_map_in_that_order(long? exposed, long? dead, InfectionState[] keys)
    {
        var counts = new InfectionCounts(1, 2, 3, exposed, dead);
        // A state that is not given gets -1 here, but keys leaves it out, so it takes no part in
        // the expected lists and sums. With exposed 4 and no dead the total is 1 + 2 + 3 + 4 = 10.
        var values = new Dictionary<InfectionState, long>
        {
            [InfectionState.Normal] = 1,
            [InfectionState.Infected] = 2,
            [InfectionState.Cured] = 3,
            [InfectionState.Exposed] = exposed ?? -1,
            [InfectionState.Dead] = dead ?? -1,
        };

        Assert.Equal(keys, counts.Keys);
        Assert.Equal(keys.Select(k => values[k]), counts.Values);
        Assert.Equal(keys.Select(k => new KeyValuePair<InfectionState, long>(k, values[k])), counts);
        Assert.Equal(keys.Length, counts.Count);
        Assert.Equal(keys.Sum(k => values[k]), counts.Total);
        Assert.Equal(counts.Total, new SimulationStatus(counts).Total);
        // Goes through the whole enum, so absent states are tested too: TryGetValue gives false
        // and 0, and the indexer throws as a dictionary's does.
        foreach (var state in Enum.GetValues<InfectionState>())
        {
            var held = keys.Contains(state);
            Assert.Equal(held, counts.ContainsKey(state));
            Assert.Equal(held, counts.TryGetValue(state, out var value));
            if (held) Assert.Equal(values[state], counts[state]);
            else
            {
                Assert.Equal(0, value);
                Assert.Throws<KeyNotFoundException>(() => counts[state]);
            }
        }
        // A check of the run-time type: a reader must not be able to cast the counts to a writable
        // dictionary, because one instance may be shared by several frames.
        Assert.False((object)counts is IDictionary<InfectionState, long>);
    }

    [Theory]
    [InlineData(40L, 7L, 3L, null, null, true)]
    [InlineData(39L, 7L, 3L, null, null, false)]
    [InlineData(40L, 8L, 3L, null, null, false)]
    [InlineData(40L, 7L, 4L, null, null, false)]
    [InlineData(40L, 7L, 3L, 0L, null, false)] // a key more, though its count is 0
    [InlineData(40L, 7L, 3L, null, 0L, false)]
    public void A_frame_hands_on_the_last_map_only_when_every_key_and_count_is_the_same(long normal, long infected, long cured, long? exposed, long? dead, bool same)
    {
        // Neither optional key is present here, and the rows after the first differ from these
        // counts in one place each.
        var last = new InfectionCounts(40, 7, 3);

        var next = InfectionCounts.Next(last, normal, infected, cured, exposed, dead);

        Assert.Equal(same, ReferenceEquals(last, next));
        // The earlier map must keep its numbers even when the next one differs, since readers of
        // past frames may still hold it.
        Assert.Equal(new long[] { 40, 7, 3 }, last.Values);
        Assert.Equal(new[] { normal, infected, cured }.Concat(exposed is { } e ? [e] : []).Concat(dead is { } d ? [d] : []), next.Values);
        // Without a previous map there is nothing to hand on, so equal counts still give another
        // instance.
        Assert.NotSame(last, InfectionCounts.Next(null, 40, 7, 3));
    }

    [Fact]
    public void The_stream_hands_on_its_last_record_only_for_the_same_unchangeable_map()
    {
        var stats = new StatsService();
        var seen = new List<SimulationStatus>();
        stats.StatsStream.Subscribe(seen.Add);
        var counts = new InfectionCounts(40, 7, 3);
        var map = new Dictionary<InfectionState, long> { [InfectionState.Normal] = 40 };

        // The first two calls pass one instance and share a record. The third passes an equal but
        // separate map and gets its own, so the stream compares by reference and not by content.
        stats.Record(counts);
        stats.Record(counts);
        stats.Record(new InfectionCounts(40, 7, 3));
        stats.Record(map);
        stats.Record(map); // a map that may have been written to in between gets a record of its own

        Assert.Same(seen[0], seen[1]);
        Assert.NotSame(seen[1], seen[2]);
        Assert.NotSame(seen[3], seen[4]);
        // The record holds the very map it was given and not a copy, so a later write to that map
        // would show through it.
        Assert.Same(map, seen[4].Counts);
        Assert.Equal(40, seen[4].Total);
    }

    [Fact]
    public void A_measured_width_is_always_the_width_a_fresh_layout_gives()
    {
        var root = new SceneObject("Root", typeof(LayoutRect));
        var label = ControlFactory.CreateText(root.Transform, "Label", "");
        var measured = new MeasuredWidth();
        // The steps run in order on one label with one MeasuredWidth, so a width wrongly kept from
        // the step before would show. Moving a step changes which transitions are tested.
        var steps = new List<Action<Text>>
        {
            t => t.Content = "12.3 s of 40 s",
            t => t.Content = "18.9 s of 40 s", // digits alone: the same width
            t => t.Content = "18.9 s of 40 s",
            t => t.Content = "18.9 s of 400 s",
            t => t.Content = "WWWW s of 40 s",
            t => t.Content = "1111 s of 40 s",
            t => t.FontSize = 30,
            t => t.FontStyle = FontStyle.Bold,
            t => t.Content = "<size=10>12</size> s",
            t => t.Content = "<size=90>12</size> s", // a number in a tag may change the width
            t => t.InterpretsTags = false,
            t => t.Content = "",
        };

        foreach (var step in steps)
        {
            step(label);
            Assert.Equal(label.PreferredWidth, measured.Of(label));
        }
    }
}
