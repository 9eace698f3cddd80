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
    public Graphic? Graphic;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;

    /// <summary>Position in the drawing order across all canvases; higher is nearer the viewer.</summary>
    public int Depth;

    public SceneObject? SceneObject => Graphic?.SceneObject;
    public bool IsValid => Graphic is not null;
}

/// <summary>The state of the pointer as handlers see it, in screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The handler that took the press (down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that was hit when the pointer was pressed.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }
    public PointerHit CurrentHit { get; set; }
    public PointerHit PressHit { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool WaitsForDragDistance { get; set; } = true;
    public int ClickCount { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}
