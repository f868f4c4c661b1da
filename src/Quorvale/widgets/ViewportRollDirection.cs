namespace Quorvale;

/// <summary>Which way the cells of a reel column travel.</summary>
public enum ViewportRollDirection
{
    /// <summary>Cells move upward; new cells enter at the bottom.</summary>
    UP = 0,

    /// <summary>Cells move downward; new cells enter at the top.</summary>
    DOWN = 1,
}
