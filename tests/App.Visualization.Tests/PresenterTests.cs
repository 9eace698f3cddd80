/*
 * Tests the presenters between the widgets and the simulation service without a scene. Each fake
 * widget writes the calls it receives into a list of texts, and most tests create a service, a
 * fake and a presenter, trigger events and compare that list, which checks content and order
 * together. The presenters do their wiring in the constructor, so handlers that must see the first
 * effects are subscribed before it. Settings records are compared by reference, because the
 * presenters pass them on as they are.
 */
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.App.Visualization.Presentation;

namespace Vantor.App.Visualization.Tests;

/// <summary>
/// Covers when counts from the stats stream reach the counters: only between Play and Stop.
/// </summary>
public class StatsPresenterTests : WithHost
{
    /// <summary>
    /// Clears and counts go into one list, so a clear at the wrong moment shows up as a wrong
    /// order.
    /// </summary>
    private sealed class FakeStats : StatsWidget
    {
        public List<string> Calls { get; } = new();
        public void Clear() => Calls.Add("clear");
        public void SetCounts(long normalCount, long infectedCount, long curedCount) => Calls.Add($"{normalCount}/{infectedCount}/{curedCount}");
    }

    [Fact]
    public void Counts_are_cleared_at_first_follow_the_stream_while_playing_freeze_on_stop_and_clear_on_reset()
    {
        var service = new SimulationService(Configs.New(), Configs.New());
        var stats = new StatsService();
        var widget = new FakeStats();
        // The constructor subscribes and clears the widget at once, so the instance itself is not
        // needed afterwards.
        _ = new StatsWidgetPresenter(widget, stats, service);
        Assert.Equal(new[] { "clear" }, widget.Calls);

        stats.Record(9, 9, 9); // before Play nothing is shown
        service.Play();
        stats.Record(49, 1, 0);
        stats.Record(40, 8, 2);
        service.Stop();
        stats.Record(1, 1, 1);
        service.Reset();
        service.Play();
        // All zeros is still a record and must be shown as 0/0/0, not taken for an empty state.
        stats.Record(0, 0, 0);

        // The records 9/9/9 before Play and 1/1/1 after Stop are absent, and the second clear
        // comes from Reset.
        Assert.Equal(new[] { "clear", "49/1/0", "40/8/2", "clear", "0/0/0" }, widget.Calls);
    }

    [Fact]
    public void A_second_play_without_stop_does_not_show_each_record_twice()
    {
        var service = new SimulationService(Configs.New(), Configs.New());
        var stats = new StatsService();
        var widget = new FakeStats();
        _ = new StatsWidgetPresenter(widget, stats, service);
        service.Play();
        // The second Play must replace the first one's subscription to the stream; two live ones
        // would list 3/2/1 twice.
        service.Play();
        stats.Record(3, 2, 1);
        Assert.Equal(new[] { "clear", "3/2/1" }, widget.Calls);
    }
}

/// <summary>
/// Covers which scenario a graph uses, the order of painting within a frame, and the life of the
/// infected peak.
/// </summary>
public class GraphPresenterTests : WithHost
{
    /// <summary>
    /// The side is fixed at construction, and the presenter asks for it through IsLeftSide to
    /// choose between the two scenarios.
    /// </summary>
    internal sealed class FakeGraph(bool left) : GraphWidget
    {
        public List<string> Calls { get; } = new();
        public bool IsLeftSide() => left;
        public void Clear() => Calls.Add("clear");
        public void StartPlaying(float duration) => Calls.Add($"start {duration}");
        /// <summary>
        /// Only the scenario's name and the infected count are noted, enough to tell which record a
        /// frame was painted with.
        /// </summary>
        public void PlayFrame(SimulationConfig config, SimulationStatus frameStatus) =>
            Calls.Add($"frame {config.Name} {frameStatus.Counts[InfectionState.Infected]}");
        public void DrawPeak(long infectedCount, long totalCount) => Calls.Add($"peak {infectedCount}/{totalCount}");
    }

    /// <summary>
    /// The sides differ in name and duration, L with 30 seconds and R with 50, so a presenter that
    /// took the wrong side would be seen in both the start and the frame entries.
    /// </summary>
    private static (SimulationService Service, StatsService Stats, FakeGraph Widget, GraphWidgetPresenter Presenter) Make(bool left)
    {
        var service = new SimulationService(Configs.New(c => { c.Name = "L"; c.simulationTimeInSeconds = 30f; }),
            Configs.New(c => { c.Name = "R"; c.simulationTimeInSeconds = 50f; }));
        var stats = new StatsService();
        var widget = new FakeGraph(left);
        return (service, stats, widget, new GraphWidgetPresenter(widget, stats, service));
    }

    [Theory]
    [InlineData(true, "start 30", "frame L 1")]
    [InlineData(false, "start 50", "frame R 1")]
    public void Start_takes_the_sides_scenario_and_each_frame_is_painted_before_its_peak_is_checked(bool left, string start, string frame)
    {
        var (service, stats, widget, _) = Make(left);
        service.Play();
        // One infected out of 5 + 1 + 0 gives the peak entry 1/6, and it must follow the frame's
        // own entry.
        stats.Record(5, 1, 0);
        Assert.Equal(new[] { start, frame, "peak 1/6" }, widget.Calls);
    }

    [Fact]
    public void The_scenario_in_force_at_play_serves_the_whole_run()
    {
        var (service, stats, widget, _) = Make(true);
        service.Play();
        // Replaces the left scenario in the middle of a run. The presenter must keep the one it
        // took at Play, so the frame is still painted with L.
        service.SetSimulationConfig(true, Configs.New(c => c.Name = "Other"));
        stats.Record(5, 0, 0);
        Assert.Contains("frame L 0", widget.Calls);
        Assert.DoesNotContain(widget.Calls, c => c.Contains("Other"));
    }

    [Fact]
    public void The_first_reset_comes_two_frames_after_construction()
    {
        var (_, _, widget, _) = Make(true);
        // Nothing may reach the widget in the first frame. The clear comes in the second and is
        // not repeated in the three frames that follow.
        Host.Step();
        Assert.Empty(widget.Calls);
        Host.Step();
        Assert.Equal(new[] { "clear" }, widget.Calls);
        Host.Step(3);
        Assert.Single(widget.Calls);
    }

    /// <summary>
    /// Each row holds the infected counts in the order they are recorded and the peaks expected
    /// from them, written without their totals.
    /// </summary>
    public static TheoryData<long[], string[]> PeakRuns => new()
    {
        // Never above zero: no peak at all.
        { [0, 0, 0], [] },
        // Only a strictly higher count moves the marker; an equal one leaves it at the first maximum.
        { [1, 3, 3, 2, 4], ["peak 1", "peak 3", "peak 4"] },
        { [5, 5, 5], ["peak 5"] },
        { [2, 1, 0, 1, 2], ["peak 2"] },
    };

    [Theory]
    [MemberData(nameof(PeakRuns))]
    public void A_peak_is_drawn_only_when_the_infected_count_exceeds_the_highest_so_far(long[] infected, string[] peaks)
    {
        var (service, stats, widget, presenter) = Make(true);
        service.Play();
        foreach (var count in infected) stats.Record(10, count, 0);
        // Cuts each entry at the slash, since the total changes with the count: with 10 normal, a
        // count of 3 is logged as "peak 3/13" and compared as "peak 3".
        var drawn = widget.Calls.Where(c => c.StartsWith("peak")).Select(c => c[..c.IndexOf('/')]).ToArray();
        Assert.Equal(peaks, drawn);
        Assert.Equal(infected.Max(), presenter.InfectedPeak);
    }

    [Fact]
    public void The_peak_total_is_the_sum_of_every_count_and_the_peak_survives_stop_and_play_but_not_reset()
    {
        var (service, stats, widget, presenter) = Make(true);
        service.Play();
        // Two quarters of the largest long plus 7 still fit into a long but are far beyond an int,
        // so the total has to be summed in 64 bits.
        stats.Record(long.MaxValue / 4, 7, long.MaxValue / 4);
        service.Stop();
        stats.Record(0, 50, 0); // stopped: not seen
        service.Play();
        // The peak of 7 outlives Stop and Play, so another 7 is not higher and draws nothing; had
        // the peak been dropped, a second entry would appear.
        stats.Record(0, 7, 0); // equal to the kept peak
        Assert.Equal(7, presenter.InfectedPeak);
        Assert.Single(widget.Calls, c => c.StartsWith("peak"));
        Assert.Contains($"peak 7/{long.MaxValue / 4 * 2 + 7}", widget.Calls);

        service.Reset();
        // Reset puts the peak back to zero, so any infected count above zero can set a new one in
        // the next run.
        Assert.Equal(0, presenter.InfectedPeak);
        Assert.Equal("clear", widget.Calls[^1]);
    }
}

/// <summary>
/// Covers the order of effects for each press: the service is told first, then the next button is
/// shown.
/// </summary>
public class PlaybackPresenterTests : WithHost
{
    /// <summary>
    /// The events start with empty handlers, so raising one before a presenter has subscribed does
    /// nothing instead of failing on null.
    /// </summary>
    private sealed class FakePlayback : PlaybackWidget
    {
        public event Action OnPlay = delegate { };
        public event Action OnStop = delegate { };
        public event Action OnReset = delegate { };
        public List<string> Log { get; } = new();
        public void ShowStart() => Log.Add("show start");
        public void ShowStop() => Log.Add("show stop");
        public void ShowReset() => Log.Add("show reset");
        /// <summary>
        /// Any text other than "play" or "stop" counts as a reset.
        /// </summary>
        public void Press(string what)
        {
            if (what == "play") OnPlay();
            else if (what == "stop") OnStop();
            else OnReset();
        }
    }

    [Fact]
    public void Each_press_reaches_the_service_before_the_controls_change_their_look()
    {
        var service = new SimulationService(Configs.New(), Configs.New());
        var widget = new FakePlayback();
        // The service's events are written into the widget's own log. One list then shows whether
        // the service or the controls came first.
        service.OnPlay.Subscribe(_ => widget.Log.Add("service play"));
        service.OnStop.Subscribe(_ => widget.Log.Add("service stop"));
        service.OnReset.Subscribe(_ => widget.Log.Add("service reset"));
        // Construction already shows the Start button, which is the first entry expected below.
        _ = new PlaybackWidgetPresenter(widget, service);

        widget.Press("play");
        widget.Press("stop");
        widget.Press("reset");

        Assert.Equal(new[]
        {
            "show start",
            "service play", "show stop",
            "service stop", "show reset",
            "service reset", "show start",
        }, widget.Log);
    }
}

/// <summary>
/// Covers how a dropdown choice becomes a side's scenario or a request for custom settings, and
/// when the dropdown is locked.
/// </summary>
public class SelectorPresenterTests : WithHost
{
    /// <summary>
    /// GetSelectedConfig keeps returning the constructor's record even after a pick, so the
    /// presenter has to use the record that comes with the event.
    /// </summary>
    private sealed class FakeSelector(bool left, SimulationConfig selected) : ConfigSelectorWidget
    {
        public event Action<SimulationConfig> OnTemplateConfigSelected = delegate { };
        public event Action<SimulationConfig> OnCustomConfigSelected = delegate { };
        public List<string> Log { get; } = new();
        public bool IsLeftSide() => left;
        public SimulationConfig GetSelectedConfig() => selected;
        public void DisableDropdown() => Log.Add("disable");
        public void EnableDropdown() => Log.Add("enable");
        public void PickTemplate(SimulationConfig c) => OnTemplateConfigSelected(c);
        public void PickCustom(SimulationConfig c) => OnCustomConfigSelected(c);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_initial_entry_becomes_the_sides_scenario_and_a_template_choice_replaces_it(bool left)
    {
        var initial = Configs.New();
        var service = new SimulationService(Configs.New(), Configs.New());
        // Both sides publish into one list with a flag, so an update on the wrong side would
        // appear as an extra or wrong entry. The subscriptions come before the presenter because
        // its constructor already publishes the initial record.
        var published = new List<(bool Left, SimulationConfig Config)>();
        service.OnLeftSideConfigUpdate.Subscribe(c => published.Add((true, c)));
        service.OnRightSideConfigUpdate.Subscribe(c => published.Add((false, c)));
        var widget = new FakeSelector(left, initial);
        _ = new ConfigSelectorWidgetPresenter(widget, service);

        var chosen = Configs.New();
        widget.PickTemplate(chosen);

        Assert.Equal(new[] { (left, initial), (left, chosen) }, published);
        Assert.Same(chosen, left ? service.LeftSideConfig : service.RightSideConfig);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_custom_entry_asks_for_the_sides_custom_settings_without_changing_the_scenario(bool left)
    {
        var initial = Configs.New();
        var service = new SimulationService(Configs.New(), Configs.New());
        var requests = new List<(bool Left, SimulationConfig Config)>();
        service.OnLeftCustomConfigRequested.Subscribe(c => requests.Add((true, c)));
        service.OnRightCustomConfigRequested.Subscribe(c => requests.Add((false, c)));
        var widget = new FakeSelector(left, initial);
        _ = new ConfigSelectorWidgetPresenter(widget, service);

        var custom = Configs.New();
        // The custom choice only raises a request. The scenario in force stays the initial one
        // until the settings are accepted elsewhere.
        widget.PickCustom(custom);

        Assert.Equal(new[] { (left, custom) }, requests);
        Assert.Same(initial, left ? service.LeftSideConfig : service.RightSideConfig);
    }

    [Fact]
    public void Play_and_stop_lock_the_dropdown_and_reset_unlocks_it()
    {
        var service = new SimulationService(Configs.New(), Configs.New());
        var widget = new FakeSelector(true, Configs.New());
        _ = new ConfigSelectorWidgetPresenter(widget, service);
        service.Play();
        service.Stop();
        service.Reset();
        // Stop locks as well as Play, which gives two disable entries in a row; only Reset
        // unlocks.
        Assert.Equal(new[] { "disable", "disable", "enable" }, widget.Log);
    }
}

/// <summary>
/// Covers the way from a request for custom settings to the accepted record becoming the requesting
/// side's scenario.
/// </summary>
public class CustomSettingsPresenterTests : WithHost
{
    private sealed class FakeModal : CustomSettingsModal
    {
        public event Action OnAccept = delegate { };
        public List<string> Log { get; } = new();
        public SimulationConfig? Shown { get; private set; }
        public void Show(bool leftSide, SimulationConfig customConfig)
        {
            Shown = customConfig;
            Log.Add(leftSide ? "show left" : "show right");
        }
        public void Close() => Log.Add("close");
        /// <summary>
        /// Imitates the edit of a setting by writing 123 into the record last shown. It needs an
        /// earlier Show, since Shown is null until then.
        /// </summary>
        public void ApplyChanges()
        {
            Log.Add("apply");
            Shown!.actorCount = 123;
        }
        public void Accept() => OnAccept();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_shows_the_record_and_accepting_writes_it_and_makes_it_the_requesting_sides_scenario(bool left)
    {
        var leftStart = Configs.New();
        var rightStart = Configs.New();
        var service = new SimulationService(leftStart, rightStart);
        var modal = new FakeModal();
        _ = new CustomSettingsModalPresenter(modal, service);
        var custom = Configs.New();
        // Stores the actor count at the moment of publishing and not the record. The record is
        // changed in place, so reading it later would give 123 even if it had been published
        // before the values were written.
        var published = new List<long>();
        (left ? service.OnLeftSideConfigUpdate : service.OnRightSideConfigUpdate).Subscribe(c => published.Add(c.actorCount));

        if (left) service.RequestLeftCustomConfig(custom);
        else service.RequestRightCustomConfig(custom);
        Assert.Same(custom, modal.Shown);
        // Showing the window must not change the side's scenario yet; that happens on accept.
        Assert.Same(left ? leftStart : rightStart, left ? service.LeftSideConfig : service.RightSideConfig);

        modal.Accept();

        // The exact list also shows that the presenter does not call Close when the settings are
        // accepted.
        Assert.Equal(new[] { left ? "show left" : "show right", "apply" }, modal.Log);
        // The values are written before the record is published.
        Assert.Equal(new[] { 123L }, published);
        Assert.Same(custom, left ? service.LeftSideConfig : service.RightSideConfig);
        // The side that asked for nothing keeps the very record it started with.
        Assert.Same(left ? rightStart : leftStart, left ? service.RightSideConfig : service.LeftSideConfig);
    }

    [Fact]
    public void A_later_request_replaces_side_and_record_and_an_accept_before_any_request_changes_nothing()
    {
        var leftStart = Configs.New();
        var rightStart = Configs.New();
        var service = new SimulationService(leftStart, rightStart);
        var modal = new FakeModal();
        _ = new CustomSettingsModalPresenter(modal, service);
        // With no request there is no side and no record to write to, so the accept must return
        // without calling ApplyChanges; the empty log confirms it.
        modal.Accept();
        Assert.Same(leftStart, service.LeftSideConfig);
        Assert.Empty(modal.Log);

        var first = Configs.New();
        var second = Configs.New();
        service.RequestLeftCustomConfig(first);
        service.RequestRightCustomConfig(second);
        // The right side's request came last, so this accept belongs to it alone, and the first
        // record, asked for on the left, is never put in force.
        modal.Accept();
        Assert.Same(leftStart, service.LeftSideConfig);
        Assert.Same(second, service.RightSideConfig);
    }
}
