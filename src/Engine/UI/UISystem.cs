using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases, the layout pass, the drawing order and hit-testing, the event
/// system (in the frame's input step) and the render pass (at order 100). Made with the first canvas.
/// </summary>
internal sealed class UISystem
{
    private static readonly object Key = new();

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<LayoutGroup> layoutGroups = new();
    private readonly List<InteractiveControl> controls = new();
    private int registrations;

    // Scratch lists reused every frame: the layout pass and the hit test run once per frame each.
    private readonly List<Canvas> canvasScratch = new();
    private readonly List<(int Depth, int Index, LayoutGroup Group)> groupScratch = new();
    private readonly List<InteractiveControl> selectableScratch = new();
    private readonly List<Canvas> sortedScratch = new();
    private readonly List<(Graphic Graphic, GroupState State)> graphicScratch = new();

    private UISystem(Runtime runtime)
    {
        this.runtime = runtime;
        Pointers = new PointerDispatcher(runtime, this);
        RenderPass = new UIRenderPass(this);
        runtime.Render.AddPass(RenderPass);
        runtime.AddInputHandler(Pointers.Process, 100);
    }

    public static UISystem For(Runtime runtime) => runtime.GetLocal(Key, () => new UISystem(runtime));

    public PointerDispatcher Pointers { get; }

    public UIRenderPass RenderPass { get; }

    public Runtime Runtime => runtime;

    public void Register(Canvas canvas)
    {
        canvas.RegistrationIndex = registrations++;
        canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => canvases.Remove(canvas);

    public void Register(LayoutGroup group) => layoutGroups.Add(group);

    public void Unregister(LayoutGroup group) => layoutGroups.Remove(group);

    public void Register(InteractiveControl control) => controls.Add(control);

    public void Unregister(InteractiveControl control) => controls.Remove(control);

    /// <summary>
    /// Brings sizes and placements up to date before input and before drawing: root canvases follow the
    /// screen, layout groups arrange their children (outer groups first), controls show their state.
    /// </summary>
    public void UpdateLayout()
    {
        canvasScratch.Clear();
        canvasScratch.AddRange(canvases);
        foreach (var c in canvasScratch)
            if (c.IsRunning) Run(c, static c => c.Refresh());
        canvasScratch.Clear();
        if (layoutGroups.Count > 0)
        {
            // Outer groups first; groups at one depth in the order they came.
            groupScratch.Clear();
            for (var i = 0; i < layoutGroups.Count; i++)
                if (layoutGroups[i].IsRunning) groupScratch.Add((Depth(layoutGroups[i].Transform), i, layoutGroups[i]));
            groupScratch.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index));
            foreach (var (_, _, g) in groupScratch) Run(g, static g => g.Arrange());
            groupScratch.Clear();
        }
        selectableScratch.Clear();
        selectableScratch.AddRange(controls);
        foreach (var s in selectableScratch)
            if (!s.IsDestroyed) Run(s, static s => s.RefreshVisuals());
        selectableScratch.Clear();
    }

    /// <summary>Runs a step of one UI object, logging what it throws so that the others still run.</summary>
    private void Run<T>(T target, Action<T> step)
    {
        try
        {
            step(target);
        }
        catch (Exception e)
        {
            runtime.ReportException(e);
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Canvases that draw on their own, bottom first: world-space ones, then overlays, each by sorting order.</summary>
    public List<Canvas> SortedCanvases() => SortedCanvases(new List<Canvas>());

    /// <summary>Fills the list (emptied first) with the canvases that draw on their own, bottom first.</summary>
    public List<Canvas> SortedCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in canvases)
            if (c.IsRunning && c.IsSortingRoot) list.Add(c);
        list.Sort((a, b) =>
        {
            var wa = a.IsWorldSpace ? 0 : 1;
            var wb = b.IsWorldSpace ? 0 : 1;
            if (wa != wb) return wa.CompareTo(wb);
            var so = a.DrawOrder.CompareTo(b.DrawOrder);
            return so != 0 ? so : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
        });
        return list;
    }

    /// <summary>The graphics of a canvas in drawing order (later ones on top), with the group state each one is under.</summary>
    public void CollectGraphics(Canvas canvas, List<(Graphic Graphic, GroupState State)> into)
    {
        var start = GroupState.FromAncestors(canvas.Transform.Parent);
        Walk(canvas.Transform, canvas, start, into);
    }

    private static void Walk(Transform t, Canvas owner, GroupState state, List<(Graphic, GroupState)> into)
    {
        var sceneObject = t.SceneObject;
        if (!sceneObject.IsActiveInTree) return;
        if (t != owner.Transform && sceneObject.GetComponent<Canvas>() is { SortsSeparately: true } nested && nested.IsRunning) return;
        state = state.Enter(sceneObject);
        foreach (var c in sceneObject.Components)
            if (c is Graphic g && g.IsRunning) into.Add((g, state));
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), owner, state, into);
    }

    /// <summary>
    /// The topmost graphic under a screen point (origin bottom left) that takes the pointer, optionally
    /// only among the graphics below a root.
    /// </summary>
    public PointerHit Raycast(Vector2 screenPoint, Transform? onlyUnder)
    {
        var sorted = SortedCanvases(sortedScratch);
        var graphics = graphicScratch;
        for (var ci = sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = sorted[ci];
            graphics.Clear();
            CollectGraphics(canvas, graphics);
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var (g, state) = graphics[i];
                if (!g.CatchesPointer || !state.CatchesPointer) continue;
                if (onlyUnder is not null && !g.Transform.IsChildOf(onlyUnder)) continue;
                if (!Hits(g, canvas, screenPoint)) continue;
                return new PointerHit { Graphic = g, Canvas = canvas, ScreenPosition = screenPoint, Depth = ci * 1_000_000 + i };
            }
        }
        return default;
    }

    private static bool Hits(Graphic g, Canvas canvas, Vector2 screenPoint)
    {
        var world = canvas.ScreenToWorld(screenPoint);
        if (!Matrix4x4.Invert(g.Transform.LocalToWorld, out var inverse)) return false;
        var local = Vector3.Transform(world, inverse);
        return g.Raycast(new Vector2(local.X, local.Y));
    }
}
