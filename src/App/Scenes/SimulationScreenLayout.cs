using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Utils.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Scenes;

/// <summary>
/// Lays the simulation screen out for the window's size, at load and again whenever the size or the UI
/// scale changes: the top row, the camera's picture (the world keeps its shape and is letterboxed, so a
/// running simulation never sees its container change), the bars under the containers and the graphs,
/// which keep what they have painted. Runs after the frame hooks, so a new size is drawn laid out.
/// </summary>
public sealed class SimulationScreenLayout : ScriptComponent
{
    public Camera? simulationCamera;
    public CanvasScaler? canvasScaler;
    public CanvasResizer? canvasResizer;
    public float barShare = SimulationScene.BarShare;

    /// <summary>Per half, left first: the container's own rectangle (nothing drawn), the counters' panel and the bar.</summary>
    public LayoutRect?[] containers = new LayoutRect?[2];
    public LayoutRect?[] counters = new LayoutRect?[2];
    public LayoutRect?[] bars = new LayoutRect?[2];
    public EngineGraphWidget?[] graphs = new EngineGraphWidget?[2];
    public LayoutRect? divider;

    /// <summary>The strip under the bars that holds the lines about both halves.</summary>
    public LayoutRect? strip;

    private (int Width, int Height, float Scale) laidOutFor = (-1, -1, -1f);

    /// <summary>The plan in force, for whoever needs to know where things went.</summary>
    public ScreenPlan? Plan { get; private set; }

    public override void OnCreated() => LayOut();

    public override void OnLateFrame()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == (laidOutFor.Width, laidOutFor.Height) && Scale() == laidOutFor.Scale) return;
        // The start-up fit happens once by itself; later sizes ask for it again.
        if (laidOutFor.Width >= 0 && size != (laidOutFor.Width, laidOutFor.Height)) canvasResizer?.Refit();
        LayOut();
    }

    private float Scale() => canvasScaler?.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height)) ?? 1f;

    private void LayOut()
    {
        int w = Screen.Width, h = Screen.Height;
        var scale = Scale();
        var camera = simulationCamera;
        var aspect = camera?.FixedAspect ?? w / (float)h;
        var banner = SimulationScene.BannerHeight(w, h);
        var plan = ScreenPlan.Compute(w, h, scale, aspect, banner, barShare);
        Plan = plan;
        laidOutFor = (w, h, scale);
        if (camera is not null) camera.ScreenArea = plan.CameraPixels;

        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            if (containers[side] is { } container) SetRect(container, plan.Containers[side]);
            if (bars[side] is { } bar)
            {
                // The bar covers its half of the world's margin exactly, so none of the world shows beside it.
                SetRect(bar, plan.Bars[side]);
            }
            if (counters[side] is { } panel)
            {
                var corner = new Vector2(left ? 0f : 1f, 1f);
                var at = plan.CounterCorners[side];
                ControlFactory.Place(panel, corner, new Vector2(left ? at.X : -at.X, at.Y), panel.SizeDelta, corner);
            }
        }
        if (divider is not null) SetRect(divider, plan.Divider);
        if (strip is not null) SetRect(strip, plan.Strip);
        foreach (var graph in graphs) graph?.FollowArea();
    }

    /// <summary>Places a rectangle of the canvas root at a box given in canvas units from the lower left.</summary>
    private static void SetRect(LayoutRect rt, Rect r)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height));
        rt.AnchoredPosition = r.Position;
    }
}
