using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Visualization.Tests;

/// <summary>The simulation scene's widgets as a test reaches them: found in the scene by type and side.</summary>
internal sealed class ScreenParts
{
    public ScreenParts(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public EnginePlaybackWidget Playback => Hosts.Find<EnginePlaybackWidget>();

    public EngineCustomSettingsModal Modal => Hosts.Find<EngineCustomSettingsModal>();

    public EngineConfigSelectorWidget Selector(bool left) => Hosts.Find<EngineConfigSelectorWidget>(s => s.IsLeftSide() == left);

    public EngineStatsWidget Counters(bool left) => Hosts.Find<EngineStatsWidget>(s => s.simulationView!.IsLeftSide() == left);

    public EngineGraphWidget Graph(bool left) => Hosts.Find<EngineGraphWidget>(g => g.IsLeftSide() == left);

    public EngineSimulationView View(bool left) => Hosts.Find<EngineSimulationView>(v => v.IsLeftSide() == left);

    public string[] CounterTexts(bool left)
    {
        var c = Counters(left);
        return [c.normalLabel!.Content, c.infectedLabel!.Content, c.curedLabel!.Content];
    }

    public EngineAgent[] Agents(bool left)
    {
        var manager = View(left).agentManagerWidget!.Transform;
        return Enumerable.Range(0, manager.ChildCount)
            .Select(i => manager.GetChild(i).SceneObject)
            .Where(g => !g.IsDestroyed)
            .Select(g => g.GetComponent<EngineAgent>()!)
            .ToArray();
    }

    public bool HasBarrier(bool left)
    {
        var colliders = View(left).screenCollidersWidget!.Transform;
        return Enumerable.Range(0, colliders.ChildCount).Select(colliders.GetChild)
            .Any(t => t.Name == "lockdown" && !t.SceneObject.IsDestroyed);
    }

    /// <summary>Columns of the side's graph with at least one painted pixel (one not in the graph's blank colour).</summary>
    public int PaintedColumns(bool left)
    {
        var graph = Graph(left);
        var texture = graph.Texture!;
        ColorBytes blank = graph.BlankColor;
        var n = 0;
        for (var x = 0; x < texture.Width; x++)
        {
            for (var y = 0; y < texture.Height; y++)
            {
                var p = texture.GetPixelBytes(x, y);
                if (p.R != blank.R || p.G != blank.G || p.B != blank.B)
                {
                    n++;
                    break;
                }
            }
        }
        return n;
    }

    public void Click(Component target) => Host.ClickOn(target);

    /// <summary>Opens the side's dropdown with the pointer and picks an item of its list.</summary>
    public void Choose(bool left, int item)
    {
        var dropdown = Selector(left).dropdown!;
        Click(dropdown);
        Host.Step(10);
        Assert.True(dropdown.IsOn, "the dropdown list did not open");
        var entry = dropdown.ListRoot!.GetChild(item);
        Host.ClickOn(entry);
        Host.Step(10);
    }

    public static bool Shown(Button? button) => button is not null && button.SceneObject.IsActiveInTree;
}

/// <summary>
/// What one side's graph was fed: the real-clock reading when Start was pressed and, for every record of
/// the side's stream, the clock and the infected count, taken as the graph takes them.
/// </summary>
internal sealed class SideRows
{
    public SideRows(EngineSimulationView view)
    {
        ServiceLocator.SimulationService().OnPlay.Subscribe(_ => StartSeconds = Time.RealSeconds);
        view.GetStatsService().StatsStream.Subscribe(s => Rows.Add((Time.RealSeconds, s.Counts[InfectionState.Infected])));
    }

    public float StartSeconds { get; private set; } = float.NaN;

    public List<(float Seconds, long Infected)> Rows { get; } = new();

    /// <summary>The first record with the highest infected count.</summary>
    public (float Seconds, long Infected) Peak()
    {
        var max = Rows.Max(r => r.Infected);
        return Rows.First(r => r.Infected == max);
    }

    /// <summary>The graph column of a moment, by the graph's own rule: its width times the share of the duration passed.</summary>
    public int Column(EngineGraphWidget graph, float seconds, float duration) =>
        (int)(graph.TextureDimensions().Width * ((seconds - StartSeconds) / duration));
}
