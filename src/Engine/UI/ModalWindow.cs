using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A window over everything else that holds the pointer while it is open: its object (typically a
/// full-screen backdrop) with the <see cref="windowPanel"/> inside. Hidden means its object is inactive;
/// <see cref="OpenWindow"/> activates it and fades it in, <see cref="CloseWindow"/> fades it out and
/// deactivates it. The confirm and cancel buttons, a click on the backdrop outside the panel and the
/// Escape key raise <see cref="onConfirm"/> or <see cref="onCancel"/>, and close the window when its
/// own settings say so.
/// </summary>
public class ModalWindow : ScriptComponent, IPointerCapture, IPointerClickReceiver
{
    /// <summary>The window itself; clicks outside it count as a dismissal.</summary>
    public LayoutRect? windowPanel;

    public Button? confirmButton;
    public Button? cancelButton;

    public bool closeOnConfirm = true;
    public bool closeOnCancel = true;

    /// <summary>Whether a click on the backdrop outside the panel dismisses the window.</summary>
    public bool closeOnBackgroundClick = true;

    /// <summary>Whether the Escape key dismisses the window.</summary>
    public bool closeOnEscape = true;

    /// <summary>Whether the window starts open; otherwise it hides itself when it wakes.</summary>
    public bool startOpen;

    public float animationDuration = 0.15f;

    /// <summary>Sorting order of the window's canvas, above ordinary canvases.</summary>
    public int sortingOrder = 1000;

    private CanvasGroup? group;
    private Button? wiredConfirm;
    private Button? wiredCancel;
    private bool closing;

    public UIEvent onOpen { get; } = new();
    public UIEvent onClose { get; } = new();
    public UIEvent onConfirm { get; } = new();
    public UIEvent onCancel { get; } = new();

    /// <summary>Whether the window is open (false as soon as closing starts).</summary>
    public bool isOn { get; private set; }

    public override void OnCreated()
    {
        EnsureParts();
        if (startOpen && !isOn) OpenWindow();
        else if (!isOn) SceneObject.SetActive(false);
    }

    private void EnsureParts()
    {
        if (group is null)
        {
            group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
            if (SceneObject.GetComponent<Canvas>() is null)
            {
                var canvas = SceneObject.AddComponent<Canvas>();
                canvas.overrideSorting = true;
                canvas.sortingOrder = sortingOrder;
            }
        }
        // The buttons may be assigned after the component woke; listen to the ones assigned now.
        if (wiredConfirm != confirmButton)
        {
            wiredConfirm?.onClick.RemoveListener(Confirm);
            confirmButton?.onClick.AddListener(Confirm);
            wiredConfirm = confirmButton;
        }
        if (wiredCancel != cancelButton)
        {
            wiredCancel?.onClick.RemoveListener(Cancel);
            cancelButton?.onClick.AddListener(Cancel);
            wiredCancel = cancelButton;
        }
    }

    public void OpenWindow()
    {
        EnsureParts();
        closing = false;
        var wasOpen = isOn;
        isOn = true;
        if (!SceneObject.activeSelf) SceneObject.SetActive(true);
        if (group is not null)
        {
            group.blocksRaycasts = true;
            if (!wasOpen && animationDuration > 0) group.alpha = 0f;
            else if (animationDuration <= 0) group.alpha = 1f;
        }
        UISystem.For(SceneObject.Runtime).EventSystem.PushCapture(this);
        if (!wasOpen) onOpen.Invoke();
    }

    public void CloseWindow()
    {
        if (!isOn) return;
        isOn = false;
        UISystem.For(SceneObject.Runtime).EventSystem.RemoveCapture(this);
        if (group is not null) group.blocksRaycasts = false;
        if (animationDuration <= 0 || !SceneObject.activeInHierarchy) FinishClosing();
        else closing = true;
        onClose.Invoke();
    }

    /// <summary>What the confirm button does: raises <see cref="onConfirm"/>, then closes if <see cref="closeOnConfirm"/>.</summary>
    public void Confirm()
    {
        if (!isOn) return;
        onConfirm.Invoke();
        if (closeOnConfirm) CloseWindow();
    }

    /// <summary>A dismissal: raises <see cref="onCancel"/>, then closes if <see cref="closeOnCancel"/>.</summary>
    public void Cancel()
    {
        if (!isOn) return;
        onCancel.Invoke();
        if (closeOnCancel) CloseWindow();
    }

    private void FinishClosing()
    {
        closing = false;
        if (group is not null) group.alpha = 0f;
        SceneObject.SetActive(false);
    }

    public override void OnFrame()
    {
        if (group is null) return;
        var step = animationDuration <= 0 ? 1f : Time.UnscaledDelta / animationDuration;
        if (closing)
        {
            group.alpha = Math.Max(0f, group.alpha - step);
            if (group.alpha <= 0f) FinishClosing();
        }
        else if (isOn && group.alpha < 1f)
        {
            group.alpha = Math.Min(1f, group.alpha + step);
        }
    }

    public void OnPointerClicked(PointerEvent eventData)
    {
        if (!isOn || !closeOnBackgroundClick) return;
        var hit = eventData.PressHit.SceneObject;
        if (hit is not null && windowPanel is not null && hit.transform.IsChildOf(windowPanel)) return;
        Cancel();
    }

    Transform IPointerCapture.CaptureRoot => transform;

    void IPointerCapture.OnPressOutside()
    {
        if (closeOnBackgroundClick) Cancel();
    }

    void IPointerCapture.OnEscape()
    {
        if (closeOnEscape) Cancel();
    }
}
