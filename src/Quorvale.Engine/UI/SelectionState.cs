namespace Quorvale.Engine.UI;

/// <summary>The visual state of a control under the pointer.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
