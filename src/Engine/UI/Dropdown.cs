using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A list of options of which one is selected (<see cref="Value"/>). The button on the same object opens
/// and closes the list (<see cref="Animate"/>); the open list is drawn above all other UI and takes the
/// pointer alone: picking an item selects it, raises <see cref="OnValueChanged"/> with its index (also
/// when it was already selected) and closes the list; a press anywhere else only closes the list. Disabling
/// the button keeps the list from being opened by the pointer.
/// </summary>
public class Dropdown : ScriptComponent, IPointerCapture, ICopyHook
{
    public sealed class OptionData
    {
        public OptionData() { }

        public OptionData(string text) => this.Text = text;

        public string Text = "";
        public Engine.Rendering.Sprite? Image;
    }

    /// <summary>Sorting order of the open list, above ordinary canvases and modal windows.</summary>
    public const int ListSortingOrder = 30000;

    [SceneData] private int valueIndex;

    public List<OptionData> Options = new();

    /// <summary>The label that shows the selected option's text.</summary>
    public Text? CaptionText;

    /// <summary>Seconds the list takes to open or close.</summary>
    public float AnimationDuration = 0.12f;

    public float ItemHeight = 32f;
    public int ItemFontSize;
    public Color ListColor = new(0.16f, 0.17f, 0.2f, 0.98f);
    public Color ItemColor = new(0.22f, 0.23f, 0.27f, 1f);
    public Color SelectedItemColor = new(0.3f, 0.45f, 0.7f, 1f);
    public Color ItemTextColor = new(0.95f, 0.95f, 0.95f, 1f);

    private LayoutRect? list;
    private CanvasGroup? listGroup;
    private float listAlpha;
    private bool closing;

    /// <summary>Raised with the index of an item picked in the list, or of a new value set by code.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Whether the list is open (it turns false as soon as the closing animation starts).</summary>
    public bool IsOn { get; private set; }

    /// <summary>The open list's root while it exists.</summary>
    public LayoutRect? ListRoot => list;

    /// <summary>The button that opens the list.</summary>
    public Button Button => SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();

    /// <summary>The selected index; setting a different one from code raises <see cref="OnValueChanged"/>.</summary>
    public int Value
    {
        get => valueIndex;
        set => Set(value, true);
    }

    public void SetValueSilently(int input) => Set(input, false);

    private void Set(int input, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(input, 0, Options.Count - 1);
        if (v == valueIndex) return;
        valueIndex = v;
        ShowCurrentValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        ShowCurrentValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        valueIndex = 0;
        ShowCurrentValue();
    }

    /// <summary>Shows the selected option's text in the caption.</summary>
    public void ShowCurrentValue()
    {
        if (CaptionText is null) return;
        CaptionText.Content = valueIndex >= 0 && valueIndex < Options.Count ? Options[valueIndex].Text : "";
    }

    public override void OnCreated()
    {
        Button.OnClick.AddHandler(Animate);
        ShowCurrentValue();
    }

    /// <summary>Opens the list when it is closed and closes it when it is open.</summary>
    public void Animate()
    {
        if (IsOn) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsOn || !IsRunning) return;
        if (list is not null) DestroyList();
        BuildList();
        IsOn = true;
        closing = false;
        UISystem.For(SceneObject.Runtime).Pointers.PushCapture(this);
    }

    public void Hide()
    {
        if (!IsOn) return;
        IsOn = false;
        closing = true;
        UISystem.For(SceneObject.Runtime).Pointers.RemoveCapture(this);
        if (listGroup is not null) listGroup.CatchesPointer = false;
        if (AnimationDuration <= 0) DestroyList();
    }

    public override void OnFrame()
    {
        if (list is null || listGroup is null) return;
        var step = AnimationDuration <= 0 ? 1f : Time.UnscaledDelta / AnimationDuration;
        listAlpha = Math.Clamp(listAlpha + (closing ? -step : step), 0f, 1f);
        listGroup.Alpha = listAlpha;
        list.LocalScale = new Vector3(1f, 0.6f + 0.4f * listAlpha, 1f);
        if (closing && listAlpha <= 0f) DestroyList();
    }

    public override void OnDisabled()
    {
        IsOn = false;
        UISystem.For(SceneObject.Runtime).Pointers.RemoveCapture(this);
        DestroyList();
    }

    private void OnItemPicked(int index)
    {
        if (!IsOn) return;
        valueIndex = Math.Clamp(index, 0, Math.Max(0, Options.Count - 1));
        ShowCurrentValue();
        Hide();
        OnValueChanged.Invoke(valueIndex);
    }

    private void BuildList()
    {
        var self = (LayoutRect)Transform;
        var sceneObject = new SceneObject("Dropdown List", typeof(LayoutRect));
        sceneObject.Layer = SceneObject.Layer;
        var rt = (LayoutRect)sceneObject.Transform;
        rt.SetParent(self, false);
        var height = Options.Count * ItemHeight;
        var opensUp = OpensUpwards(self, height);
        rt.LowerLeftAnchor = new Vector2(0f, opensUp ? 1f : 0f);
        rt.UpperRightAnchor = new Vector2(1f, opensUp ? 1f : 0f);
        rt.Pivot = new Vector2(0.5f, opensUp ? 0f : 1f);
        rt.SizeBeyondAnchors = new Vector2(0f, height);
        rt.AnchoredPosition = Vector2.Zero;
        var canvas = sceneObject.AddComponent<Canvas>();
        canvas.SortsSeparately = true;
        canvas.DrawOrder = ListSortingOrder;
        listGroup = sceneObject.AddComponent<CanvasGroup>();
        listAlpha = AnimationDuration <= 0 ? 1f : 0f;
        listGroup.Alpha = listAlpha;
        sceneObject.AddComponent<Image>().Color = ListColor;

        var fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionText?.FontSize ?? 14;
        for (var i = 0; i < Options.Count; i++)
        {
            var item = new SceneObject($"Item {i}: {Options[i].Text}", typeof(LayoutRect));
            item.Layer = SceneObject.Layer;
            var irt = (LayoutRect)item.Transform;
            irt.SetParent(rt, false);
            irt.LowerLeftAnchor = new Vector2(0f, 1f);
            irt.UpperRightAnchor = new Vector2(1f, 1f);
            irt.Pivot = new Vector2(0.5f, 1f);
            irt.SizeBeyondAnchors = new Vector2(0f, ItemHeight);
            irt.AnchoredPosition = new Vector2(0f, -i * ItemHeight);
            var background = item.AddComponent<Image>();
            background.Color = i == valueIndex ? SelectedItemColor : ItemColor;
            var itemButton = item.AddComponent<Button>();
            itemButton.TintedGraphic = background;
            var index = i;
            itemButton.OnClick.AddHandler(() => OnItemPicked(index));

            var label = new SceneObject("Item Label", typeof(LayoutRect));
            label.Layer = SceneObject.Layer;
            var lrt = (LayoutRect)label.Transform;
            lrt.SetParent(irt, false);
            lrt.Stretch(10f, 10f, 0f, 0f);
            var text = label.AddComponent<Text>();
            text.Content = Options[i].Text;
            text.FontSize = fontSize;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = ItemTextColor;
            text.CatchesPointer = false;
        }
        list = rt;
    }

    /// <summary>Opens upwards when the list would leave the canvas at the bottom and there is more room above.</summary>
    private static bool OpensUpwards(LayoutRect self, float height)
    {
        var canvas = self.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null || canvas.IsWorldSpace) return false;
        var screen = LayoutRectMath.GetScreenRect(self);
        var scale = canvas.ScaleFactor;
        var needed = height * scale;
        var below = screen.YMin;
        var above = canvas.SceneObject.Runtime.ScreenHeight - screen.YMax;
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

    Transform IPointerCapture.CaptureRoot => list is not null ? list : Transform;

    void IPointerCapture.OnPressOutside() => Hide();

    void IPointerCapture.OnEscape() => Hide();

    void ICopyHook.OnCopiedFrom(Component original)
    {
        Options = Options.Select(o => new OptionData(o.Text) { Image = o.Image }).ToList();
    }
}
