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
    public Camera? SimulationCamera;
    public CanvasScaler? CanvasScaler;
    public CanvasResizer? CanvasResizer;
    public float BarShare = SimulationScene.BarShare;

    /// <summary>Per half, left first: the container's own rectangle (nothing drawn), the counters' panel and the bar.</summary>
    public LayoutRect?[] Containers = new LayoutRect?[2];
    public LayoutRect?[] Counters = new LayoutRect?[2];
    public LayoutRect?[] Bars = new LayoutRect?[2];
    public EngineGraphWidget?[] Graphs = new EngineGraphWidget?[2];
    public LayoutRect? Divider;

    private (int Width, int Height, float Scale) laidOutFor = (-1, -1, -1f);

    /// <summary>The plan in force, for whoever needs to know where things went.</summary>
    public ScreenPlan? Plan { get; private set; }

    public override void OnCreated() => LayOut();

    public override void OnLateFrame()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == (laidOutFor.Width, laidOutFor.Height) && Scale() == laidOutFor.Scale) return;
        // The start-up fit happens once by itself; later sizes ask for it again.
        if (laidOutFor.Width >= 0 && size != (laidOutFor.Width, laidOutFor.Height)) CanvasResizer?.Refit();
        LayOut();
    }

    private float Scale() => CanvasScaler?.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height)) ?? 1f;

    private void LayOut()
    {
        int w = Screen.Width, h = Screen.Height;
        var scale = Scale();
        var camera = SimulationCamera;
        var aspect = camera?.FixedAspect ?? w / (float)h;
        var banner = SimulationScene.BannerHeight(w, h);
        var plan = ScreenPlan.Compute(w, h, scale, aspect, banner, BarShare);
        Plan = plan;
        laidOutFor = (w, h, scale);
        if (camera is not null) camera.ScreenArea = plan.CameraPixels;

        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            if (Containers[side] is { } container) SetRect(container, plan.Containers[side]);
            if (Bars[side] is { } bar)
            {
                var r = plan.Bars[side];
                SetRect(bar, Rect.FromCorners(r.XMin + (left ? 8f : 4f), r.YMin + 6f, r.XMax - (left ? 4f : 8f), r.YMax - 6f));
            }
            if (Counters[side] is { } panel)
            {
                var corner = new Vector2(left ? 0f : 1f, 1f);
                var at = plan.CounterCorners[side];
                ControlFactory.Place(panel, corner, new Vector2(left ? at.X : -at.X, at.Y), panel.SizeBeyondAnchors, corner);
            }
        }
        if (Divider is not null) SetRect(Divider, plan.Divider);
        foreach (var graph in Graphs) graph?.FollowArea();
    }

    /// <summary>Places a rectangle of the canvas root at a box given in canvas units from the lower left.</summary>
    private static void SetRect(LayoutRect rt, Rect r)
    {
        rt.LowerLeftAnchor = Vector2.Zero;
        rt.UpperRightAnchor = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeBeyondAnchors = new Vector2(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height));
        rt.AnchoredPosition = r.Position;
    }
}
