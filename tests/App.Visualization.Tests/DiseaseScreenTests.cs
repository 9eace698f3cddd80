/*
 * Checks how the disease options reach the screen: which extra counters and capacity line a half
 * shows, how the graph stacks the exposed and the dead, and how the settings window's second page
 * reads and writes a record. The screen tests put a scenario on the left half through
 * InitialChoice before the scene loads, so the right half keeps the scene's own. They play the
 * simulation through the service and step the host, while the window tests request a record,
 * change controls and read it back after confirming. After a request or a scenario change a frame
 * is stepped before the widgets are read.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>What a half shows of the disease options: counters, graph bands, the capacity line and the settings page.</summary>
public class DiseaseScreenTests
{
    /// <summary>
    /// Turns on incubation, deaths and a hospital limit together; edit runs last, so it can
    /// override these values, and may be null. The cure time of 4 s and the fatality share of 0.3
    /// matter to the test that expects deaths within 20 s.
    /// </summary>
    private static SimulationConfig Outbreak(Action<SimulationConfig>? edit = null) => Configs.New(c =>
    {
        c.actorCount = 120;
        c.actorSize = 0.14f;
        c.actorSecondsToGetCured = 4f;
        c.IncubationSeconds = 1.5f;
        c.FatalityShare = 0.3f;
        c.HospitalCapacity = 0.25f;
        c.OverCapacityFactor = 2f;
        edit?.Invoke(c);
    });

    /// <summary>The scene with the left half on a scenario made in its world (records belong to a world).</summary>
    private static HeadlessHost WithLeftScenario(Func<SimulationConfig>? left = null) =>
        Hosts.WithScene(beforeLoad: _ => InitialChoice.Set(true, left?.Invoke() ?? Outbreak()));

    [Fact]
    public void A_plain_scenario_shows_neither_the_extra_counters_nor_a_capacity_line()
    {
        using var host = WithLeftScenario();
        var screen = new ScreenParts(host);

        // The right half got no outbreak and serves as the plain one. The last check looks at the
        // left half, to show that the panel does appear when the options are in use.
        Assert.False(screen.Counters(false).DiseasePanel!.IsActive);
        Assert.False(screen.Graph(false).CapacityLine!.SceneObject.IsActive);
        Assert.Null(screen.Graph(false).ShownCapacity);
        Assert.True(screen.Counters(true).DiseasePanel!.IsActiveInTree);
    }

    [Theory]
    [MemberData(nameof(LayoutTests.Sizes), MemberType = typeof(LayoutTests))]
    public void The_extra_counters_and_the_capacity_line_cover_no_container_and_their_numbers_fit_at_every_size(int width, int height)
    {
        using var host = Hosts.WithScene(width, height, beforeLoad: _ => InitialChoice.Set(true, Outbreak()));
        var screen = new ScreenParts(host);
        var counters = screen.Counters(true);
        Assert.True(counters.DiseasePanel!.IsActiveInTree);
        // The peak label at its longest, then a frame for the counters to make room for it.
        var peak = screen.Graph(true).peakWidget!;
        peak.SetData(40f, 5000, 5000);
        host.Step();
        // Set after the frame, so the texts are measured below just as written, before another
        // frame runs.
        counters.SetDiseaseCounts(5000, 5000);

        foreach (var text in new[] { counters.ExposedLabel!, counters.DeadLabel! })
        {
            // Both widths are in canvas units, so no scale is needed here, unlike with the screen
            // rectangles below.
            Assert.True(text.PreferredWidth <= text.LayoutRect.Rect.Width + 0.5f, $"'{text.Content}' is {text.PreferredWidth} wide in a box of {text.LayoutRect.Rect.Width}");
            Assert.EndsWith("5000", text.Content);
        }
        // Beside the peak label's text, not over it; the words go only where there is no room for them.
        var label = peak.dataLabel!;
        // The end of the text, not of its box, taking the text to start at the left edge. The
        // rectangle is in screen pixels and PreferredWidth in canvas units, hence the scale: a
        // start of 100 and a width of 200 at scale 1.5 end at 400.
        var labelEnd = LayoutRectMath.GetScreenRect(label.LayoutRect).XMin + label.PreferredWidth * ScaleOf(host);
        var panel = LayoutRectMath.GetScreenRect((LayoutRect)counters.DiseasePanel.Transform);
        var labelBox = LayoutRectMath.GetScreenRect(label.LayoutRect);
        // Two layouts are accepted. Lowered counters must stay below the label's line, with y
        // growing upwards; counters beside it must begin to the right of its text.
        if (counters.IsLowered)
            Assert.True(panel.YMax <= labelBox.YMin + 0.5f, $"the lowered counters {panel} reach into the peak label's line {labelBox}");
        else
            Assert.True(labelEnd <= LayoutRectMath.GetScreenRect(counters.ExposedCircle!.LayoutRect).XMin,
                $"the peak label ends at {labelEnd}, under the extra counters");
        Assert.Equal(counters.IsCompact ? "5000" : "Exposed 5000", counters.ExposedLabel!.Content);
        // Without this check a layout that went compact at every size would pass; a landscape
        // window at least 1280 wide has to keep the words.
        if (width >= 1280 && width > height) Assert.False(counters.IsCompact, $"at {width}x{height} the words have room");
        LayoutTests.AssertLaidOut(host, width, height);
    }

    /// <summary>
    /// Screen pixels per canvas unit. The canvas is looked up by its name and root flag, so
    /// renaming that object breaks the size test.
    /// </summary>
    private static float ScaleOf(HeadlessHost host) =>
        Hosts.Find<Engine.UI.Canvas>(c => c.IsRootCanvas && c.SceneObject.Name == "Canvas").ScaleFactor;

    [Fact]
    public void The_extra_counters_follow_the_halfs_counts_and_clear_on_reset()
    {
        using var host = WithLeftScenario();
        var screen = new ScreenParts(host);
        var counters = screen.Counters(true);
        // Before the first run the counters show a dash and not 0, so that no data can be told
        // from a count of nothing.
        Assert.Equal(("Exposed -", "Dead -"), (counters.ExposedLabel!.Content, counters.DeadLabel!.Content));

        IReadOnlyDictionary<InfectionState, long>? last = null;
        // Keeps the newest counts the left half has published, so the labels are compared with
        // what the stream last sent and not with fixed numbers.
        screen.View(true).GetStatsService().StatsStream.Subscribe(s => last = s.Counts);
        ServiceLocator.SimulationService().Play();
        host.StepSeconds(20f);

        Assert.NotNull(last);
        Assert.Equal("Exposed " + last[InfectionState.Exposed], counters.ExposedLabel.Content);
        Assert.Equal("Dead " + last[InfectionState.Dead], counters.DeadLabel.Content);
        // Guards against a hollow pass: without a death, the label check above would also hold for
        // a count stuck at 0.
        Assert.True(last[InfectionState.Dead] > 0, "some agents should have died by now");

        ServiceLocator.SimulationService().Stop();
        ServiceLocator.SimulationService().Reset();
        host.Step();
        Assert.Equal(("Exposed -", "Dead -"), (counters.ExposedLabel.Content, counters.DeadLabel.Content));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_the_counter_of_an_option_in_use_shows(bool incubation, bool deaths)
    {
        // A value of 0 switches an option off, so 2 s of incubation with a fatality share of 0
        // must show the exposed counter alone, and the other way round.
        using var host = WithLeftScenario(() => Configs.New(c =>
        {
            c.IncubationSeconds = incubation ? 2f : 0f;
            c.FatalityShare = deaths ? 0.1f : 0f;
        }));
        var counters = new ScreenParts(host).Counters(true);
        Assert.Equal(incubation, counters.ExposedLabel!.SceneObject.IsActive);
        Assert.Equal(deaths, counters.DeadLabel!.SceneObject.IsActive);
    }

    [Fact]
    public void The_capacity_line_stands_at_its_share_of_the_graph_and_follows_a_scenario_change()
    {
        using var host = WithLeftScenario();
        var screen = new ScreenParts(host);
        var graph = screen.Graph(true);
        Assert.True(graph.CapacityLine!.SceneObject.IsActive);
        // Both anchors have the same height, so the line is level and stays at a quarter of the
        // graph when that is resized. The record's share serves as the anchor unchanged and is
        // shown as 25 %.
        Assert.Equal(0.25f, graph.CapacityLine.LowerLeftAnchor.Y);
        Assert.Equal(0.25f, graph.CapacityLine.UpperRightAnchor.Y);
        Assert.Equal("Hospital capacity 25 %", graph.CapacityLabel!.Content);

        // A plain record replaces the outbreak on the left half, and the line has to be gone after
        // one frame.
        ServiceLocator.SimulationService().SetSimulationConfig(true, Configs.New());
        host.Step();
        Assert.False(graph.CapacityLine.SceneObject.IsActive);
    }

    [Fact]
    public void The_graph_paints_the_exposed_and_the_dead_in_their_colours_and_a_plain_frame_in_exactly_the_three_bands()
    {
        // A bare host is enough: the record needs a world to be made in, while the pieces are
        // computed without a scene.
        using var host = Hosts.New();
        var config = Configs.New();
        var plain = new SimulationStatus(new Dictionary<InfectionState, long>
        {
            [InfectionState.Normal] = 5,
            [InfectionState.Infected] = 3,
            [InfectionState.Cured] = 2,
        });
        // Pieces run from the bottom of the graph upwards: infected, normal, cured. A state
        // missing from the counts must give no piece, not one of weight 0.
        Assert.Equal(new[] { (config.infectedColor, 3f), (config.normalColor, 5f), (config.curedColor, 2f) },
            GraphBands.Pieces(config, plain).Select(p => (p.Color, p.Weight)));

        var full = new SimulationStatus(new Dictionary<InfectionState, long>
        {
            [InfectionState.Normal] = 5,
            [InfectionState.Infected] = 3,
            [InfectionState.Cured] = 2,
            [InfectionState.Exposed] = 4,
            [InfectionState.Dead] = 1,
        });
        // The dictionary lists the exposed after the cured, yet their piece has to stand between
        // infected and normal; the dead go on top.
        Assert.Equal(new[]
            {
                (config.infectedColor, 3f), (DiseaseRules.ExposedColor(config.infectedColor), 4f), (config.normalColor, 5f),
                (config.curedColor, 2f), (DiseaseRules.DeadColor, 1f),
            },
            GraphBands.Pieces(config, full).Select(p => (p.Color, p.Weight)));
    }

    [Fact]
    public void A_run_paints_the_exposed_band_into_the_graph()
    {
        using var host = WithLeftScenario();
        var screen = new ScreenParts(host);
        ServiceLocator.SimulationService().Play();
        host.StepSeconds(15f);

        var texture = screen.Graph(true).Texture!;
        // Derived from Configs.Infected, so the search depends on the outbreak record keeping that
        // infected colour.
        var exposed = (ColorBytes)DiseaseRules.ExposedColor(Configs.Infected);
        var found = 0;
        // The whole texture is searched, since the place and height of the band depend on how the
        // run went.
        for (var x = 0; x < texture.Width; x++)
            for (var y = 0; y < texture.Height; y++)
            {
                var p = texture.GetPixelBytes(x, y);
                // A difference of two steps in a channel is accepted, which allows for the
                // rounding of float colours to bytes.
                if (Math.Abs(p.R - exposed.R) <= 2 && Math.Abs(p.G - exposed.G) <= 2 && Math.Abs(p.B - exposed.B) <= 2) found++;
            }
        Assert.True(found > 0, "no pixel of the exposed colour was painted");
    }

    [Fact]
    public void The_disease_page_shows_the_record_and_confirming_writes_it()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var modal = screen.Modal;
        var record = Configs.New(c =>
        {
            c.InfectionChance = 0.4f;
            c.IncubationSeconds = 3f;
            c.FatalityShare = 0.05f;
            c.HospitalCapacity = 0.2f;
            c.OverCapacityFactor = 3f;
            c.ImmuneShare = 0.3f;
        });
        ServiceLocator.SimulationService().RequestLeftCustomConfig(record);
        host.Step();
        // The window opens on its first page, so the duration slider is visible until the page
        // button is clicked.
        Assert.False(modal.IsShowingDiseasePage);
        Assert.True(modal.durationSlider!.SceneObject.IsActiveInTree);

        screen.Click(modal.PageButton!);
        host.Step();
        Assert.True(modal.IsShowingDiseasePage);
        Assert.False(modal.durationSlider.SceneObject.IsActiveInTree);
        Assert.Equal("Back", modal.PageButtonLabel!.Content);
        // Shares show as percentages, so 0.4 reads 40 and 0.05 reads 5; the incubation seconds and
        // the over-capacity factor keep their numbers.
        Assert.Equal(new[] { 40f, 3f, 5f, 20f, 3f, 30f },
            new[] { modal.InfectionChanceSlider!, modal.IncubationSlider!, modal.FatalitySlider!, modal.HospitalCapacitySlider!, modal.OverCapacitySlider!, modal.ImmuneSlider! }
                .Select(s => MathF.Round(s.Value, 3)));
        // The toggle tells whether the record has a capacity; here it is 0.2, so it is on.
        Assert.True(modal.HospitalToggle!.IsOn);

        // Three controls are changed and the capacity is left alone, so the checks below cover
        // values that were written and one that must survive the way through 20 % and back to 0.2.
        modal.InfectionChanceSlider!.Value = 70f;
        modal.IncubationSlider!.Value = 5f;
        modal.ImmuneSlider!.Value = 10f;
        screen.Click(modal.acceptButton!);
        host.Step(20);

        Assert.Equal(0.7f, record.InfectionChance, 5);
        Assert.Equal(5f, record.IncubationSeconds);
        Assert.Equal(0.1f, record.ImmuneShare, 5);
        Assert.Equal(0.2f, record.HospitalCapacity!.Value, 5);
        Assert.Same(record, ServiceLocator.SimulationService().LeftSideConfig);
    }

    [Fact]
    public void The_window_writes_no_capacity_without_deaths_and_opens_on_its_first_page()
    {
        using var host = Hosts.WithScene();
        var screen = new ScreenParts(host);
        var modal = screen.Modal;
        var record = Configs.New(c => { c.FatalityShare = 0.1f; c.HospitalCapacity = 0.3f; c.OverCapacityFactor = 4f; });
        ServiceLocator.SimulationService().RequestRightCustomConfig(record);
        host.Step();
        modal.ShowDiseasePage(true);
        // Nothing but the fatality is changed. Confirming has to drop the capacity of 0.3 to null
        // and return the factor of 4 to its default as a consequence.
        modal.FatalitySlider!.Value = 0f;
        screen.Click(modal.acceptButton!);
        host.Step(20);

        Assert.Null(record.HospitalCapacity);
        Assert.Equal(DiseaseRules.DefaultOverCapacityFactor, record.OverCapacityFactor);
        record.Validate();

        // The same record again, now without a capacity. The window was confirmed on the disease
        // page, so this shows both that it returns to the first page and that the toggle follows
        // the record.
        ServiceLocator.SimulationService().RequestRightCustomConfig(record);
        host.Step();
        Assert.False(modal.IsShowingDiseasePage);
        Assert.False(modal.HospitalToggle!.IsOn);
    }
}
