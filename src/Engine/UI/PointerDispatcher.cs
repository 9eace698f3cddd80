using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Something that takes all pointer input while it is open, like a modal window or an open dropdown list:
/// only the graphics below <see cref="CaptureRoot"/> can be hit, and a press anywhere else goes to
/// <see cref="OnPressOutside"/> and no further.
/// </summary>
internal interface IPointerCapture
{
    Transform CaptureRoot { get; }
    void OnPressOutside();
    void OnEscape();
}

/// <summary>
/// Turns the runtime's pointer into UI events, once per frame in the frame's input step: it hit-tests the
/// canvases topmost first, sends enter and exit, down, up and click (a press and a release over the same
/// handler) and drags to the components that implement the handler interfaces, walking up from the hit
/// object to the first active and enabled one. While a modal window or a dropdown list is open, the
/// latest one opened takes the input alone.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly Runtime runtime;
    private readonly UISystem ui;
    private readonly List<IPointerCapture> captures = new();
    private PointerEvent pointer = new();
    private Vector2 lastPosition;
    private bool pressConsumed;

    internal PointerDispatcher(Runtime runtime, UISystem ui)
    {
        this.runtime = runtime;
        this.ui = ui;
    }

    /// <summary>The event system of the current runtime (made with its first canvas).</summary>
    public static PointerDispatcher current => UISystem.For(Runtime.Current).EventSystem;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float pixelDragThreshold { get; set; } = 5f;

    /// <summary>The object under the pointer in the last input step, if any.</summary>
    public SceneObject? hoveredObject => pointer.pointerEnter;

    /// <summary>Whether a modal window or a dropdown list holds the input now.</summary>
    public bool isInputCaptured => TopCapture() is not null;

    /// <summary>True when the pointer was over a UI graphic that takes the pointer in the last input step.</summary>
    public bool IsPointerOverObject() => pointer.CurrentHit.isValid;

    /// <summary>The topmost graphic under a screen point (origin bottom left), as a press there would find it now.</summary>
    public PointerHit HitTest(Vector2 screenPosition)
    {
        ui.UpdateLayout();
        return ui.Raycast(screenPosition, TopCapture()?.CaptureRoot);
    }

    internal void PushCapture(IPointerCapture capture)
    {
        captures.Remove(capture);
        captures.Add(capture);
    }

    internal void RemoveCapture(IPointerCapture capture) => captures.Remove(capture);

    private IPointerCapture? TopCapture()
    {
        for (var i = captures.Count - 1; i >= 0; i--)
        {
            var root = captures[i].CaptureRoot;
            if (root.IsDestroyed || root.SceneObject.IsDestroyed) captures.RemoveAt(i);
            else if (root.SceneObject.activeInHierarchy) return captures[i];
        }
        return null;
    }

    internal void Process()
    {
        ui.UpdateLayout();
        var input = runtime.Input;
        if (input.GetKeyDown(Key.Escape) && TopCapture() is { } escaped) escaped.OnEscape();

        var position = input.PointerPosition;
        pointer.delta = position - lastPosition;
        pointer.position = position;
        lastPosition = position;

        var capture = TopCapture();
        var hit = ui.Raycast(position, capture?.CaptureRoot);
        pointer.CurrentHit = hit;
        UpdateHover(hit.SceneObject);

        if (input.PointerDown) Press(hit, capture);
        if (input.PointerHeld || input.PointerUp) Drag();
        if (input.PointerUp) Release(hit);
    }

    private void UpdateHover(SceneObject? over)
    {
        var old = pointer.pointerEnter;
        if (old == over) return;
        // Exit the objects that are no longer under the pointer, from the old one up to the common ancestor.
        var common = CommonAncestor(old, over);
        for (var t = old?.transform; t is not null && t != common; t = t.parent)
            PointerEventRouting.Execute<IPointerLeaveReceiver>(t.SceneObject, h => h.OnPointerLeft(pointer));
        pointer.pointerEnter = over;
        var entered = new List<SceneObject>();
        for (var t = over?.transform; t is not null && t != common; t = t.parent) entered.Add(t.SceneObject);
        for (var i = entered.Count - 1; i >= 0; i--)
            PointerEventRouting.Execute<IPointerEnterReceiver>(entered[i], h => h.OnPointerEntered(pointer));
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    private void Press(PointerHit hit, IPointerCapture? capture)
    {
        pointer = new PointerEvent
        {
            position = pointer.position,
            pointerEnter = pointer.pointerEnter,
            CurrentHit = hit,
            PressHit = hit,
            pressPosition = pointer.position,
            eligibleForClick = true,
        };
        pressConsumed = false;
        if (capture is not null && !hit.isValid)
        {
            pressConsumed = true;
            runtime.Guard(capture.OnPressOutside);
            return;
        }
        var over = hit.SceneObject;
        pointer.rawPointerPress = over;
        if (over is null) return;
        var pressed = PointerEventRouting.ExecuteUpHierarchy<IPointerPressReceiver>(over, h => h.OnPointerPressed(pointer));
        pointer.pointerPress = pressed ?? PointerEventRouting.GetEventHandler<IPointerClickReceiver>(over);
        pointer.pointerDrag = PointerEventRouting.GetEventHandler<IDragReceiver>(over);
        if (pointer.pointerDrag is { } drag)
            PointerEventRouting.Execute<IDragCandidateReceiver>(drag, h => h.OnDragCandidate(pointer));
    }

    private void Drag()
    {
        if (pressConsumed || pointer.pointerDrag is not { } drag || !drag.activeInHierarchy) return;
        if (!pointer.dragging)
        {
            var moved = (pointer.position - pointer.pressPosition).Length();
            if (pointer.useDragThreshold && moved < pixelDragThreshold) return;
            PointerEventRouting.Execute<IDragStartReceiver>(drag, h => h.OnDragStarted(pointer));
            pointer.dragging = true;
            if (pointer.pointerPress != drag && pointer.pointerPress is { } press)
            {
                PointerEventRouting.Execute<IPointerReleaseReceiver>(press, h => h.OnPointerReleased(pointer));
                pointer.eligibleForClick = false;
                pointer.pointerPress = null;
            }
            PointerEventRouting.Execute<IDragReceiver>(drag, h => h.OnDragged(pointer));
            return;
        }
        if (pointer.IsPointerMoving()) PointerEventRouting.Execute<IDragReceiver>(drag, h => h.OnDragged(pointer));
    }

    private void Release(PointerHit hit)
    {
        if (pressConsumed)
        {
            pressConsumed = false;
            return;
        }
        var press = pointer.pointerPress;
        if (press is not null) PointerEventRouting.Execute<IPointerReleaseReceiver>(press, h => h.OnPointerReleased(pointer));
        var clickHandler = hit.SceneObject is { } over ? PointerEventRouting.GetEventHandler<IPointerClickReceiver>(over) : null;
        if (press is not null && press == clickHandler && pointer.eligibleForClick)
        {
            pointer.clickCount++;
            PointerEventRouting.Execute<IPointerClickReceiver>(press, h => h.OnPointerClicked(pointer));
        }
        if (pointer.dragging && pointer.pointerDrag is { } drag)
            PointerEventRouting.Execute<IDragEndReceiver>(drag, h => h.OnDragEnded(pointer));
        pointer.dragging = false;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
        pointer.rawPointerPress = null;
        pointer.eligibleForClick = false;
    }
}

/// <summary>Finds and calls event handlers on game objects.</summary>
internal static class PointerEventRouting
{
    private static bool IsValid(Component c) =>
        !c.IsDestroyed && (c is not SwitchableComponent b || b.isActiveAndEnabled);

    /// <summary>The first object, from this one up to the root, with an active and enabled handler of T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && IsValid(c)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every active and enabled handler of T on the object; returns whether there was one.</summary>
    public static bool Execute<T>(SceneObject go, Action<T> call) where T : class
    {
        if (go.IsDestroyed) return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || !IsValid(c)) continue;
            any = true;
            Runtime.Current.Guard(() => call(handler));
        }
        return any;
    }

    public static SceneObject? ExecuteUpHierarchy<T>(SceneObject go, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }
}
