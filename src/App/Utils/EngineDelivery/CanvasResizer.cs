using Engine.Core;
using Engine.UI;

namespace Vantor.App.Utils.EngineDelivery;

/// <summary>
/// Fits the screen-space UI to the device at start: a screen at least as wide as the reference
/// resolution scales the UI by its height, a narrower one by its width. A portrait screen, whose width
/// alone would leave the UI small beside the banner and the picture, scales up to the largest size at
/// which <see cref="PortraitWidth"/> units still fit its width (never beyond scaling by its height). By
/// itself it does this once; a screen that lays itself out again on a size change calls <see cref="Refit"/>.
/// </summary>
public sealed class CanvasResizer : ScriptComponent
{
    private CanvasScaler? canvasScaler;
    private float currentRatio;
    private float currentWidth;
    private float currentHeight;

    /// <summary>Canvas units the UI needs across on a portrait screen; 0 scales a portrait screen by its width.</summary>
    public float PortraitWidth;

    public override void OnCreated() => canvasScaler = GetComponent<CanvasScaler>();

    public override void OnFirstFrame() => Refit();

    /// <summary>Takes the screen's current shape and applies the rule to it.</summary>
    public void Refit()
    {
        currentRatio = Screen.Width / (float)Screen.Height;
        currentWidth = Screen.Width;
        currentHeight = Screen.Height;
        ApplyAspectRatio();
    }

    private void ApplyAspectRatio()
    {
        if (canvasScaler is null) return;
        var resolution = canvasScaler.ReferenceResolution;
        var reference = resolution.X / resolution.Y;
        canvasScaler.MatchWidthOrHeight = currentRatio >= reference ? 1f : PortraitMatch(resolution);
    }

    /// <summary>The share of the height in the scale that makes <see cref="PortraitWidth"/> units fill a portrait screen's width.</summary>
    private float PortraitMatch(System.Numerics.Vector2 resolution)
    {
        if (currentRatio >= 1f || PortraitWidth <= 0f || currentWidth <= 0f || currentHeight <= 0f) return 0f;
        var byWidth = currentWidth / resolution.X;
        var byHeight = currentHeight / resolution.Y;
        var wanted = MathF.Min(currentWidth / PortraitWidth, byHeight);
        if (wanted <= byWidth || byHeight <= byWidth) return 0f;
        // The scaler blends the two scales in log space.
        return Math.Clamp(MathF.Log(wanted / byWidth) / MathF.Log(byHeight / byWidth), 0f, 1f);
    }
}
