using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Curves over time that drive properties of an object and its descendants. Each curve names the
/// object by a path from the animated object ("" for itself, "Panel/Title" below it), the component
/// type and a property: <c>LocalPosition.X|Y|Z</c>, <c>LocalScale.X|Y|Z</c>, <c>LocalEulerAngles.Z</c>,
/// <c>AnchoredPosition.X|Y</c>, <c>SizeBeyondAnchors.X|Y</c> (transforms), <c>Alpha</c> (canvas groups),
/// <c>Color.R|G|B|A</c> (graphics) and <c>Active</c> (scene objects, on above 0.5).
/// </summary>
public sealed class KeyframeAnimation
{
    private static readonly string[] Properties =
    {
        "LocalPosition.X", "LocalPosition.Y", "LocalPosition.Z", "LocalScale.X", "LocalScale.Y", "LocalScale.Z",
        "LocalEulerAngles.Z", "AnchoredPosition.X", "AnchoredPosition.Y", "SizeBeyondAnchors.X", "SizeBeyondAnchors.Y",
        "Alpha", "Color.R", "Color.G", "Color.B", "Color.A", "Active",
    };

    private readonly List<Binding> bindings = new();

    public KeyframeAnimation(string name = "") => this.Name = name;

    public string Name { get; set; }

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Seconds until the last key of any curve.</summary>
    public float Length => bindings.Count == 0 ? 0f : bindings.Max(b => b.Curve.Length == 0 ? 0f : b.Curve[b.Curve.Length - 1].Time);

    internal IReadOnlyList<Binding> Bindings => bindings;

    internal sealed record Binding(string Path, Type Type, string Property, KeyframeCurve Curve);

    public void Bind(string relativePath, Type type, string propertyName, KeyframeCurve curve)
    {
        if (Array.IndexOf(Properties, propertyName) < 0)
            throw new ArgumentException($"An animation cannot drive '{propertyName}'; it drives {string.Join(", ", Properties)}.", nameof(propertyName));
        bindings.RemoveAll(b => b.Path == relativePath && b.Type == type && b.Property == propertyName);
        bindings.Add(new Binding(relativePath ?? "", type, propertyName, curve ?? throw new ArgumentNullException(nameof(curve))));
    }

    /// <summary>Sets every driven property of the object's tree to its value at a time.</summary>
    public void ApplyAt(SceneObject root, float time)
    {
        foreach (var b in bindings)
        {
            var target = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
            if (target is null) continue;
            Apply(target.SceneObject, b, b.Curve.Evaluate(time));
        }
    }

    private static void Apply(SceneObject sceneObject, Binding b, float v)
    {
        var dot = b.Property.IndexOf('.');
        var head = dot < 0 ? b.Property : b.Property[..dot];
        var axis = dot < 0 ? ' ' : b.Property[dot + 1];
        switch (head)
        {
            case "Active":
                sceneObject.IsActive = v > 0.5f;
                return;
            case "Alpha":
                if (sceneObject.GetComponent(b.Type) is CanvasGroup g) g.Alpha = v;
                return;
            case "Color":
                if (sceneObject.GetComponent(b.Type) is Graphic graphic)
                {
                    var c = graphic.Color;
                    if (axis == 'R') c.R = v;
                    else if (axis == 'G') c.G = v;
                    else if (axis == 'B') c.B = v;
                    else c.A = v;
                    graphic.Color = c;
                }
                return;
        }
        var t = sceneObject.Transform;
        switch (head)
        {
            case "LocalPosition":
                t.LocalPosition = With(t.LocalPosition, axis, v);
                break;
            case "LocalScale":
                t.LocalScale = With(t.LocalScale, axis, v);
                break;
            case "LocalEulerAngles":
                t.LocalEulerAngles = With(t.LocalEulerAngles, axis, v);
                break;
            case "AnchoredPosition" when t is LayoutRect rt:
                rt.AnchoredPosition = With2(rt.AnchoredPosition, axis, v);
                break;
            case "SizeBeyondAnchors" when t is LayoutRect rt:
                rt.SizeBeyondAnchors = With2(rt.SizeBeyondAnchors, axis, v);
                break;
        }
    }

    private static Vector3 With(Vector3 p, char axis, float v) => axis switch
    {
        'X' => p with { X = v },
        'Y' => p with { Y = v },
        _ => p with { Z = v },
    };

    private static Vector2 With2(Vector2 p, char axis, float v) => axis == 'X' ? p with { X = v } : p with { Y = v };
}
