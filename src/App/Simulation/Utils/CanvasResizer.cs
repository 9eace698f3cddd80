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
