using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.Core;

namespace Vantor.App.Visualization.Tests;

internal static class Hosts
{
    /// <summary>A headless world on a 1280x720 screen reading the app's own scenario files.</summary>
    public static HeadlessHost New(int width = 1280, int height = 720, int seed = 1) => SimulationHosts.New(width, height, seed);

    /// <summary>The simulation scene, loaded and past its first frames, so every widget has woken and laid out.</summary>
    public static HeadlessHost WithScene(int width = 1280, int height = 720, int seed = 1, Action<Runtime>? beforeLoad = null) =>
        SimulationHosts.WithSimulationScene(width, height, seed, frames: 4, beforeLoad);

    /// <summary>Clicks the middle of a widget's rectangle as the pointer would.</summary>
    public static void ClickOn(this HeadlessHost host, Component target)
    {
        var rect = LayoutRectMath.GetScreenRect((LayoutRect)target.Transform);
        host.Click(rect.Center);
    }

    /// <summary>Presses a slider's track at a fraction of its length and lets go.</summary>
    public static void ClickSliderAt(this HeadlessHost host, Slider slider, float fraction)
    {
        var track = (LayoutRect)slider.HandleRect!.Parent!;
        var rect = LayoutRectMath.GetScreenRect(track);
        host.Click(new Vector2(rect.XMin + rect.Width * fraction, rect.Center.Y));
    }

    public static T Find<T>(Func<T, bool>? where = null) where T : class =>
        Engine.Core.EngineObject.FindAll<T>().Single(t => where?.Invoke(t) ?? true);
}

internal static class Status
{
    public static SimulationStatus Of(long normal, long infected, long cured) =>
        new(new Dictionary<InfectionState, long>
        {
            [InfectionState.Normal] = normal,
            [InfectionState.Infected] = infected,
            [InfectionState.Cured] = cured,
        });

    public static void Record(this StatsService stats, long normal, long infected, long cured) =>
        stats.Record(Of(normal, infected, cured).Counts);
}

/// <summary>Gives each test its own headless world, so records and streams have a runtime to live in.</summary>
public abstract class WithHost : IDisposable
{
    protected WithHost() => Host = Hosts.New();

    protected HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
}

internal static class Cultures
{
    /// <summary>A culture unlike the invariant one: a decimal comma, a dot between thousands and another minus sign.</summary>
    public static CultureInfo Unusual()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NegativeSign = "~";
        return culture;
    }

    public static void With(CultureInfo culture, Action action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
