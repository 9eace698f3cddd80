using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along
/// the slider. The fill rectangle spans from the start to the value and the handle sits at the value (the
/// slider sets their anchors). Changing the value from code or by the pointer raises
/// <see cref="OnValueChanged"/> once per change.
/// </summary>
public class Slider : InteractiveControl, IDragCandidateReceiver, IDragReceiver
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SceneData] private float minValueF;
    [SceneData] private float maxValueF = 1f;
    [SceneData] private bool wholeNumbersF;
    [SceneData] private float valueF;

    public LayoutRect? FillRect;
    public LayoutRect? HandleRect;
    public Direction FillDirection = Direction.LeftToRight;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>True from a press on the slider until the release.</summary>
    public bool IsDragging { get; private set; }

    public float MinValue
    {
        get => minValueF;
        set { minValueF = value; Set(valueF, true); }
    }

    public float MaxValue
    {
        get => maxValueF;
        set { maxValueF = value; Set(valueF, true); }
    }

    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbersF;
        set { wholeNumbersF = value; Set(valueF, true); }
    }

    public float Value
    {
        get => wholeNumbersF ? MathF.Round(valueF) : valueF;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 at the start.</summary>
    public float NormalizedValue
    {
        get
        {
            var lo = MathF.Min(minValueF, maxValueF);
            var hi = MathF.Max(minValueF, maxValueF);
            return hi - lo <= 0 ? 0f : (Value - minValueF) / (maxValueF - minValueF);
        }
        set => this.Value = minValueF + (maxValueF - minValueF) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Where along the track (0..1) a share of the range (0..1) sits, and back: a scale that is not
    /// linear, for example one that gives small values more room. Both null: linear.
    /// </summary>
    public Func<float, float>? ShareToTrack { get; set; }

    /// <inheritdoc cref="ShareToTrack"/>
    public Func<float, float>? TrackToShare { get; set; }

    public void SetValueSilently(float input) => Set(input, false);

    private float ClampValue(float input)
    {
        if (float.IsNaN(input)) input = minValueF;
        var v = Math.Clamp(input, MathF.Min(minValueF, maxValueF), MathF.Max(minValueF, maxValueF));
        return wholeNumbersF ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        if (valueF == v) return;
        valueF = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Horizontal => FillDirection is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => FillDirection is Direction.RightToLeft or Direction.TopToBottom;

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = ShareToTrack is { } toTrack ? Math.Clamp(toTrack(NormalizedValue), 0f, 1f) : NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            fill.LowerLeftAnchor = min;
            fill.UpperRightAnchor = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.LowerLeftAnchor = min;
            handle.UpperRightAnchor = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public override void OnPointerPressed(PointerEvent eventData)
    {
        base.OnPointerPressed(eventData);
        if (!IsRunning || !IsInteractive) return;
        IsDragging = true;
        UpdateDrag(eventData.Position);
    }

    public override void OnPointerReleased(PointerEvent eventData)
    {
        base.OnPointerReleased(eventData);
        IsDragging = false;
    }

    public void OnDragCandidate(PointerEvent eventData) => eventData.WaitsForDragDistance = false;

    public void OnDragged(PointerEvent eventData)
    {
        if (!IsDragging || !IsRunning || !IsInteractive) return;
        UpdateDrag(eventData.Position);
    }

    internal override void OnEnabledChanged()
    {
        base.OnEnabledChanged();
        if (!Enabled) IsDragging = false;
    }

    /// <summary>The rectangle along which the pointer sets the value: the handle's area, the fill's, or the slider's own.</summary>
    private LayoutRect TrackRect() =>
        HandleRect?.Parent as LayoutRect ?? FillRect?.Parent as LayoutRect ?? (LayoutRect)Transform;

    private void UpdateDrag(Vector2 screenPoint)
    {
        var track = TrackRect();
        if (!LayoutRectMath.TryScreenToLocal(track, screenPoint, out var local)) return;
        var r = track.Rect;
        var length = Horizontal ? r.Width : r.Height;
        if (length <= 0) return;
        var t = Horizontal ? (local.X - r.XMin) / length : (local.Y - r.YMin) / length;
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = TrackToShare is { } toShare ? toShare(t) : t;
    }
}
