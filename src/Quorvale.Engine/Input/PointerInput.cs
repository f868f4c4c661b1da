using System.Numerics;

namespace Quorvale.Engine.Input;

/// <summary>One pointer happening in screen pixels (origin top-left, y down); id 0 is the mouse, touches count from 1.</summary>
public readonly record struct PointerInput(int PointerId, PointerAction Action, Vector2 ScreenPosition, Vector2 ScrollDelta = default);
