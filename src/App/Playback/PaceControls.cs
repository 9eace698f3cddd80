using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vantor.App.Playback;

/// <summary>
/// The pace beside the playback button: a thin strip on top of it with "-", the current speed and "+"
/// (above the button, the one place that stays clear of both halves' containers in every layout, at
/// either of the panel's places), and a band across the button's foot that says "PAUSED" while the
/// halves stand still. It moves with the
/// playback panel. Its labels change when the pace does, not on a frame hook, since a paused frame runs
/// no hooks.
/// </summary>
public sealed class PaceControls : ScriptComponent
{
    public const float StripHeight = 14f;
    public const float StepButtonWidth = 26f;

    private static readonly Color StripColor = new(0.12f, 0.13f, 0.16f, 0.92f);
    private static readonly Color PausedColor = new(0.95f, 0.78f, 0.25f, 1f);

    public Text? speedLabel;
    public Button? slowerButton;
    public Button? fasterButton;
    public SceneObject? pausedBand;
    private Runtime? runtime;

    /// <summary>Builds the strip and the band on the playback panel (its rectangle, pivot at its centre).</summary>
    public static PaceControls Build(LayoutRect panel)
    {
        var strip = ControlFactory.CreateRect(panel, "Pace");
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeDelta = new Vector2(0f, StripHeight);
        strip.AnchoredPosition = Vector2.Zero;
        var background = strip.SceneObject.AddComponent<Image>();
        background.Color = StripColor;
        background.RaycastTarget = false;

        var slower = ControlFactory.CreateButton(strip, "SlowerButton", "-", fontSize: 12);
        ControlFactory.Place(slower.LayoutRect, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(StepButtonWidth, StripHeight), new Vector2(0f, 0.5f));
        var faster = ControlFactory.CreateButton(strip, "FasterButton", "+", fontSize: 12);
        ControlFactory.Place(faster.LayoutRect, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(StepButtonWidth, StripHeight), new Vector2(1f, 0.5f));
        var label = ControlFactory.CreateText(strip, "Speed", "x1", 11, ControlFactory.TextColor, TextAnchor.MiddleCenter);
        label.LayoutRect.Stretch(StepButtonWidth, StepButtonWidth, 0f, 0f);

        var band = ControlFactory.CreateRect(panel, "Paused");
        band.AnchorMin = new Vector2(0f, 0f);
        band.AnchorMax = new Vector2(1f, 0f);
        band.Pivot = new Vector2(0.5f, 0f);
        band.SizeDelta = new Vector2(0f, 14f);
        band.AnchoredPosition = Vector2.Zero;
        var bandImage = band.SceneObject.AddComponent<Image>();
        bandImage.Color = new Color(0f, 0f, 0f, 0.7f);
        bandImage.RaycastTarget = false;
        var bandText = ControlFactory.CreateText(band, "Label", "PAUSED (P)", 11, PausedColor, TextAnchor.MiddleCenter);
        bandText.LayoutRect.Stretch();

        var controls = strip.SceneObject.AddComponent<PaceControls>();
        controls.speedLabel = label;
        controls.slowerButton = slower;
        controls.fasterButton = faster;
        controls.pausedBand = band.SceneObject;
        controls.Wire();
        return controls;
    }

    private void Wire()
    {
        runtime = Runtime.Current;
        slowerButton?.OnClick.AddListener(() => runtime.Pace.Slower());
        fasterButton?.OnClick.AddListener(() => runtime.Pace.Faster());
        runtime.Pace.Changed += Show;
        Show();
    }

    /// <summary>The speed as shown, and whether the band is up.</summary>
    public string ShownSpeed => speedLabel?.Content ?? "";

    public bool ShowsPaused => pausedBand is { ActiveSelf: true };

    private void Show()
    {
        if (runtime is null) return;
        if (speedLabel is not null) speedLabel.Content = runtime.Pace.SpeedLabel;
        pausedBand?.SetActive(runtime.Pace.IsPaused);
    }

    public override void OnRemoved()
    {
        if (runtime is not null) runtime.Pace.Changed -= Show;
    }
}
