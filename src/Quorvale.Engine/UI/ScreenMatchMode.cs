namespace Quorvale.Engine.UI;

/// <summary>How a screen of another shape than the reference resolution is matched.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width and matching the height (<see cref="CanvasScaler.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution stays visible (the canvas grows on one axis).</summary>
    Expand,

    /// <summary>The canvas never exceeds the reference resolution (it shrinks on one axis).</summary>
    Shrink,
}
