/*
 * Covers the small services around the simulation: default record values, publishing of configs
 * and commands, how the locator finds or builds its service, application start-up settings,
 * singleton assets and the statistics stream. Locator tests build a sleeping scene, add one
 * selector per side with AddSelector, and only then wake it, because a waking selector already
 * asks for the service. Tests of SimulationService itself construct it directly and log what
 * subscribers receive. The locator answers for the current runtime, so creating or switching hosts
 * changes its result.
 */
using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Utils.EngineDelivery;
using Vantor.App.Visualization.Core;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Tests;

public class ServiceTests
{
    [Fact]
    public void A_new_record_holds_the_defaults()
    {
        using var host = Hosts.New();
        var c = DataAsset.Create<SimulationConfig>();

        // Comparing a single tuple checks the eleven values at once, by position, so both sides
        // must list them in the same order. The count is a long, hence 50L.
        Assert.Equal(
            (40f, 50L, 1f, 1f, 8f, false, 0.3f, 10f, 6f, 0f, 0.2f),
            (c.simulationTimeInSeconds, c.actorCount, c.actorSize, c.actorSpeed, c.actorSecondsToGetCured, c.hasLockdown,
                c.lockdownHeight, c.lockdownSeconds, c.lockdownSecondsToOpen, c.staticPercentage, c.containerBottomMargin));
        Assert.Equal(new[] { Color.Clear, Color.Clear, Color.Clear }, new[] { c.normalColor, c.infectedColor, c.curedColor });
    }

    /// <summary>
    /// The subscriber reads the property back during the callback. Had the service published first
    /// and stored afterwards, the list would hold the old left config instead of the new one.
    /// </summary>
    [Fact]
    public void Setting_a_side_stores_before_publishing_and_leaves_the_other_side_alone()
    {
        using var host = Hosts.New();
        var left = Configs.New();
        var right = Configs.New();
        var next = Configs.New();
        var service = new SimulationService(left, right);
        var seenInside = new List<SimulationConfig>();
        var rightUpdates = 0;
        service.OnLeftSideConfigUpdate.Subscribe(published =>
        {
            Assert.Same(next, published);
            seenInside.Add(service.LeftSideConfig);
        });
        service.OnRightSideConfigUpdate.Subscribe(_ => rightUpdates++);

        service.SetSimulationConfig(true, next);
        // Setting the same instance again must publish again; equal values are not filtered out,
        // which is why two entries are expected.
        service.SetSimulationConfig(true, next);

        Assert.Equal(new[] { next, next }, seenInside);
        Assert.Same(right, service.RightSideConfig);
        Assert.Equal(0, rightUpdates);
    }

    /// <summary>
    /// A custom request is only a message. Subscribers hear it on the matching side, while both
    /// stored configs stay the same and no left config update is published.
    /// </summary>
    [Fact]
    public void A_custom_request_is_published_on_its_side_only_and_changes_no_scenario()
    {
        using var host = Hosts.New();
        var left = Configs.New();
        var right = Configs.New();
        var custom = Configs.New();
        var service = new SimulationService(left, right);
        var requests = new List<string>();
        // The question mark marks a delivery with the wrong config, so the comparison of the list
        // below checks both the side and the instance passed.
        service.OnLeftCustomConfigRequested.Subscribe(c => requests.Add(c == custom ? "left" : "left?"));
        service.OnRightCustomConfigRequested.Subscribe(c => requests.Add(c == custom ? "right" : "right?"));
        var configUpdates = 0;
        service.OnLeftSideConfigUpdate.Subscribe(_ => configUpdates++);

        service.RequestLeftCustomConfig(custom);
        service.RequestRightCustomConfig(custom);

        Assert.Equal(new[] { "left", "right" }, requests);
        Assert.Same(left, service.LeftSideConfig);
        Assert.Same(right, service.RightSideConfig);
        Assert.Equal(0, configUpdates);
    }

    /// <summary>
    /// The first Play logs a and b. The late subscriber gets nothing for that past command, then
    /// joins as third on the second Play. That second Play arrives although no Stop came between,
    /// so commands are not filtered by state.
    /// </summary>
    [Fact]
    public void Commands_reach_current_subscribers_in_order_without_replay_or_filtering()
    {
        using var host = Hosts.New();
        var service = new SimulationService(Configs.New(), Configs.New());
        var log = new List<string>();
        service.OnPlay.Subscribe(_ => log.Add("a:play"));
        service.OnPlay.Subscribe(_ => log.Add("b:play"));
        service.OnStop.Subscribe(_ => log.Add("a:stop"));
        service.OnReset.Subscribe(_ => log.Add("a:reset"));

        service.Play();
        service.OnPlay.Subscribe(_ => log.Add("late:play"));
        service.Play();
        service.Reset();
        service.Stop();

        Assert.Equal(new[] { "a:play", "b:play", "a:play", "b:play", "late:play", "a:reset", "a:stop" }, log);
    }

    [Fact]
    public void The_locator_builds_one_service_from_each_sides_selector()
    {
        using var host = Hosts.New();
        var configs = new[] { Configs.New(), Configs.New(), Configs.New() };
        var scene = SceneRoot();
        // The right selector comes first in the scene: the search goes by side, not by order.
        AddSelector(scene, leftSide: false, configs, selectedIndex: 2);
        AddSelector(scene, leftSide: true, configs, selectedIndex: 1);
        // Waking the root is what starts the selectors. By now both are present, so whichever
        // wakes first can find the other side's choice.
        scene.IsActive = true;

        var service = ServiceLocator.SimulationService();

        // The selected indices 1 and 2 decide the configs. Index 0 is left unused, so a locator
        // that ignored the dropdown value would be caught.
        Assert.Same(configs[1], service.LeftSideConfig);
        Assert.Same(configs[2], service.RightSideConfig);
        Assert.Same(service, ServiceLocator.SimulationService());
    }

    [Fact]
    public void Without_a_selector_for_a_side_the_service_cannot_be_made()
    {
        using var host = Hosts.New();
        // Exceptions thrown while components wake are collected by the host instead of reaching
        // the test, so the list has to be attached before the scene is activated.
        var errors = host.CatchErrors();
        var scene = SceneRoot();
        AddSelector(scene, leftSide: true, [Configs.New()], selectedIndex: 0);
        scene.IsActive = true;

        // The selector itself already failed to reach the service as it woke.
        Assert.Contains(errors, e => e is InvalidOperationException);
        Assert.Throws<InvalidOperationException>(() => ServiceLocator.SimulationService());
    }

    /// <summary>
    /// Creating the second host makes it the current one, so the following scene and locator call
    /// belong to it. MakeCurrent then switches back, and the first service must still be there, not
    /// rebuilt.
    /// </summary>
    [Fact]
    public void Each_runtime_has_its_own_service()
    {
        using var first = Hosts.New();
        var firstConfigs = new[] { Configs.New() };
        var firstScene = SceneRoot();
        AddSelector(firstScene, leftSide: true, firstConfigs, 0);
        AddSelector(firstScene, leftSide: false, firstConfigs, 0);
        firstScene.IsActive = true;
        var firstService = ServiceLocator.SimulationService();

        using var second = Hosts.New();
        var secondConfigs = new[] { Configs.New() };
        var secondScene = SceneRoot();
        AddSelector(secondScene, leftSide: true, secondConfigs, 0);
        AddSelector(secondScene, leftSide: false, secondConfigs, 0);
        secondScene.IsActive = true;
        var secondService = ServiceLocator.SimulationService();

        Assert.NotSame(firstService, secondService);
        Assert.Same(secondConfigs[0], secondService.LeftSideConfig);
        first.Runtime.MakeCurrent();
        Assert.Same(firstService, ServiceLocator.SimulationService());
    }

    [Fact]
    public void AppInit_asks_for_sixty_frames_and_a_screen_that_never_sleeps()
    {
        using var host = Hosts.New();
        // The object is active from the start, so the component has applied its settings by the
        // time AddComponent returns; no step is needed.
        new SceneObject("AppInit").AddComponent<AppInit>();

        Assert.Equal(60, host.Runtime.TargetFrameRate);
        Assert.Equal(-1, host.Runtime.SleepTimeout);
    }

    /// <summary>
    /// Instance is null with nothing loaded, then stays with the first asset even after a second
    /// appears. Only once the first is destroyed does the search move on to the second.
    /// </summary>
    [Fact]
    public void A_SingletonAsset_is_found_among_loaded_assets_and_replaced_when_destroyed()
    {
        using var host = Hosts.New();
        Assert.Null(TestSingleton.Instance);

        var first = DataAsset.Create<TestSingleton>();
        Assert.Same(first, TestSingleton.Instance);

        var second = DataAsset.Create<TestSingleton>();
        Assert.Same(first, TestSingleton.Instance);

        Engine.Core.EngineObject.Destroy(first);
        // Destruction is completed by the frame step, so the replacement is checked only after it.
        host.Step();
        Assert.Same(second, TestSingleton.Instance);
    }

    [Fact]
    public void A_stats_record_reaches_the_current_subscribers_in_order_and_keeps_its_map()
    {
        var stats = new StatsService();
        var seen = new List<string>();
        var counts = new Dictionary<InfectionState, long> { [InfectionState.Normal] = 3 };
        // Nobody is subscribed yet, and the stream does not replay: this record must leave no
        // trace in the list of seen entries.
        stats.Record(counts);
        SimulationStatus? received = null;
        stats.StatsStream.Subscribe(s => { seen.Add("first"); received = s; });
        stats.StatsStream.Subscribe(_ => seen.Add("second"));

        stats.Record(counts);

        Assert.Equal(new[] { "first", "second" }, seen);
        // The status carries the caller's own dictionary, not a copy. Changing that map after
        // recording would therefore also change what subscribers have kept.
        Assert.Same(counts, received!.Counts);
    }

    /// <summary>A parent that holds the selectors asleep until all are in place, as a scene does while it is built.</summary>
    private static SceneObject SceneRoot()
    {
        var root = new SceneObject("Scene", typeof(LayoutRect));
        root.IsActive = false;
        return root;
    }

    /// <summary>
    /// Call this while the scene root is asleep. The selector's fields are filled in after
    /// AddComponent, so under an active parent it would wake with no dropdown, view or configs.
    /// </summary>
    private static void AddSelector(SceneObject scene, bool leftSide, SimulationConfig[] configs, int selectedIndex)
    {
        // The view stays asleep: only its side flag is read here.
        var viewObject = new SceneObject(leftSide ? "LeftView" : "RightView");
        // The view has no parent here, so activating the scene root does not wake it.
        viewObject.IsActive = false;
        var view = viewObject.AddComponent<EngineSimulationView>();
        view.leftSide = leftSide;
        var dropdown = ControlFactory.CreateDropdown(scene.Transform, "Selector", configs.Select((_, i) => $"Scenario {i}"));
        // Sets the choice without notifying listeners, so the index is in place before the
        // selector first reads it.
        dropdown.SetValueSilently(selectedIndex);
        var selector = dropdown.SceneObject.AddComponent<EngineConfigSelectorWidget>();
        selector.dropdown = dropdown;
        selector.simulationView = view;
        selector.configsInOrder = configs;
    }
}

/// <summary>
/// A minimal asset type with no members of its own, so the test exercises only what the base class
/// provides.
/// </summary>
public sealed class TestSingleton : SingletonAsset<TestSingleton>;
