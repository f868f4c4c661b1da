namespace Quorvale;

/// <summary>Which way a virtual list's lines run and scroll.</summary>
public enum Direction
{
    /// <summary>Lines are columns; the list scrolls left and right.</summary>
    Horizontal = 0,

    /// <summary>Lines are rows; the list scrolls up and down.</summary>
    Vertical = 1,
}
