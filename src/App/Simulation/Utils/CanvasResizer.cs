using Engine.Core;
using Engine.UI;

namespace Vantor.App.Utils.EngineDelivery;

/// <summary>
/// Fits the screen-space UI to the device once at start: a screen at least as wide as the reference
/// resolution scales the UI by its height, a narrower one by its width. Later size changes are not followed.
/// </summary>
public sealed class CanvasResizer : ScriptComponent
{
    private CanvasScaler? canvasScaler;
    private float currentRatio;

    public override void OnCreated() => canvasScaler = GetComponent<CanvasScaler>();

    public override void OnFirstFrame()
    {
        currentRatio = Screen.width / (float)Screen.height;
        ApplyAspectRatio();
    }

    private void ApplyAspectRatio()
    {
        if (canvasScaler is null) return;
        var reference = canvasScaler.referenceResolution.X / canvasScaler.referenceResolution.Y;
        canvasScaler.matchWidthOrHeight = currentRatio >= reference ? 1f : 0f;
    }
}
