using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a coloured mesh over the object's rectangle. Subclasses build the mesh in
/// <see cref="BuildMesh"/>; components implementing <see cref="IMeshEditor"/> on the same object
/// then get to change it. The mesh is rebuilt whenever it is needed, so a change of colour, size or
/// content shows in the next frame without marking anything.
/// </summary>
public abstract class Graphic : ScriptComponent
{
    [SceneData] private Color colorValue = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so block what lies behind it).</summary>
    public bool CatchesPointer = true;

    private MeshBuilder? cachedMesh;

    /// <summary>Multiplied in when drawing, set by a control to show its state.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Alpha multiplied in when drawing, set by a toggle to show or hide its mark.</summary>
    internal float StateAlpha { get; set; } = 1f;

    public virtual Color Color
    {
        get => colorValue;
        set => colorValue = value;
    }

    public LayoutRect LayoutRect => (LayoutRect)Transform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    internal override void OnAttached()
    {
        if (Transform is not Engine.UI.LayoutRect)
            throw new InvalidOperationException($"{GetType().Name} needs a layout rectangle: create '{Name}' with new SceneObject(name, typeof(LayoutRect)).");
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        var r = LayoutRect.Rect;
        AddQuad(vh, r, Color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Builds the mesh as it will be drawn: the graphic's own, then the modifiers on its object.</summary>
    public void FillMesh(MeshBuilder vh)
    {
        vh.Clear();
        BuildMesh(vh);
        foreach (var c in SceneObject.Components)
            if (c is IMeshEditor m && c is not SwitchableComponent { Enabled: false } && !c.IsDestroyed) m.EditMesh(vh);
    }

    /// <summary>The mesh as it will be drawn, built now (in the local space of the rectangle).</summary>
    public MeshBuilder Mesh
    {
        get
        {
            var vh = new MeshBuilder();
            FillMesh(vh);
            return vh;
        }
    }

    internal MeshBuilder BuildForDrawing()
    {
        cachedMesh ??= new MeshBuilder();
        FillMesh(cachedMesh);
        return cachedMesh;
    }

    /// <summary>Whether a point in the rectangle's local space hits this graphic.</summary>
    public virtual bool Raycast(Vector2 localPoint) => LayoutRect.Rect.Contains(localPoint);

    /// <summary>Sizes the rectangle to the content's own size, where the content has one.</summary>
    public virtual void SizeToContent() { }

    /// <summary>The product of the alphas of the canvas groups above, as drawing applies it.</summary>
    public float InheritedAlpha => GroupState.FromAncestors(Transform).Alpha;

    /// <summary>The colour as drawn before the vertex colours: state tint, mark visibility and group alpha included.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * StateTint;
            c.A *= StateAlpha * InheritedAlpha;
            return c;
        }
    }

    protected static void AddQuad(MeshBuilder vh, Rect r, ColorBytes color, Rect uv)
    {
        var start = vh.CurrentVertCount;
        vh.AddVertex(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        vh.AddVertex(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        vh.AddVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        vh.AddVertex(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}

/// <summary>What the canvas groups above an object add up to.</summary>
internal readonly record struct GroupState(float Alpha, bool AcceptsInput, bool CatchesPointer)
{
    public static readonly GroupState Neutral = new(1f, true, true);

    /// <summary>Combines the enabled groups on one object with what lies above it.</summary>
    public GroupState Enter(SceneObject sceneObject)
    {
        var state = this;
        foreach (var c in sceneObject.Components)
        {
            if (c is not CanvasGroup { Enabled: true } g || g.IsDestroyed) continue;
            state = g.IgnoreParentGroups
                ? new GroupState(g.Alpha, g.AcceptsInput, g.CatchesPointer)
                : new GroupState(state.Alpha * g.Alpha, state.AcceptsInput && g.AcceptsInput, state.CatchesPointer && g.CatchesPointer);
        }
        return state;
    }

    /// <summary>The state at a transform, from the groups on it and on its ancestors.</summary>
    public static GroupState FromAncestors(Transform? t) =>
        // The root's groups first, down to the transform's own; by recursion, as this runs for every
        // selectable every frame and a list of the chain would be garbage each time.
        t is null ? Neutral : FromAncestors(t.Parent).Enter(t.SceneObject);
}
