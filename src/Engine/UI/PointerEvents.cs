using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Marks a component that takes pointer events from the event system.</summary>
public interface IPointerReceiver;

public interface IPointerEnterReceiver : IPointerReceiver
{
    void OnPointerEntered(PointerEvent eventData);
}

public interface IPointerLeaveReceiver : IPointerReceiver
{
    void OnPointerLeft(PointerEvent eventData);
}

public interface IPointerPressReceiver : IPointerReceiver
{
    void OnPointerPressed(PointerEvent eventData);
}

public interface IPointerReleaseReceiver : IPointerReceiver
{
    void OnPointerReleased(PointerEvent eventData);
}

/// <summary>A press and a release over the same handler.</summary>
public interface IPointerClickReceiver : IPointerReceiver
{
    void OnPointerClicked(PointerEvent eventData);
}

/// <summary>Runs at the press, before any drag, so a handler can ask for drags without a threshold.</summary>
public interface IDragCandidateReceiver : IPointerReceiver
{
    void OnDragCandidate(PointerEvent eventData);
}

public interface IDragStartReceiver : IPointerReceiver
{
    void OnDragStarted(PointerEvent eventData);
}

public interface IDragReceiver : IPointerReceiver
{
    void OnDragged(PointerEvent eventData);
}

public interface IDragEndReceiver : IPointerReceiver
{
    void OnDragEnded(PointerEvent eventData);
}

/// <summary>What a pointer ray hit: the topmost graphic under a screen point.</summary>
public struct PointerHit
{
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;

    /// <summary>Position in the drawing order across all canvases; higher is nearer the viewer.</summary>
    public int depth;

    public SceneObject? SceneObject => graphic?.SceneObject;
    public bool isValid => graphic is not null;
}

/// <summary>The state of the pointer as handlers see it, in screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEvent
{
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The handler that took the press (down or click handler).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object that was hit when the pointer was pressed.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? pointerDrag { get; set; }
    public PointerHit CurrentHit { get; set; }
    public PointerHit PressHit { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
