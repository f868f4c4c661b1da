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
    F12,
}
