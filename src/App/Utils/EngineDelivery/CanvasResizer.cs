using Engine.Core;
using Engine.UI;

namespace Vantor.App.Utils.EngineDelivery;

/// <summary>
/// Fits the screen-space UI to the device at start: a screen at least as wide as the reference
/// resolution scales the UI by its height, a narrower one by its width. By itself it does this once;
/// a screen that lays itself out again on a size change calls <see cref="Refit"/>.
/// </summary>
public sealed class CanvasResizer : ScriptComponent
{
    private CanvasScaler? canvasScaler;
    private float currentRatio;

    public override void OnCreated() => canvasScaler = GetComponent<CanvasScaler>();

    public override void OnFirstFrame() => Refit();

    /// <summary>Takes the screen's current shape and applies the rule to it.</summary>
    public void Refit()
    {
        currentRatio = Screen.Width / (float)Screen.Height;
        ApplyAspectRatio();
    }

    private void ApplyAspectRatio()
    {
        if (canvasScaler is null) return;
        var reference = canvasScaler.ReferenceResolution.X / canvasScaler.ReferenceResolution.Y;
        canvasScaler.MatchWidthOrHeight = currentRatio >= reference ? 1f : 0f;
    }
}
