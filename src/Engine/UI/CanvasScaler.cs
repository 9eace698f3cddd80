using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant factor, or one that makes a layout
/// made for a reference resolution fit the screen.
/// </summary>
public sealed class CanvasScaler : ScriptComponent
{
    public enum ScaleMode { ConstantFactor, FitReferenceResolution }

    public enum ScreenMatchMode
    {
        /// <summary>Blends, on a logarithmic scale, between fitting the width (0) and the height (1).</summary>
        MatchWidthOrHeight,

        /// <summary>The smaller of the two factors: the whole reference area stays visible.</summary>
        Expand,

        /// <summary>The larger of the two factors: the reference area fills the screen.</summary>
        Shrink,
    }

    [SceneData] private ScaleMode mode = ScaleMode.ConstantFactor;
    [SceneData] private float constantScale = 1f;
    [SceneData] private Vector2 reference = new(800f, 600f);
    [SceneData] private ScreenMatchMode match = ScreenMatchMode.MatchWidthOrHeight;
    [SceneData] private float matchFactor;
    [SceneData] private float minimumScale;

    public ScaleMode Scaling
    {
        get => mode;
        set { mode = value; Apply(); }
    }

    /// <summary>The factor in <see cref="ScaleMode.ConstantFactor"/> mode.</summary>
    public float ScaleFactor
    {
        get => constantScale;
        set { constantScale = value; Apply(); }
    }

    public Vector2 ReferenceResolution
    {
        get => reference;
        set { reference = value; Apply(); }
    }

    public ScreenMatchMode MatchMode
    {
        get => match;
        set { match = value; Apply(); }
    }

    /// <summary>0 scales by the width, 1 by the height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => matchFactor;
        set { matchFactor = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    /// <summary>
    /// The least factor a screen-size scaling may give (0: no floor), so that text keeps a readable size
    /// on small screens; a layout that must fit them then has fewer units to work with.
    /// </summary>
    public float MinimumScaleFactor
    {
        get => minimumScale;
        set { minimumScale = float.IsFinite(value) ? Math.Max(0f, value) : 0f; Apply(); }
    }

    /// <summary>The factor this scaler gives for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (mode == ScaleMode.ConstantFactor) return constantScale;
        if (reference.X <= 0 || reference.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
        var byWidth = screenSize.X / reference.X;
        var byHeight = screenSize.Y / reference.Y;
        var factor = match switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
            _ => MathF.Pow(2f, Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), matchFactor)),
        };
        return MathF.Max(factor, minimumScale);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal void ApplyTo(Canvas canvas)
    {
        var runtime = SceneObject.Runtime;
        canvas.SetScaleFromScaler(ComputeScaleFactor(new Vector2(runtime.ScreenWidth, runtime.ScreenHeight)));
    }

    private void Apply()
    {
        if (IsDestroyed || !Enabled) return;
        SceneObject.GetComponent<Canvas>()?.Refresh();
    }

    internal override void OnAttached() => Apply();

    public override void OnCreated() => Apply();

    internal override void OnEnabledChanged()
    {
        base.OnEnabledChanged();
        SceneObject.GetComponent<Canvas>()?.Refresh();
    }
}
