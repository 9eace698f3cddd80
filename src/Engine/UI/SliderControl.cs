using System.Globalization;
using Engine.Core;

namespace Engine.UI;

/// <summary>A slider with a label that shows its value: the widget a settings form is made of.</summary>
public class SliderControl : ScriptComponent
{
    /// <summary>The plain slider whose value callers set and read.</summary>
    public Slider? MainSlider;

    /// <summary>The label that shows the value, if any.</summary>
    public Text? ValueText;

    /// <summary>Numeric format of the shown value (invariant culture).</summary>
    public string ValueFormat = "0.##";

    public string Suffix = "";

    public float Value
    {
        get => MainSlider?.Value ?? 0f;
        set
        {
            if (MainSlider is not null) MainSlider.Value = value;
            ShowValue();
        }
    }

    public override void OnFirstFrame() => ShowValue();

    public override void OnLateFrame() => ShowValue();

    private void ShowValue()
    {
        if (MainSlider is null || ValueText is null) return;
        var shown = MainSlider.Value.ToString(ValueFormat, CultureInfo.InvariantCulture) + Suffix;
        if (ValueText.Content != shown) ValueText.Content = shown;
    }
}
