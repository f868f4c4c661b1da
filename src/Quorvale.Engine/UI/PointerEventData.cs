using System.Numerics;
using Quorvale.Engine.Scene;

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
