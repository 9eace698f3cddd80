using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Curves over time that drive properties of an object and its descendants. Each curve names the
/// object by a path from the animated object ("" for itself, "Panel/Title" below it), the component
/// type and a property: <c>localPosition.x|y|z</c>, <c>localScale.x|y|z</c>, <c>localEulerAngles.z</c>,
/// <c>anchoredPosition.x|y</c>, <c>sizeDelta.x|y</c> (transforms), <c>alpha</c> (canvas groups),
/// <c>color.r|g|b|a</c> (graphics) and <c>active</c> (scene objects, on above 0.5).
/// </summary>
public sealed class AnimationClip
{
    private static readonly string[] Properties =
    {
        "localPosition.x", "localPosition.y", "localPosition.z", "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.z", "anchoredPosition.x", "anchoredPosition.y", "sizeDelta.x", "sizeDelta.y",
        "alpha", "color.r", "color.g", "color.b", "color.a", "active",
    };

    private readonly List<Binding> bindings = new();

    public AnimationClip(string name = "") => this.Name = name;

    public string Name { get; set; }

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Seconds until the last key of any curve.</summary>
    public float Length => bindings.Count == 0 ? 0f : bindings.Max(b => b.Curve.Length == 0 ? 0f : b.Curve[b.Curve.Length - 1].Time);

    internal IReadOnlyList<Binding> Bindings => bindings;

    internal sealed record Binding(string Path, Type Type, string Property, AnimationCurve Curve);

    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve curve)
    {
        if (Array.IndexOf(Properties, propertyName) < 0)
            throw new ArgumentException($"An animation cannot drive '{propertyName}'; it drives {string.Join(", ", Properties)}.", nameof(propertyName));
        bindings.RemoveAll(b => b.Path == relativePath && b.Type == type && b.Property == propertyName);
        bindings.Add(new Binding(relativePath ?? "", type, propertyName, curve ?? throw new ArgumentNullException(nameof(curve))));
    }

    /// <summary>Sets every driven property of the object's tree to its value at a time.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        foreach (var b in bindings)
        {
            var target = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
            if (target is null) continue;
            Apply(target.SceneObject, b, b.Curve.Evaluate(time));
        }
    }

    private static void Apply(SceneObject go, Binding b, float v)
    {
        var dot = b.Property.IndexOf('.');
        var head = dot < 0 ? b.Property : b.Property[..dot];
        var axis = dot < 0 ? ' ' : b.Property[dot + 1];
        switch (head)
        {
            case "active":
                go.SetActive(v > 0.5f);
                return;
            case "alpha":
                if (go.GetComponent(b.Type) is CanvasGroup g) g.Alpha = v;
                return;
            case "color":
                if (go.GetComponent(b.Type) is Graphic graphic)
                {
                    var c = graphic.Color;
                    if (axis == 'r') c.R = v;
                    else if (axis == 'g') c.G = v;
                    else if (axis == 'b') c.B = v;
                    else c.A = v;
                    graphic.Color = c;
                }
                return;
        }
        var t = go.Transform;
        switch (head)
        {
            case "localPosition":
                t.LocalPosition = With(t.LocalPosition, axis, v);
                break;
            case "localScale":
                t.LocalScale = With(t.LocalScale, axis, v);
                break;
            case "localEulerAngles":
                t.LocalEulerAngles = With(t.LocalEulerAngles, axis, v);
                break;
            case "anchoredPosition" when t is LayoutRect rt:
                rt.AnchoredPosition = With2(rt.AnchoredPosition, axis, v);
                break;
            case "sizeDelta" when t is LayoutRect rt:
                rt.SizeDelta = With2(rt.SizeDelta, axis, v);
                break;
        }
    }

    private static Vector3 With(Vector3 p, char axis, float v) => axis switch
    {
        'x' => p with { X = v },
        'y' => p with { Y = v },
        _ => p with { Z = v },
    };

    private static Vector2 With2(Vector2 p, char axis, float v) => axis == 'x' ? p with { X = v } : p with { Y = v };
}
