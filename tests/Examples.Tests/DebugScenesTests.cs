/*
 * Covers how debug scenes are registered and how one of them is put in place of the scene the boot
 * would load next. The override works by changing SceneToLoad in the configuration found through
 * the `configReference` resource, so the tests register that asset, or leave it out, before they
 * call DebugScenes.
 */
using Engine.Core;
using Engine.Hosting;
using Vantor.Base.Framework.Configuration.EngineDelivery;

namespace Vantor.Example.Tests;

public class DebugScenesTests
{
    [Fact]
    public void Register_adds_every_named_scene()
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1 });
        DebugScenes.Register(host.Runtime);

        Assert.Equal(new[] { "AdsDebug", "PopupTester" }, DebugScenes.Names);
        Assert.All(DebugScenes.Names, n => Assert.True(host.Runtime.Scenes.IsRegistered(n), n));
    }

    [Fact]
    public void Only_a_debug_scene_can_replace_the_boots_next_scene()
    {
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1 });
        var config = DataAsset.Create<AppBaseConfig>();
        config.SceneToLoad = "Simulation";
        var reference = DataAsset.Create<AppBaseConfigReference>();
        reference.AppBaseConfig = config;
        host.Runtime.Resources.Register("configReference", reference);

        // The unknown name is tried first, while the configuration still holds its own scene, so
        // the check after it shows that a refused name changes nothing.
        var error = Assert.Throws<ArgumentException>(() => DebugScenes.LoadAfterBoot(host.Runtime, "Simulation2"));
        Assert.Contains("AdsDebug, PopupTester", error.Message);
        Assert.Equal("Simulation", config.SceneToLoad);

        DebugScenes.LoadAfterBoot(host.Runtime, DebugScenes.PopupTester);
        Assert.Equal(DebugScenes.PopupTester, config.SceneToLoad);
    }

    [Fact]
    public void Without_a_configuration_nothing_is_changed_and_the_boot_reports_the_missing_asset()
    {
        // With no resources directory and nothing registered, the configuration cannot be found.
        // Start must not throw for that; the error is expected in the log once the frames run.
        using var host = new HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = null });

        DebugScenes.Start(host.Runtime, DebugScenes.AdsDebug);
        host.Step(3);

        Assert.Contains(host.Runtime.Log.Messages(LogType.Exception), m => m.Contains("No `configReference` asset found!", StringComparison.Ordinal));
        Assert.Null(host.Runtime.Scenes.GetSceneByName(DebugScenes.AdsDebug));
    }
}
