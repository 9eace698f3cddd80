using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels divided by the scale factor.</summary>
    ScreenOverlay,

    /// <summary>Treated like an overlay: there is one orthographic view of the screen.</summary>
    ScreenThroughCamera,

    /// <summary>A rectangle among the world's objects, in world units, seen through the camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. An overlay canvas at the root of its tree takes the whole screen:
/// its rectangle is the screen size divided by <see cref="ScaleFactor"/>, and its space is screen pixels
/// with the origin at the bottom left. A world-space canvas keeps the rectangle and placement it was
/// given. A canvas inside another one belongs to it unless it overrides the sorting, in which case it is
/// drawn (and hit) on its own at its <see cref="DrawOrder"/>, above lower orders.
/// </summary>
public sealed class Canvas : SwitchableComponent
{
    [SceneData] private RenderMode mode = RenderMode.ScreenOverlay;
    [SceneData] private float scale = 1f;

    /// <summary>The camera of a world-space canvas; the main camera when not set.</summary>
    public Camera? WorldCamera;

    /// <summary>Canvases with higher orders draw above and take the pointer first.</summary>
    public int DrawOrder;

    /// <summary>Whether a nested canvas sorts on its own instead of drawing within its parent canvas.</summary>
    public bool SortsSeparately;

    internal int RegistrationIndex { get; set; }

    public RenderMode RenderMode
    {
        get => mode;
        set
        {
            mode = value;
            Refresh();
        }
    }

    /// <summary>UI units to screen pixels, for overlay canvases; set by a canvas scaler when there is one.</summary>
    public float ScaleFactor
    {
        get => scale;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A scale factor must be positive.");
            if (scale == value) return;
            scale = value;
            Refresh();
        }
    }

    public LayoutRect LayoutRect => (LayoutRect)Transform;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether it draws by itself in the canvas order (a root, or a nested canvas that overrides sorting).</summary>
    internal bool IsSortingRoot => SortsSeparately || IsRootCanvas;

    internal bool IsWorldSpace => RootCanvas.mode == RenderMode.WorldSpace;

    internal Camera? ViewCamera => RootCanvas.WorldCamera ?? Camera.Main;

    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    internal override void OnAttached()
    {
        if (Transform is not Engine.UI.LayoutRect)
            throw new InvalidOperationException($"A canvas needs a layout rectangle: create '{Name}' with new SceneObject(name, typeof(LayoutRect)).");
        UISystem.For(SceneObject.Runtime).Register(this);
        Refresh();
    }

    internal override void OnDetached() => UISystem.For(SceneObject.Runtime).Unregister(this);

    /// <summary>Applies a scaler on the same object, then sizes a root overlay canvas to the screen.</summary>
    internal void Refresh()
    {
        if (IsDestroyed || !IsRootCanvas || mode == RenderMode.WorldSpace) return;
        if (SceneObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler) scaler.ApplyTo(this);
        var runtime = SceneObject.Runtime;
        var w = runtime.ScreenWidth;
        var h = runtime.ScreenHeight;
        LayoutRect.Drive(new Vector2(w / scale, h / scale), new Vector3(w / 2f, h / 2f, 0f), new Vector3(scale, scale, 1f));
    }

    internal void SetScaleFromScaler(float value)
    {
        if (value > 0 && float.IsFinite(value)) scale = value;
    }

    /// <summary>Screen pixels (origin bottom left) of a point in this canvas tree's world space.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        if (!IsWorldSpace) return new Vector2(world.X, world.Y);
        var cam = ViewCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world-space point of this canvas tree under a screen point (origin bottom left).</summary>
    internal Vector3 ScreenToWorld(Vector2 screen)
    {
        if (!IsWorldSpace) return new Vector3(screen, 0f);
        var cam = ViewCamera;
        if (cam is null) return new Vector3(screen, 0f);
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector3(w.X, w.Y, 0f);
    }
}
