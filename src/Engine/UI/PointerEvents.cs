using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Marks a component that takes pointer events from the event system.</summary>
public interface IEventSystemHandler;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release over the same handler.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Runs at the press, before any drag, so a handler can ask for drags without a threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>What a pointer ray hit: the topmost graphic under a screen point.</summary>
public struct RaycastResult
{
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;

    /// <summary>Position in the drawing order across all canvases; higher is nearer the viewer.</summary>
    public int depth;

    public SceneObject? gameObject => graphic?.SceneObject;
    public bool isValid => graphic is not null;
}

/// <summary>The state of the pointer as handlers see it, in screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEventData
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
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
