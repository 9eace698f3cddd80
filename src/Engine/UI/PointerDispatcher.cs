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
    public static PointerDispatcher Current => UISystem.For(Runtime.Current).Pointers;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragStartDistance { get; set; } = 5f;

    /// <summary>The object under the pointer in the last input step, if any.</summary>
    public SceneObject? HoveredObject => pointer.PointerEnter;

    /// <summary>Whether a modal window or a dropdown list holds the input now.</summary>
    public bool IsInputCaptured => TopCapture() is not null;

    /// <summary>True when the pointer was over a UI graphic that takes the pointer in the last input step.</summary>
    public bool IsPointerOverObject => pointer.CurrentHit.IsValid;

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
            else if (root.SceneObject.IsActiveInTree) return captures[i];
        }
        return null;
    }

    internal void Process()
    {
        ui.UpdateLayout();
        var input = runtime.Input;
        if (input.WasKeyPressed(Key.Escape) && TopCapture() is { } escaped) escaped.OnEscape();

        var position = input.PointerPosition;
        pointer.Delta = position - lastPosition;
        pointer.Position = position;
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
        var old = pointer.PointerEnter;
        if (old == over) return;
        // Exit the objects that are no longer under the pointer, from the old one up to the common ancestor.
        var common = CommonAncestor(old, over);
        for (var t = old?.Transform; t is not null && t != common; t = t.Parent)
            PointerEventRouting.Execute<IPointerLeaveReceiver>(t.SceneObject, h => h.OnPointerLeft(pointer));
        pointer.PointerEnter = over;
        var entered = new List<SceneObject>();
        for (var t = over?.Transform; t is not null && t != common; t = t.Parent) entered.Add(t.SceneObject);
        for (var i = entered.Count - 1; i >= 0; i--)
            PointerEventRouting.Execute<IPointerEnterReceiver>(entered[i], h => h.OnPointerEntered(pointer));
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    private void Press(PointerHit hit, IPointerCapture? capture)
    {
        pointer = new PointerEvent
        {
            Position = pointer.Position,
            PointerEnter = pointer.PointerEnter,
            CurrentHit = hit,
            PressHit = hit,
            PressPosition = pointer.Position,
            EligibleForClick = true,
        };
        pressConsumed = false;
        if (capture is not null && !hit.IsValid)
        {
            pressConsumed = true;
            runtime.Guard(capture.OnPressOutside);
            return;
        }
        var over = hit.SceneObject;
        pointer.RawPointerPress = over;
        if (over is null) return;
        var pressed = PointerEventRouting.ExecuteUpHierarchy<IPointerPressReceiver>(over, h => h.OnPointerPressed(pointer));
        pointer.PointerPress = pressed ?? PointerEventRouting.GetEventHandler<IPointerClickReceiver>(over);
        pointer.PointerDrag = PointerEventRouting.GetEventHandler<IDragReceiver>(over);
        if (pointer.PointerDrag is { } drag)
            PointerEventRouting.Execute<IDragCandidateReceiver>(drag, h => h.OnDragCandidate(pointer));
    }

    private void Drag()
    {
        if (pressConsumed || pointer.PointerDrag is not { } drag || !drag.IsActiveInTree) return;
        if (!pointer.Dragging)
        {
            var moved = (pointer.Position - pointer.PressPosition).Length();
            if (pointer.WaitsForDragDistance && moved < DragStartDistance) return;
            PointerEventRouting.Execute<IDragStartReceiver>(drag, h => h.OnDragStarted(pointer));
            pointer.Dragging = true;
            if (pointer.PointerPress != drag && pointer.PointerPress is { } press)
            {
                PointerEventRouting.Execute<IPointerReleaseReceiver>(press, h => h.OnPointerReleased(pointer));
                pointer.EligibleForClick = false;
                pointer.PointerPress = null;
            }
            PointerEventRouting.Execute<IDragReceiver>(drag, h => h.OnDragged(pointer));
            return;
        }
        if (pointer.IsPointerMoving) PointerEventRouting.Execute<IDragReceiver>(drag, h => h.OnDragged(pointer));
    }

    private void Release(PointerHit hit)
    {
        if (pressConsumed)
        {
            pressConsumed = false;
            return;
        }
        var press = pointer.PointerPress;
        if (press is not null) PointerEventRouting.Execute<IPointerReleaseReceiver>(press, h => h.OnPointerReleased(pointer));
        var clickHandler = hit.SceneObject is { } over ? PointerEventRouting.GetEventHandler<IPointerClickReceiver>(over) : null;
        if (press is not null && press == clickHandler && pointer.EligibleForClick)
        {
            pointer.ClickCount++;
            PointerEventRouting.Execute<IPointerClickReceiver>(press, h => h.OnPointerClicked(pointer));
        }
        if (pointer.Dragging && pointer.PointerDrag is { } drag)
            PointerEventRouting.Execute<IDragEndReceiver>(drag, h => h.OnDragEnded(pointer));
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.RawPointerPress = null;
        pointer.EligibleForClick = false;
    }
}

/// <summary>Finds and calls event handlers on scene objects.</summary>
internal static class PointerEventRouting
{
    private static bool IsValid(Component c) =>
        !c.IsDestroyed && (c is not SwitchableComponent b || b.IsRunning);

    /// <summary>The first object, from this one up to the root, with an active and enabled handler of T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? sceneObject) where T : class
    {
        for (var t = sceneObject?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && IsValid(c)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every active and enabled handler of T on the object; returns whether there was one.</summary>
    public static bool Execute<T>(SceneObject sceneObject, Action<T> call) where T : class
    {
        if (sceneObject.IsDestroyed) return false;
        var any = false;
        foreach (var c in sceneObject.Components.ToArray())
        {
            if (c is not T handler || !IsValid(c)) continue;
            any = true;
            Runtime.Current.Guard(() => call(handler));
        }
        return any;
    }

    public static SceneObject? ExecuteUpHierarchy<T>(SceneObject sceneObject, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(sceneObject);
        if (target is not null) Execute(target, call);
        return target;
    }
}
