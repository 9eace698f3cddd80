using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds ready-made widgets with a plain dark look, the way a scene is built in code. Every widget is
/// an ordinary object tree (images, texts, the widget component) that callers may restyle or rearrange.
/// Sizes are in UI units; positions are set with <see cref="Place"/> or the rectangle's own properties.
/// </summary>
public static class ControlFactory
{
    public static readonly Color PanelColor = new(0.12f, 0.13f, 0.16f, 0.95f);
    public static readonly Color ControlColor = new(0.25f, 0.27f, 0.32f, 1f);
    public static readonly Color AccentColor = new(0.3f, 0.55f, 0.9f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>A root overlay canvas with a scaler for a reference resolution (height and width blended by <paramref name="match"/>).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float match = 0.5f, int sortingOrder = 0)
    {
        var sceneObject = new SceneObject(name, typeof(LayoutRect));
        var canvas = sceneObject.AddComponent<Canvas>();
        canvas.DrawOrder = sortingOrder;
        var scaler = sceneObject.AddComponent<CanvasScaler>();
        if (referenceResolution is { } reference)
        {
            scaler.Scaling = CanvasScaler.ScaleMode.FitReferenceResolution;
            scaler.ReferenceResolution = reference;
            scaler.MatchWidthOrHeight = match;
        }
        return canvas;
    }

    /// <summary>An empty rectangle under a parent.</summary>
    public static LayoutRect CreateRect(Transform parent, string name)
    {
        var sceneObject = new SceneObject(name, typeof(LayoutRect));
        sceneObject.Layer = parent.SceneObject.Layer;
        var rt = (LayoutRect)sceneObject.Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>Sets anchors (both at <paramref name="anchor"/>), the anchored position, the size and, when given, the pivot.</summary>
    public static LayoutRect Place(LayoutRect rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        if (pivot is { } p) rt.Pivot = p;
        rt.LowerLeftAnchor = anchor;
        rt.UpperRightAnchor = anchor;
        rt.SizeBeyondAnchors = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An image filling its parent (with margins).</summary>
    public static Image CreatePanel(Transform parent, string name, Color? color = null, float margin = 0f)
    {
        var rt = CreateRect(parent, name);
        rt.Stretch(margin, margin, margin, margin);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        return image;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null, Vector2? size = null)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(100f, 100f);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static RawImage CreateRawImage(Transform parent, string name, Texture? texture, Vector2? size = null)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(100f, 100f);
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    public static Text CreateText(Transform parent, string name, string text, int fontSize = 18, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? size = null)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(200f, 40f);
        var label = rt.SceneObject.AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Alignment = alignment;
        label.CatchesPointer = false;
        return label;
    }

    /// <summary>A button: a background image (its target graphic) with a centred label ("Label").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2? size = null, int fontSize = 18, Color? color = null)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(160f, 40f);
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = color ?? ControlColor;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TintedGraphic = background;
        var text = CreateText(rt, "Label", label, fontSize, TextColor, TextAnchor.MiddleCenter);
        text.LayoutRect.Stretch(6f, 6f, 2f, 2f);
        return button;
    }

    /// <summary>A text field: a background image (its target graphic) with a left-aligned label ("Label").</summary>
    public static TextField CreateTextField(Transform parent, string name, string placeholder = "", Vector2? size = null, int fontSize = 18)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(240f, 36f);
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = ControlColor;
        var field = rt.SceneObject.AddComponent<TextField>();
        field.TintedGraphic = background;
        field.Placeholder = placeholder;
        field.Label = CreateText(rt, "Label", placeholder, fontSize, TextColor, TextAnchor.MiddleLeft);
        field.Label.LayoutRect.Stretch(8f, 8f, 2f, 2f);
        field.Value = "";
        return field;
    }

    /// <summary>A toggle: a box ("Background") with a tick ("Checkmark") and a label to its right ("Label").</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false, Vector2? size = null, int fontSize = 18)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(200f, 32f);
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = CreateImage(rt, "Background", ControlColor, null, new Vector2(26f, 26f));
        Place(box.LayoutRect, new Vector2(0f, 0.5f), new Vector2(13f, 0f), new Vector2(26f, 26f));
        var mark = CreateImage(box.LayoutRect, "Checkmark", AccentColor, UISprites.Checkmark, new Vector2(22f, 22f));
        mark.CatchesPointer = false;
        var text = CreateText(rt, "Label", label, fontSize, TextColor, TextAnchor.MiddleLeft);
        text.LayoutRect.Stretch(34f, 0f, 0f, 0f);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TintedGraphic = box;
        toggle.Graphic = mark;
        toggle.SetIsOnSilently(isOn);
        return toggle;
    }

    /// <summary>Diameter of a slider's round knob.</summary>
    public const float KnobSize = 20f;

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle" with its round "Knob".</summary>
    public static Slider CreateSlider(Transform parent, string name, float minValue = 0f, float maxValue = 1f, float value = 0f,
        bool wholeNumbers = false, Vector2? size = null)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(200f, 24f);
        var background = CreatePanel(rt, "Background", ControlColor);
        background.LayoutRect.Stretch(0f, 0f, 8f, 8f);
        var fillArea = CreateRect(rt, "Fill Area");
        fillArea.Stretch(5f, 15f, 8f, 8f);
        var fill = CreatePanel(fillArea, "Fill", AccentColor);
        fill.LayoutRect.SizeBeyondAnchors = new Vector2(10f, 0f);
        fill.CatchesPointer = false;
        var handleArea = CreateRect(rt, "Handle Slide Area");
        handleArea.Stretch(10f, 10f, 0f, 0f);
        // The handle spans the slider's height, where a pointer takes it; its knob is a circle of its own
        // size in the middle, so that it stays round whatever height the slider is given.
        var handle = CreateRect(handleArea, "Handle");
        handle.SizeBeyondAnchors = new Vector2(KnobSize, 0f);
        var knob = CreateImage(handle, "Knob", TextColor, UISprites.Circle, new Vector2(KnobSize, KnobSize));
        Place(knob.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(KnobSize, KnobSize), new Vector2(0.5f, 0.5f));
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.LayoutRect;
        slider.HandleRect = handle;
        slider.TintedGraphic = knob;
        slider.MinValue = minValue;
        slider.MaxValue = maxValue;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueSilently(value);
        return slider;
    }

    /// <summary>A label on the left ("Label"), a slider in the middle ("Slider") and its value on the right ("Value").</summary>
    public static SliderControl CreateSliderControl(Transform parent, string name, string label, float minValue, float maxValue, float value,
        bool wholeNumbers = false, string valueFormat = "0.##", Vector2? size = null, int fontSize = 16)
    {
        var rt = CreateRect(parent, name);
        var s = size ?? new Vector2(420f, 32f);
        rt.SizeBeyondAnchors = s;
        var text = CreateText(rt, "Label", label, fontSize, TextColor, TextAnchor.MiddleLeft);
        text.LayoutRect.LowerLeftAnchor = new Vector2(0f, 0f);
        text.LayoutRect.UpperRightAnchor = new Vector2(0.4f, 1f);
        text.LayoutRect.SizeBeyondAnchors = Vector2.Zero;
        text.LayoutRect.AnchoredPosition = Vector2.Zero;
        var slider = CreateSlider(rt, "Slider", minValue, maxValue, value, wholeNumbers);
        slider.LayoutRect.LowerLeftAnchor = new Vector2(0.4f, 0f);
        slider.LayoutRect.UpperRightAnchor = new Vector2(0.85f, 1f);
        slider.LayoutRect.SizeBeyondAnchors = Vector2.Zero;
        slider.LayoutRect.AnchoredPosition = Vector2.Zero;
        var shown = CreateText(rt, "Value", "", fontSize, TextColor, TextAnchor.MiddleRight);
        shown.LayoutRect.LowerLeftAnchor = new Vector2(0.85f, 0f);
        shown.LayoutRect.UpperRightAnchor = new Vector2(1f, 1f);
        shown.LayoutRect.SizeBeyondAnchors = Vector2.Zero;
        shown.LayoutRect.AnchoredPosition = Vector2.Zero;
        var control = rt.SceneObject.AddComponent<SliderControl>();
        control.MainSlider = slider;
        control.ValueText = shown;
        control.ValueFormat = valueFormat;
        return control;
    }

    /// <summary>A dropdown: a background image with its button, the caption ("Label") and an arrow ("Arrow").</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2? size = null, int fontSize = 18)
    {
        var rt = CreateRect(parent, name);
        rt.SizeBeyondAnchors = size ?? new Vector2(220f, 36f);
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = ControlColor;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TintedGraphic = background;
        var caption = CreateText(rt, "Label", "", fontSize, TextColor, TextAnchor.MiddleLeft);
        caption.LayoutRect.Stretch(10f, 34f, 2f, 2f);
        var arrow = CreateImage(rt, "Arrow", TextColor, UISprites.ArrowDown, new Vector2(18f, 18f));
        Place(arrow.LayoutRect, new Vector2(1f, 0.5f), new Vector2(-17f, 0f), new Vector2(18f, 18f));
        arrow.CatchesPointer = false;
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A modal window filling its parent: a dimmed backdrop with a centred panel ("Window") holding a title
    /// ("Window/Title"), a content area ("Window/Content") and OK and Cancel buttons ("Window/Buttons/...").
    /// It starts hidden.
    /// </summary>
    public static ModalWindow CreateModalWindow(Transform parent, string name, string title, Vector2? windowSize = null)
    {
        var backdrop = CreatePanel(parent, name, new Color(0f, 0f, 0f, 0.55f));
        var rt = backdrop.LayoutRect;
        var size = windowSize ?? new Vector2(520f, 400f);
        var window = CreateImage(rt, "Window", PanelColor, null, size);
        var wrt = window.LayoutRect;
        var heading = CreateText(wrt, "Title", title, 22, TextColor, TextAnchor.MiddleCenter);
        heading.FontStyle = FontStyle.Bold;
        heading.LayoutRect.LowerLeftAnchor = new Vector2(0f, 1f);
        heading.LayoutRect.UpperRightAnchor = new Vector2(1f, 1f);
        heading.LayoutRect.Pivot = new Vector2(0.5f, 1f);
        heading.LayoutRect.SizeBeyondAnchors = new Vector2(-20f, 44f);
        heading.LayoutRect.AnchoredPosition = new Vector2(0f, -6f);
        var content = CreateRect(wrt, "Content");
        content.Stretch(16f, 16f, 54f, 64f);
        var buttons = CreateRect(wrt, "Buttons");
        buttons.LowerLeftAnchor = new Vector2(0f, 0f);
        buttons.UpperRightAnchor = new Vector2(1f, 0f);
        buttons.Pivot = new Vector2(0.5f, 0f);
        buttons.SizeBeyondAnchors = new Vector2(-32f, 44f);
        buttons.AnchoredPosition = new Vector2(0f, 12f);
        var cancel = CreateButton(buttons, "Cancel", "Cancel", new Vector2(140f, 40f));
        Place(cancel.LayoutRect, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(140f, 40f));
        var ok = CreateButton(buttons, "OK", "OK", new Vector2(140f, 40f), color: AccentColor);
        Place(ok.LayoutRect, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(140f, 40f));
        var modal = rt.SceneObject.AddComponent<ModalWindow>();
        modal.WindowPanel = wrt;
        modal.ConfirmButton = ok;
        modal.CancelButton = cancel;
        return modal;
    }
}
