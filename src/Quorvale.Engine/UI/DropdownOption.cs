using Quorvale.Engine.Assets;

namespace Quorvale.Engine.UI;

/// <summary>One entry of a drop-down.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);
