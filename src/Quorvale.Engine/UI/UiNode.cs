namespace Quorvale.Engine.UI;

/// <summary>One control in drawing order with the clip and group state above it.</summary>
internal readonly record struct UiNode(UiGraphic Graphic, Rect? ScreenClip, float GroupAlpha, bool BlocksRaycasts, bool Interactable);
