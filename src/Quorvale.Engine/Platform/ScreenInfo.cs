namespace Quorvale.Engine.Platform;

/// <summary>The size of the drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; } = 96f;
}
