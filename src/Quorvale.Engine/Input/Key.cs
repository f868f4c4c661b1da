namespace Quorvale.Engine.Input;

/// <summary>Keys the shell and scripts react to.</summary>
public enum Key
{
    Escape,
    Home,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    /// <summary>The developer's profiler overlay.</summary>
    F3,
    F12,
    /// <summary>The key left of 1 on most keyboards (` and ~): the developer console's.</summary>
    Grave,
}
