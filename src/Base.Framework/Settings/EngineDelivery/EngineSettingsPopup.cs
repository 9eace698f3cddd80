using System.Reactive.Linq;
using Engine.Core;
using Engine.UI;

namespace Vantor.Base.Framework.Settings.EngineDelivery;

/// <summary>
/// The settings popup. It hides itself before its first frame, so it must be active when its scene
/// loads; a close button starts its closing animation, and the popup hides once the animation has left
/// its state machine.
/// </summary>
public sealed class EngineSettingsPopup : ScriptComponent
{
    /// <summary>The animation controller's identifier of the trigger "close".</summary>
    public static readonly int CloseTrigger = AnimationController.NameToId("close");

    public Button[] closeButtons = Array.Empty<Button>();

    private AnimationController? animator;

    public override void OnFirstFrame()
    {
        animator = GetComponent<AnimationController>();
        foreach (var button in closeButtons)
            if (button is not null) button.OnClick.AddHandler(Close);
        SceneObject.IsActive = false;
    }

    private void Close()
    {
        var exits = animator?.FindScript<StateMachineEvents>();
        if (animator is null || exits is null)
        {
            // Without a closing animation there is nothing to wait for; a close button must still close.
            AppLog.Warning($"EngineSettingsPopup on '{SceneObject.Name}' has no closing animation; it hides at once.");
            SceneObject.IsActive = false;
            return;
        }
        animator.SetTrigger(CloseTrigger);
        exits.MachineExits.Take(1).Subscribe(_ => SceneObject.IsActive = false);
    }
}
