using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Vantor.App.Playback;

/// <summary>
/// The pace under the playback button, inside the playback panel's rectangle: a strip with "-", the
/// current speed and "+", in the screen's smallest readable font, so it moves with the panel and stays
/// inside the top row at both of the panel's places. While the halves stand still a band across the
/// button's foot says "PAUSED (P)", and the button's own label moves up above the band, so no text
/// covers another. Its labels change when the pace does, not on a frame hook, since a paused frame runs
/// no hooks.
/// </summary>
public sealed class PaceControls : ScriptComponent
{
    public const int FontSize = (int)Scenes.SimulationScene.SmallestFontSize;
    public const float StripHeight = FontSize + 6f;
    public const float StepButtonWidth = 28f;
    public const float BandHeight = FontSize + 4f;

    private static readonly Color StripColor = new(0.12f, 0.13f, 0.16f, 0.92f);
    private static readonly Color PausedColor = new(0.95f, 0.78f, 0.25f, 1f);

    public Text? SpeedLabel;
    public Button? SlowerButton;
    public Button? FasterButton;
    public SceneObject? PausedBand;
    private readonly List<LayoutRect> buttonLabels = [];
    private Runtime? runtime;

    /// <summary>
    /// Builds the strip along the playback panel's foot and the band just above it, over the playback
    /// buttons' foot; the buttons already on the panel have their labels lifted while paused.
    /// </summary>
    public static PaceControls Build(LayoutRect panel)
    {
        var labels = new List<LayoutRect>();
        foreach (var button in panel.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
            if (button.Transform.Find("Label") is LayoutRect caption) labels.Add(caption);

        var strip = ControlFactory.CreateRect(panel, "Pace");
        strip.LowerLeftAnchor = new Vector2(0f, 0f);
        strip.UpperRightAnchor = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.SizeBeyondAnchors = new Vector2(0f, StripHeight);
        strip.AnchoredPosition = Vector2.Zero;
        var background = strip.SceneObject.AddComponent<Image>();
        background.Color = StripColor;
        background.CatchesPointer = false;

        var slower = ControlFactory.CreateButton(strip, "SlowerButton", "-", fontSize: FontSize);
        ControlFactory.Place(slower.LayoutRect, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(StepButtonWidth, StripHeight), new Vector2(0f, 0.5f));
        var faster = ControlFactory.CreateButton(strip, "FasterButton", "+", fontSize: FontSize);
        ControlFactory.Place(faster.LayoutRect, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(StepButtonWidth, StripHeight), new Vector2(1f, 0.5f));
        var label = ControlFactory.CreateText(strip, "Speed", "x1", FontSize, ControlFactory.TextColor, TextAnchor.MiddleCenter);
        label.LayoutRect.Stretch(StepButtonWidth, StepButtonWidth, 0f, 0f);

        var band = ControlFactory.CreateRect(panel, "Paused");
        band.LowerLeftAnchor = new Vector2(0f, 0f);
        band.UpperRightAnchor = new Vector2(1f, 0f);
        band.Pivot = new Vector2(0.5f, 0f);
        band.SizeBeyondAnchors = new Vector2(0f, BandHeight);
        band.AnchoredPosition = new Vector2(0f, StripHeight);
        var bandImage = band.SceneObject.AddComponent<Image>();
        bandImage.Color = new Color(0f, 0f, 0f, 0.7f);
        bandImage.CatchesPointer = false;
        var bandText = ControlFactory.CreateText(band, "Label", "PAUSED (P)", FontSize, PausedColor, TextAnchor.MiddleCenter);
        bandText.FontStyle = FontStyle.Bold;
        bandText.LayoutRect.Stretch();

        var controls = strip.SceneObject.AddComponent<PaceControls>();
        controls.SpeedLabel = label;
        controls.SlowerButton = slower;
        controls.FasterButton = faster;
        controls.PausedBand = band.SceneObject;
        controls.buttonLabels.AddRange(labels);
        controls.Wire();
        return controls;
    }

    private void Wire()
    {
        runtime = Runtime.Current;
        SlowerButton?.OnClick.AddHandler(() => runtime.Pace.Slower());
        FasterButton?.OnClick.AddHandler(() => runtime.Pace.Faster());
        runtime.Pace.Changed += Show;
        Show();
    }

    /// <summary>The speed as shown, and whether the band is up.</summary>
    public string ShownSpeed => SpeedLabel?.Content ?? "";

    public bool ShowsPaused => PausedBand is { IsActive: true };

    private void Show()
    {
        if (runtime is null) return;
        if (SpeedLabel is not null) SpeedLabel.Content = runtime.Pace.SpeedLabel;
        var paused = runtime.Pace.IsPaused;
        PausedBand?.IsActive = paused;
        // The button's label keeps to the part of the button above the band.
        foreach (var label in buttonLabels) label.Stretch(0f, 0f, 0f, paused ? BandHeight : 0f);
    }

    public override void OnRemoved()
    {
        if (runtime is not null) runtime.Pace.Changed -= Show;
    }
}
