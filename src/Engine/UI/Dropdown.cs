using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A list of options of which one is selected (<see cref="value"/>). The button on the same object opens
/// and closes the list (<see cref="Animate"/>); the open list is drawn above all other UI and takes the
/// pointer alone: picking an item selects it, raises <see cref="onValueChanged"/> with its index (also
/// when it was already selected) and closes the list; a press anywhere else only closes the list. Disabling
/// the button keeps the list from being opened by the pointer.
/// </summary>
public class Dropdown : ScriptComponent, IPointerCapture, ICopyHook
{
    public sealed class OptionData
    {
        public OptionData() { }

        public OptionData(string text) => this.text = text;

        public string text = "";
        public Engine.Rendering.Sprite? image;
    }

    /// <summary>Sorting order of the open list, above ordinary canvases and modal windows.</summary>
    public const int ListSortingOrder = 30000;

    [SceneData] private int valueIndex;

    public List<OptionData> options = new();

    /// <summary>The label that shows the selected option's text.</summary>
    public Text? captionText;

    /// <summary>Seconds the list takes to open or close.</summary>
    public float animationDuration = 0.12f;

    public float itemHeight = 32f;
    public int itemFontSize;
    public Color listColor = new(0.16f, 0.17f, 0.2f, 0.98f);
    public Color itemColor = new(0.22f, 0.23f, 0.27f, 1f);
    public Color selectedItemColor = new(0.3f, 0.45f, 0.7f, 1f);
    public Color itemTextColor = new(0.95f, 0.95f, 0.95f, 1f);

    private LayoutRect? list;
    private CanvasGroup? listGroup;
    private float listAlpha;
    private bool closing;

    /// <summary>Raised with the index of an item picked in the list, or of a new value set by code.</summary>
    public UIEvent<int> onValueChanged { get; } = new();

    /// <summary>Whether the list is open (it turns false as soon as the closing animation starts).</summary>
    public bool isOn { get; private set; }

    /// <summary>The open list's root while it exists.</summary>
    public LayoutRect? listRoot => list;

    /// <summary>The button that opens the list.</summary>
    public Button button => SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();

    /// <summary>The selected index; setting a different one from code raises <see cref="onValueChanged"/>.</summary>
    public int value
    {
        get => valueIndex;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool notify)
    {
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == valueIndex) return;
        valueIndex = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueIndex = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText is null) return;
        captionText.Content = valueIndex >= 0 && valueIndex < options.Count ? options[valueIndex].text : "";
    }

    public override void OnCreated()
    {
        button.onClick.AddListener(Animate);
        RefreshShownValue();
    }

    /// <summary>Opens the list when it is closed and closes it when it is open.</summary>
    public void Animate()
    {
        if (isOn) Hide();
        else Show();
    }

    public void Show()
    {
        if (isOn || !isActiveAndEnabled) return;
        if (list is not null) DestroyList();
        BuildList();
        isOn = true;
        closing = false;
        UISystem.For(SceneObject.Runtime).EventSystem.PushCapture(this);
    }

    public void Hide()
    {
        if (!isOn) return;
        isOn = false;
        closing = true;
        UISystem.For(SceneObject.Runtime).EventSystem.RemoveCapture(this);
        if (listGroup is not null) listGroup.blocksRaycasts = false;
        if (animationDuration <= 0) DestroyList();
    }

    public override void OnFrame()
    {
        if (list is null || listGroup is null) return;
        var step = animationDuration <= 0 ? 1f : Time.UnscaledDelta / animationDuration;
        listAlpha = Math.Clamp(listAlpha + (closing ? -step : step), 0f, 1f);
        listGroup.alpha = listAlpha;
        list.localScale = new Vector3(1f, 0.6f + 0.4f * listAlpha, 1f);
        if (closing && listAlpha <= 0f) DestroyList();
    }

    public override void OnDisabled()
    {
        isOn = false;
        UISystem.For(SceneObject.Runtime).EventSystem.RemoveCapture(this);
        DestroyList();
    }

    private void OnItemPicked(int index)
    {
        if (!isOn) return;
        valueIndex = Math.Clamp(index, 0, Math.Max(0, options.Count - 1));
        RefreshShownValue();
        Hide();
        onValueChanged.Invoke(valueIndex);
    }

    private void BuildList()
    {
        var self = (LayoutRect)transform;
        var go = new SceneObject("Dropdown List", typeof(LayoutRect));
        go.layer = SceneObject.layer;
        var rt = (LayoutRect)go.transform;
        rt.SetParent(self, false);
        var height = options.Count * itemHeight;
        var opensUp = OpensUpwards(self, height);
        rt.anchorMin = new Vector2(0f, opensUp ? 1f : 0f);
        rt.anchorMax = new Vector2(1f, opensUp ? 1f : 0f);
        rt.pivot = new Vector2(0.5f, opensUp ? 0f : 1f);
        rt.sizeDelta = new Vector2(0f, height);
        rt.anchoredPosition = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder;
        listGroup = go.AddComponent<CanvasGroup>();
        listAlpha = animationDuration <= 0 ? 1f : 0f;
        listGroup.alpha = listAlpha;
        go.AddComponent<Image>().color = listColor;

        var fontSize = itemFontSize > 0 ? itemFontSize : captionText?.fontSize ?? 14;
        for (var i = 0; i < options.Count; i++)
        {
            var item = new SceneObject($"Item {i}: {options[i].text}", typeof(LayoutRect));
            item.layer = SceneObject.layer;
            var irt = (LayoutRect)item.transform;
            irt.SetParent(rt, false);
            irt.anchorMin = new Vector2(0f, 1f);
            irt.anchorMax = new Vector2(1f, 1f);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(0f, itemHeight);
            irt.anchoredPosition = new Vector2(0f, -i * itemHeight);
            var background = item.AddComponent<Image>();
            background.color = i == valueIndex ? selectedItemColor : itemColor;
            var itemButton = item.AddComponent<Button>();
            itemButton.targetGraphic = background;
            var index = i;
            itemButton.onClick.AddListener(() => OnItemPicked(index));

            var label = new SceneObject("Item Label", typeof(LayoutRect));
            label.layer = SceneObject.layer;
            var lrt = (LayoutRect)label.transform;
            lrt.SetParent(irt, false);
            lrt.Stretch(10f, 10f, 0f, 0f);
            var text = label.AddComponent<Text>();
            text.Content = options[i].text;
            text.fontSize = fontSize;
            text.alignment = TextAnchor.MiddleLeft;
            text.color = itemTextColor;
            text.raycastTarget = false;
        }
        list = rt;
    }

    /// <summary>Opens upwards when the list would leave the canvas at the bottom and there is more room above.</summary>
    private static bool OpensUpwards(LayoutRect self, float height)
    {
        var canvas = self.SceneObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas is null || canvas.IsWorldSpace) return false;
        var screen = LayoutRectMath.GetScreenRect(self);
        var scale = canvas.scaleFactor;
        var needed = height * scale;
        var below = screen.yMin;
        var above = canvas.SceneObject.Runtime.ScreenHeight - screen.yMax;
        return below < needed && above > below;
    }

    private void DestroyList()
    {
        closing = false;
        if (list is null) return;
        Destroy(list.SceneObject);
        list = null;
        listGroup = null;
    }

    Transform IPointerCapture.CaptureRoot => list is not null ? list : transform;

    void IPointerCapture.OnPressOutside() => Hide();

    void IPointerCapture.OnEscape() => Hide();

    void ICopyHook.OnCopiedFrom(Component original)
    {
        options = options.Select(o => new OptionData(o.text) { image = o.image }).ToList();
    }
}
