using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>What the event system knows about a pointer when it sends an event.</summary>
public sealed class PointerEventData
{
    /// <summary>0 for the mouse, 1 and up for touches.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Position in screen pixels (origin top-left, y down), as the pointer reported it.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Position in canvas world space (y up); what rectangles are hit-tested against.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in world space.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>World position where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the control that was hit), or null.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object that took the pointer-down, or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object that receives the drag, or null.</summary>
    public SceneObject? DragTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Successive clicks at the same place (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>A handler may set this to tell the others it dealt with the event.</summary>
    public bool Used { get; set; }

    internal bool EligibleForClick { get; set; }

    internal SceneObject? ClickTarget { get; set; }

    internal List<SceneObject> Hovered { get; } = new();
}

/// <summary>Receives the pointer going down on it (or on a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

/// <summary>Receives the release of a pointer that went down on it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Receives a press and release on the same object that did not turn into someone else's drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Receives the pointer moving onto it or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

/// <summary>Receives the pointer leaving it and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>Receives the start of a drag once the pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

/// <summary>Receives every pointer move of a drag it took.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

/// <summary>Receives the release that ends its drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>Receives the release of a drag over it.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData e);
}

/// <summary>Receives wheel movement over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
