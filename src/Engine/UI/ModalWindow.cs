using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A window over everything else that holds the pointer while it is open: its object (typically a
/// full-screen backdrop) with the <see cref="WindowPanel"/> inside. Hidden means its object is inactive;
/// <see cref="OpenWindow"/> activates it and fades it in, <see cref="CloseWindow"/> fades it out and
/// deactivates it. The confirm and cancel buttons, a click on the backdrop outside the panel and the
/// Escape key raise <see cref="OnConfirm"/> or <see cref="OnCancel"/>, and close the window when its
/// own settings say so.
/// </summary>
public class ModalWindow : ScriptComponent, IPointerCapture, IPointerClickReceiver
{
    /// <summary>The window itself; clicks outside it count as a dismissal.</summary>
    public LayoutRect? WindowPanel;

    public Button? ConfirmButton;
    public Button? CancelButton;

    public bool CloseOnConfirm = true;
    public bool CloseOnCancel = true;

    /// <summary>Whether a click on the backdrop outside the panel dismisses the window.</summary>
    public bool CloseOnBackgroundClick = true;

    /// <summary>Whether the Escape key dismisses the window.</summary>
    public bool CloseOnEscape = true;

    /// <summary>Whether the window starts open; otherwise it hides itself when it wakes.</summary>
    public bool StartOpen;

    public float AnimationDuration = 0.15f;

    /// <summary>Sorting order of the window's canvas, above ordinary canvases.</summary>
    public int SortingOrder = 1000;

    private CanvasGroup? group;
    private Button? wiredConfirm;
    private Button? wiredCancel;
    private bool closing;

    public UIEvent OnOpen { get; } = new();
    public UIEvent OnClose { get; } = new();
    public UIEvent OnConfirm { get; } = new();
    public UIEvent OnCancel { get; } = new();

    /// <summary>Whether the window is open (false as soon as closing starts).</summary>
    public bool IsOn { get; private set; }

    public override void OnCreated()
    {
        EnsureParts();
        if (StartOpen && !IsOn) OpenWindow();
        else if (!IsOn) SceneObject.IsActive = false;
    }

    private void EnsureParts()
    {
        if (group is null)
        {
            group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
            if (SceneObject.GetComponent<Canvas>() is null)
            {
                var canvas = SceneObject.AddComponent<Canvas>();
                canvas.SortsSeparately = true;
                canvas.DrawOrder = SortingOrder;
            }
        }
        // The buttons may be assigned after the component woke; listen to the ones assigned now.
        if (wiredConfirm != ConfirmButton)
        {
            wiredConfirm?.OnClick.RemoveHandler(Confirm);
            ConfirmButton?.OnClick.AddHandler(Confirm);
            wiredConfirm = ConfirmButton;
        }
        if (wiredCancel != CancelButton)
        {
            wiredCancel?.OnClick.RemoveHandler(Cancel);
            CancelButton?.OnClick.AddHandler(Cancel);
            wiredCancel = CancelButton;
        }
    }

    public void OpenWindow()
    {
        EnsureParts();
        closing = false;
        var wasOpen = IsOn;
        IsOn = true;
        if (!SceneObject.IsActive) SceneObject.IsActive = true;
        if (group is not null)
        {
            group.CatchesPointer = true;
            if (!wasOpen && AnimationDuration > 0) group.Alpha = 0f;
            else if (AnimationDuration <= 0) group.Alpha = 1f;
        }
        UISystem.For(SceneObject.Runtime).Pointers.PushCapture(this);
        if (!wasOpen) OnOpen.Invoke();
    }

    public void CloseWindow()
    {
        if (!IsOn) return;
        IsOn = false;
        UISystem.For(SceneObject.Runtime).Pointers.RemoveCapture(this);
        if (group is not null) group.CatchesPointer = false;
        if (AnimationDuration <= 0 || !SceneObject.IsActiveInTree) FinishClosing();
        else closing = true;
        OnClose.Invoke();
    }

    /// <summary>What the confirm button does: raises <see cref="OnConfirm"/>, then closes if <see cref="CloseOnConfirm"/>.</summary>
    public void Confirm()
    {
        if (!IsOn) return;
        OnConfirm.Invoke();
        if (CloseOnConfirm) CloseWindow();
    }

    /// <summary>A dismissal: raises <see cref="OnCancel"/>, then closes if <see cref="CloseOnCancel"/>.</summary>
    public void Cancel()
    {
        if (!IsOn) return;
        OnCancel.Invoke();
        if (CloseOnCancel) CloseWindow();
    }

    private void FinishClosing()
    {
        closing = false;
        if (group is not null) group.Alpha = 0f;
        SceneObject.IsActive = false;
    }

    public override void OnFrame()
    {
        if (group is null) return;
        var step = AnimationDuration <= 0 ? 1f : Time.UnscaledDelta / AnimationDuration;
        if (closing)
        {
            group.Alpha = Math.Max(0f, group.Alpha - step);
            if (group.Alpha <= 0f) FinishClosing();
        }
        else if (IsOn && group.Alpha < 1f)
        {
            group.Alpha = Math.Min(1f, group.Alpha + step);
        }
    }

    public void OnPointerClicked(PointerEvent eventData)
    {
        if (!IsOn || !CloseOnBackgroundClick) return;
        var hit = eventData.PressHit.SceneObject;
        if (hit is not null && WindowPanel is not null && hit.Transform.IsChildOf(WindowPanel)) return;
        Cancel();
    }

    Transform IPointerCapture.CaptureRoot => Transform;

    void IPointerCapture.OnPressOutside()
    {
        if (CloseOnBackgroundClick) Cancel();
    }

    void IPointerCapture.OnEscape()
    {
        if (CloseOnEscape) Cancel();
    }
}
