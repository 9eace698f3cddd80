using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A common alpha and input switches for everything below its object: the alpha multiplies into every
/// graphic of the subtree (and into nested groups), and either switch turned off holds for the whole
/// subtree unless a group further down ignores its parents.
/// </summary>
public sealed class CanvasGroup : SwitchableComponent
{
    [SceneData] private float alphaValue = 1f;

    /// <summary>Whether the controls below take input.</summary>
    public bool AcceptsInput = true;

    /// <summary>Whether the graphics below can be hit by the pointer.</summary>
    public bool CatchesPointer = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
