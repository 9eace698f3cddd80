/*
 * Boots several headless hosts in one process and checks that the static BaseInit properties and
 * the popup factory answer for the current runtime. Booted creates and starts a world, and Read
 * takes a snapshot of what the statics return at that moment. The order of boot, Read and
 * MakeCurrent therefore decides which world is being examined, both on one thread and across
 * parallel ones.
 */
using Engine.Core;
using Engine.Hosting;
using Vantor.Base.Framework.Boot;
using Vantor.Base.Framework.NativePopups;

namespace Vantor.Base.Framework.Tests;

/// <summary>
/// Many worlds run in one process (parallel tests, an ensemble of comparison runs): each booted world
/// has its own service registry, popup actions and loader, and never sees another world's.
/// </summary>
public class PerRuntimeRegistryTests
{
    /// <summary>
    /// Record equality compares all the members, so one Assert.Equal covers a whole registry.
    /// </summary>
    private sealed record Registry(object? Config, object? Metrics, object? Ads, object? AdDebug, object? Cloud, object Loader, object RateUs);

    /// <summary>
    /// Takes no host argument: the result depends on which runtime is current when it is called.
    /// </summary>
    private static Registry Read() => new(BaseInit.AppBaseConfig, BaseInit.BaseMetrics, BaseInit.AdShower, BaseInit.OnAdDebugCallback,
        BaseInit.CloudServices, BaseInit.LoaderView, NativePopupsActionFactory.TryToShowNativeRateUsPopup());

    /// <summary>
    /// Configuration must precede the start of the boot scene. The new world is left current, and
    /// the caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Booted()
    {
        var host = Hosts.New();
        Boot.Configure(host);
        BootScene.Start(host.Runtime);
        host.Step(5);
        return host;
    }

    [Fact]
    public void Two_worlds_booted_side_by_side_keep_their_own_registries()
    {
        using var first = Booted();
        // Has to be read before the second boot, which makes the other world current.
        var a = Read();
        using var second = Booted();
        var b = Read();

        // Switches back to the first world; the fresh snapshot must equal the one taken before the
        // second boot.
        first.Runtime.MakeCurrent();
        var aAgain = Read();

        Assert.All(new[] { a.Config, a.Metrics, a.Ads, a.AdDebug, a.Cloud }, Assert.NotNull);
        Assert.Equal(a, aAgain);
        Assert.NotSame(a.Config, b.Config);
        Assert.NotSame(a.Metrics, b.Metrics);
        Assert.NotSame(a.Ads, b.Ads);
        Assert.NotSame(a.AdDebug, b.AdDebug);
        Assert.NotSame(a.Cloud, b.Cloud);
        Assert.NotSame(a.Loader, b.Loader);
        Assert.NotSame(a.RateUs, b.RateUs);
    }

    [Fact]
    public void A_world_that_has_not_booted_sees_no_registry_of_a_booted_one()
    {
        using var booted = Booted();
        // Created last and therefore current, so the null checks below look at this world although
        // the booted one is still alive.
        using var fresh = Hosts.New();

        Assert.Null(BaseInit.AppBaseConfig);
        Assert.Null(BaseInit.BaseMetrics);
        Assert.Null(BaseInit.AdShower);
        Assert.Null(BaseInit.CloudServices);
        booted.Runtime.MakeCurrent();
        Assert.NotNull(BaseInit.BaseMetrics);
    }

    [Fact]
    public void Worlds_booted_on_parallel_threads_each_find_their_own_registry()
    {
        var registries = new Registry[8];
        var threads = Enumerable.Range(0, registries.Length).Select(i => new Thread(() =>
        {
            using var host = Booted();
            // Step on, so boots of other threads interleave with this one before it reads.
            host.Step(20);
            // Each thread writes its own slot and the array is read after Join, so no lock is
            // needed.
            registries[i] = Read();
            Assert.Same(host.Runtime, Runtime.Current);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(registries, r => Assert.NotNull(r.Metrics));
        // Eight distinct instances from eight threads mean that no two worlds shared one.
        Assert.Equal(registries.Length, registries.Select(r => r.Metrics).Distinct().Count());
        Assert.Equal(registries.Length, registries.Select(r => r.Ads).Distinct().Count());
        Assert.Equal(registries.Length, registries.Select(r => r.Cloud).Distinct().Count());
    }
}
