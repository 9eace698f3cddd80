/*
 * Computes contrast ratios from sRGB colours and asserts at least 3:1 for the agents' outlines on
 * the container and for the capacity label on its backdrop. Channel linearises one component,
 * Luminance weighs the three, and Ratio compares two luminances. Ratio ignores alpha, so the
 * outline colours get A = 1 and the backdrop is blended onto its band with Over before they are
 * compared.
 */
using Engine.Core;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>What carries meaning stands out from what it is drawn on by at least 3:1 (relative luminance, as WCAG counts it).</summary>
public class ContrastTests
{
    /// <summary>
    /// Undoes the sRGB curve: values up to 0.04045 lie on a straight segment, the rest on a power
    /// curve. An input of 0.5 gives about 0.214.
    /// </summary>
    private static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// The weights add up to 1, so white has luminance 1 and black 0.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    public static double Ratio(Color a, Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        // Lighter over darker, so the order of the arguments does not matter; 0.05 keeps the
        // divisor above zero. White on black gives 1.05 / 0.05 = 21.
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    /// <summary>
    /// Takes under as opaque, which is why the result has alpha 1. Black at alpha 0.5 over 0.8
    /// gives 0.4.
    /// </summary>
    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1f);

    [Fact]
    public void Every_states_outline_stands_out_from_the_container()
    {
        using var host = Hosts.WithScene();
        foreach (var config in SimulationScene.LoadScenarios(host.Runtime))
            foreach (var color in new[] { config.normalColor, config.infectedColor, config.curedColor, DiseaseRules.ExposedColor(config.infectedColor), DiseaseRules.DeadColor })
            {
                // Static and dead agents are translucent, and their rings are the same colour at full opacity.
                Assert.True(Ratio(color with { A = 1f }, SimulationScene.BackgroundColor) >= 3.0, $"{color} on the container");
            }
        // The ratios above were taken at full opacity, so they hold for faded agents as long as
        // this flag keeps their outline.
        Assert.All(new ScreenParts(host).Agents(true), a => Assert.True(a.SceneObject.GetComponent<Engine.Rendering.SpriteView>()!.OutlineWhenFaded));
    }

    [Fact]
    public void The_hospital_capacitys_label_reads_on_its_backdrop_over_any_band()
    {
        using var host = Hosts.WithScene();
        var graph = new ScreenParts(host).Graph(true);
        var label = graph.CapacityLabel!;
        var backdrop = label.Transform.Parent!.SceneObject.GetComponent<Engine.UI.Image>()!;
        var config = ServiceLocator.SimulationService().LeftSideConfig;
        foreach (var band in new[] { config.normalColor, config.infectedColor, config.curedColor })
            Assert.True(Ratio(label.Color, Over(backdrop.Color, band)) >= 3.0, $"the label on its backdrop over {band}");
    }
}
