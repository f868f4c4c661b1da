namespace Quorvale.Engine.Rendering;

/// <summary>A rectangle of whole pixels (origin top-left, y down).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
