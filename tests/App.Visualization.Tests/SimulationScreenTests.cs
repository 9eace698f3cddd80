/*
 * Drives the loaded simulation scene headless through its own buttons, dropdowns and sliders, then
 * compares what the widgets show with the recorded rows and with the scenarios held by the
 * simulation service. Each test first builds a host with the scene loaded, then wraps it in
 * ScreenParts, whose boolean argument picks the half: true is the left one. Time passes when the
 * host is stepped, so values to compare are captured between steps. A starting scenario has to be
 * set through the beforeLoad callback, because the halves are built when the scene loads.
 */
using Engine.UI;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>The whole screen driven through its real buttons and dropdowns with pointer input, as a person would.</summary>
public class SimulationScreenTests
{
    /// <summary>
    /// A label is a name, a line break and a value, with a dash where no count exists. The order
    /// matters: the first test reads index 1 as infected and index 2 as healed.
    /// </summary>
    private static readonly string[] Cleared = ["Healthy\n-", "Infected\n-", "Healed\n-"];

    /// <summary>
    /// Parses what follows the first line break, so "Infected\n12" gives 12. A cleared label ends
    /// in a dash and makes long.Parse throw, so callers rule out the dash first.
    /// </summary>
    private static long Count(string label) => long.Parse(label[(label.IndexOf('\n') + 1)..]);

    [Fact]
    public void Start_paints_both_halves_stop_freezes_them_and_reset_clears_them()
    {
        using var host = Hosts.WithScene(seed: 3);
        var errors = host.CatchErrors();
        var screen = new ScreenParts(host);
        Assert.Equal(Cleared, screen.CounterTexts(true));
        Assert.Equal(Cleared, screen.CounterTexts(false));
        Assert.Equal(0, screen.PaintedColumns(true));
        // Index 0 is the left half and index 1 the right, which the loop below relies on when it
        // picks rows[left ? 0 : 1].
        var rows = new[] { new SideRows(screen.View(true)), new SideRows(screen.View(false)) };

        screen.Click(screen.Playback.startButton!);
        host.StepSeconds(1);
        var early = screen.CounterTexts(true);
        host.StepSeconds(7);
        foreach (var left in new[] { true, false })
        {
            var texts = screen.CounterTexts(left);
            Assert.All(texts, t => Assert.DoesNotContain("-", t));
            // 50 agents; the first case is counted once it is infected.
            Assert.Equal(50, texts.Sum(Count));
            // The sum has to exceed 1 because the first case alone already makes it 1; a second
            // infected or healed agent proves that the infection spread.
            Assert.True(Count(texts[1]) + Count(texts[2]) > 1, "nobody caught the infection in eight seconds");
            // Eight seconds of a forty-second scenario: a fifth of the graph, up to the column of the last frame.
            var graph = screen.Graph(left);
            var side = rows[left ? 0 : 1];
            var expected = side.Column(graph, side.Rows[^1].Seconds, ServiceLocator.SimulationService().LeftSideConfig.simulationTimeInSeconds);
            // Integer division, with one column of slack for a last frame just short of eight
            // seconds: a texture 400 wide allows 79 or 80.
            Assert.InRange(expected, graph.Texture!.Width / 5 - 1, graph.Texture.Width / 5);
            Assert.Equal(expected, screen.PaintedColumns(left));
            // Looks the widget up by reference; Find uses Single, so this also fails unless
            // exactly one live peak widget is the one the graph points to.
            Assert.StartsWith("<b><color=#E78692>Peak</color></b> | Time: ", Hosts.Find<EnginePeakTooltipWidget>(p => p == screen.Graph(left).peakWidget).dataLabel!.Content);
        }
        Assert.NotEqual(early, screen.CounterTexts(true));

        screen.Click(screen.Playback.stopButton!);
        // Taken after the click, so a count that changed up to that moment is not mistaken for one
        // that moved while stopped.
        var frozen = screen.CounterTexts(true);
        var columns = screen.PaintedColumns(true);
        host.StepSeconds(2);
        Assert.Equal(frozen, screen.CounterTexts(true));
        Assert.Equal(columns, screen.PaintedColumns(true));

        // Kept to show that reset gives the graph another texture object instead of wiping the
        // pixels of this one.
        var oldTexture = screen.Graph(true).Texture;
        screen.Click(screen.Playback.resetButton!);
        Assert.Equal(Cleared, screen.CounterTexts(true));
        Assert.Equal(Cleared, screen.CounterTexts(false));
        Assert.NotSame(oldTexture, screen.Graph(true).Texture);
        Assert.Equal(0, screen.PaintedColumns(true));
        Assert.Equal(0, screen.PaintedColumns(false));
        Assert.EndsWith("Time: - | Infected: -", screen.Graph(false).peakWidget!.dataLabel!.Content);
        // Errors are collected from before the first click, so checking last covers start, stop
        // and reset together.
        Assert.Empty(errors);
    }

    [Fact]
    public void The_peak_marker_sits_on_the_graph_column_of_the_peak()
    {
        using var host = Hosts.WithScene(seed: 5);
        var screen = new ScreenParts(host);
        var rows = new SideRows(screen.View(true));
        screen.Click(screen.Playback.startButton!);
        host.StepSeconds(12);
        screen.Click(screen.Playback.stopButton!);
        // With the run stopped the peak can no longer change, so after these three seconds the
        // marker itself, and not just its target, must be on the column.
        host.StepSeconds(3);

        var graph = screen.Graph(true);
        var peak = graph.peakWidget!;
        var marker = peak.indicator!;
        // The highest count of the recorded rows, at the first frame it was reached.
        var (seconds, infected) = rows.Peak();
        var duration = ServiceLocator.SimulationService().LeftSideConfig.simulationTimeInSeconds;
        var column = rows.Column(graph, seconds, duration);
        // Guards the checks below: a peak of 1 would mean that nobody else was infected, and at
        // column 0 a marker that had never moved could pass.
        Assert.True(infected > 1 && column > 0, $"the peak of {infected} at column {column} is no peak of a spreading run");
        Assert.Equal(column, peak.TargetPosition.X);
        // The label counts from the start of the run: a start at 0.50 and a peak at 8.25 read
        // 7.75. It is formatted in the current culture, so the decimal sign follows the machine.
        Assert.EndsWith($"| Time: {(seconds - rows.StartSeconds).ToString("0.00", System.Globalization.CultureInfo.CurrentCulture)} | Infected: {infected}",
            peak.dataLabel!.Content);
        Assert.Equal(column, marker.AnchoredPosition.X, 0);
        // The marker and the graph share their origin: the marker's x in the graph's own space is the column.
        var markerScreen = LayoutRectMath.GetScreenRect(marker).Center.X;
        var graphScreen = LayoutRectMath.GetScreenRect((LayoutRect)graph.Transform);
        // Screen pixels per texture column. A 400 column texture shown 600 pixels wide gives 1.5,
        // so a marker 150 pixels from the graph's left edge is on column 100.
        var scale = graphScreen.Width / graph.Texture!.Width;
        Assert.Equal(column, (markerScreen - graphScreen.XMin) / scale, 0);
    }

    [Fact]
    public void Choosing_lockdown_on_the_left_rebuilds_only_the_LeftHalf_with_a_barrier()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        Assert.False(screen.HasBarrier(true));
        var leftBefore = screen.Agents(true);
        var rightBefore = screen.Agents(false);
        // Recorded instead of assumed, as it depends on the scenario the right half starts with.
        var rightBarrier = screen.HasBarrier(false);
        var counters = screen.Counters(true);
        var colors = new[] { counters.normalCircle!.Color, counters.infectedLabel!.Color, counters.curedLabel!.Color };

        screen.Choose(true, (int)Core.SelectableConfig.Lockdown);

        Assert.True(screen.HasBarrier(true));
        // No agent may survive on the left, which proves a rebuild, while the right half must keep
        // the same agents in the same order.
        Assert.Empty(screen.Agents(true).Intersect(leftBefore));
        Assert.Equal(rightBefore, screen.Agents(false));
        Assert.Equal(rightBarrier, screen.HasBarrier(false));
        Assert.Equal("Lockdown", screen.Selector(true).dropdown!.CaptionText!.Content);
        // The counters keep the colours of their own record.
        Assert.Equal(colors, new[] { counters.normalCircle.Color, counters.infectedLabel.Color, counters.curedLabel.Color });
        Assert.Equal(counters.config!.infectedColor, counters.infectedCircle!.Color);
    }

    [Fact]
    public void Choosing_custom_opens_the_settings_and_confirming_rebuilds_the_half_with_the_new_population()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var rightBefore = screen.Agents(false);
        // Held by reference, so the check before confirming can tell the same record from an equal
        // copy.
        var leftScenario = ServiceLocator.SimulationService().LeftSideConfig;

        screen.Choose(true, (int)Core.SelectableConfig.Custom);
        var modal = screen.Modal;
        Assert.True(modal.modal!.IsOn);
        Assert.Equal("Left custom configuration", modal.title!.Content);
        // Until confirmed, the side keeps its scenario while the dropdown shows the custom entry.
        Assert.Same(leftScenario, ServiceLocator.SimulationService().LeftSideConfig);
        Assert.Equal("Custom", screen.Selector(true).dropdown!.CaptionText!.Content);

        var population = modal.populationCountSlider!;
        host.ClickSliderAt(population.MainSlider!, 0.2f);
        // Read back from the slider instead of computed from the fraction, so the test does not
        // depend on how the track maps to a population.
        var chosen = (int)population.Value;
        Assert.InRange(chosen, 2, 500);
        Assert.Equal(chosen.ToString(), population.ValueText!.Content);
        host.ClickSliderAt(modal.populationSpeedSlider!.MainSlider!, 0.5f);

        screen.Click(modal.acceptButton!);
        host.Step(20);

        Assert.False(modal.modal.IsOn);
        // The custom record is the last entry. The service must hold this very object, and its
        // count must match both the slider and the agents built.
        var record = screen.Selector(true).configsInOrder[^1];
        Assert.Same(record, ServiceLocator.SimulationService().LeftSideConfig);
        Assert.Equal(chosen, record.actorCount);
        Assert.Equal(chosen, screen.Agents(true).Length);
        Assert.Equal(rightBefore, screen.Agents(false));
        // The right side's custom record is its own.
        Assert.NotSame(record, screen.Selector(false).configsInOrder[^1]);
    }

    [Fact]
    public void The_service_starts_from_the_dropdowns_default_entries()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var service = ServiceLocator.SimulationService();
        var records = SimulationScene.LoadScenarios(host.Runtime);
        Assert.Equal(SimulationScene.LeftInitialScenario, screen.Selector(true).dropdown!.Value);
        Assert.Equal(SimulationScene.RightInitialScenario, screen.Selector(false).dropdown!.Value);
        // Same compares references, so loading the scenarios again on this runtime has to return
        // the records the service already holds.
        Assert.Same(records[SimulationScene.LeftInitialScenario], service.LeftSideConfig);
        Assert.Same(records[SimulationScene.RightInitialScenario], service.RightSideConfig);
    }

    /// <summary>
    /// The number is the index in both the dropdown and the loaded records. A folder in front does
    /// not matter: "some/folder/Free" still selects entry 0.
    /// </summary>
    [Theory]
    [InlineData("Scenarios/Lockdown", 1)]
    [InlineData("Lockdown", 1)]
    [InlineData("distancing87", 3)]
    [InlineData("some/folder/Free", 0)]
    public void An_InitialChoice_named_like_a_prepared_scenario_selects_its_entry(string name, int entry)
    {
        using var host = Hosts.WithScene(beforeLoad: _ => InitialChoice.Set(true, Configs.New(c => c.Name = name)));
        var screen = new ScreenParts(host);
        var records = SimulationScene.LoadScenarios(host.Runtime);
        Assert.Equal(entry, screen.Selector(true).dropdown!.Value);
        // The prepared record runs, not the one handed in, which merely shares its name.
        Assert.Same(records[entry], ServiceLocator.SimulationService().LeftSideConfig);
        Assert.Equal(SimulationScene.RightInitialScenario, screen.Selector(false).dropdown!.Value);
        // Of the entries tried here only 1, the lockdown, may have a barrier; 0 and 3 must have
        // none.
        Assert.Equal(entry == 1, screen.HasBarrier(true));
    }

    [Fact]
    public void Any_other_InitialChoice_becomes_the_sides_custom_entry_and_runs_as_it_is()
    {
        // Assigned inside the callback because the record is created once the host's runtime
        // exists, and kept here for the reference checks below.
        var mine = (SimulationConfig?)null;
        using var host = Hosts.WithScene(beforeLoad: _ =>
        {
            mine = Configs.New(c =>
            {
                c.Name = "my/own/file";
                c.actorCount = 17;
                c.hasLockdown = true;
            });
            InitialChoice.Set(false, mine);
        });
        var screen = new ScreenParts(host);
        var selector = screen.Selector(false);

        // The custom entry comes last, so with five options its value would be 4.
        Assert.Equal(selector.dropdown!.Options.Count - 1, selector.dropdown.Value);
        Assert.Equal("Custom", selector.dropdown.CaptionText!.Content);
        Assert.Same(mine, selector.configsInOrder[^1]);
        Assert.Same(mine, ServiceLocator.SimulationService().RightSideConfig);
        Assert.Equal(17, screen.Agents(false).Length);
        Assert.True(screen.HasBarrier(false));
        Assert.Equal(SimulationScene.LeftInitialScenario, screen.Selector(true).dropdown!.Value);
        // The modal was not opened for it.
        Assert.False(screen.Modal.modal!.IsOn);
    }
}
