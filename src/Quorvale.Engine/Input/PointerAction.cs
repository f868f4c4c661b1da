namespace Quorvale.Engine.Input;

/// <summary>What a pointer did.</summary>
public enum PointerAction
{
    Down,
    Move,
    Up,
    Scroll,
}
