using System.Globalization;
using Engine.Core;

namespace Engine.UI;

/// <summary>A slider with a label that shows its value: the widget a settings form is made of.</summary>
public class SliderControl : ScriptComponent
{
    /// <summary>The plain slider whose value callers set and read.</summary>
    public Slider? mainSlider;

    /// <summary>The label that shows the value, if any.</summary>
    public Text? valueText;

    /// <summary>Numeric format of the shown value (invariant culture).</summary>
    public string valueFormat = "0.##";

    public string suffix = "";

    public float value
    {
        get => mainSlider?.value ?? 0f;
        set
        {
            if (mainSlider is not null) mainSlider.value = value;
            ShowValue();
        }
    }

    public override void OnFirstFrame() => ShowValue();

    public override void OnLateFrame() => ShowValue();

    private void ShowValue()
    {
        if (mainSlider is null || valueText is null) return;
        var shown = mainSlider.value.ToString(valueFormat, CultureInfo.InvariantCulture) + suffix;
        if (valueText.Content != shown) valueText.Content = shown;
    }
}
