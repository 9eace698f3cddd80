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
    [SceneData] private Color colorValue = Color.white;

    /// <summary>Whether the pointer can hit this graphic (and so block what lies behind it).</summary>
    public bool raycastTarget = true;

    private MeshBuilder? cachedMesh;

    /// <summary>Multiplied in when drawing, set by a selectable to show its state.</summary>
    internal Color StateTint { get; set; } = Color.white;

    /// <summary>Alpha multiplied in when drawing, set by a toggle to show or hide its mark.</summary>
    internal float StateAlpha { get; set; } = 1f;

    public virtual Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    public LayoutRect LayoutRect => (LayoutRect)transform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture? mainTexture => null;

    internal override void OnAttached()
    {
        if (transform is not Engine.UI.LayoutRect)
            throw new InvalidOperationException($"{GetType().Name} needs a layout rectangle: create '{name}' with new SceneObject(name, typeof(LayoutRect)).");
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void BuildMesh(MeshBuilder vh)
    {
        vh.Clear();
        var r = LayoutRect.rect;
        AddQuad(vh, r, color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Builds the mesh as it will be drawn: the graphic's own, then the modifiers on its object.</summary>
    public void PopulateMesh(MeshBuilder vh)
    {
        vh.Clear();
        BuildMesh(vh);
        foreach (var c in SceneObject.Components)
            if (c is IMeshEditor m && c is not SwitchableComponent { enabled: false } && !c.IsDestroyed) m.EditMesh(vh);
    }

    /// <summary>The mesh as it will be drawn, built now (in the local space of the rectangle).</summary>
    public MeshBuilder GetMesh()
    {
        var vh = new MeshBuilder();
        PopulateMesh(vh);
        return vh;
    }

    internal MeshBuilder BuildForDrawing()
    {
        cachedMesh ??= new MeshBuilder();
        PopulateMesh(cachedMesh);
        return cachedMesh;
    }

    /// <summary>Whether a point in the rectangle's local space hits this graphic.</summary>
    public virtual bool Raycast(Vector2 localPoint) => LayoutRect.rect.Contains(localPoint);

    /// <summary>Sizes the rectangle to the content's own size, where the content has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The product of the alphas of the canvas groups above, as drawing applies it.</summary>
    public float GetInheritedAlpha() => GroupState.FromAncestors(transform).Alpha;

    /// <summary>The colour as drawn before the vertex colours: state tint, mark visibility and group alpha included.</summary>
    public Color GetDrawnColor()
    {
        var c = color * StateTint;
        c.a *= StateAlpha * GetInheritedAlpha();
        return c;
    }

    protected static void AddQuad(MeshBuilder vh, Rect r, ColorBytes color, Rect uv)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), color, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), color, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), color, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), color, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}

/// <summary>What the canvas groups above an object add up to.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState Neutral = new(1f, true, true);

    /// <summary>Combines the enabled groups on one object with what lies above it.</summary>
    public GroupState Enter(SceneObject go)
    {
        var state = this;
        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { enabled: true } g || g.IsDestroyed) continue;
            state = g.ignoreParentGroups
                ? new GroupState(g.alpha, g.interactable, g.blocksRaycasts)
                : new GroupState(state.Alpha * g.alpha, state.Interactable && g.interactable, state.BlocksRaycasts && g.blocksRaycasts);
        }
        return state;
    }

    /// <summary>The state at a transform, from the groups on it and on its ancestors.</summary>
    public static GroupState FromAncestors(Transform? t)
    {
        var chain = new List<SceneObject>();
        for (var p = t; p is not null; p = p.parent) chain.Add(p.SceneObject);
        var state = Neutral;
        for (var i = chain.Count - 1; i >= 0; i--) state = state.Enter(chain[i]);
        return state;
    }
}
