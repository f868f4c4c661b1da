namespace Quorvale.Engine.UI;

/// <summary>How a canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>Covers the screen and draws over every camera's picture.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covers the screen and is drawn into the picture of <see cref="Canvas.WorldCamera"/>.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the world like any other object.</summary>
    WorldSpace,
}
