using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>Draws frames: into the window on the desktop, or into a recorder in tests and headless runs.</summary>
public interface IRenderBackend
{
    /// <summary>Draws one frame.</summary>
    void Render(RenderFrame frame);

    /// <summary>Reads back pixels of the last frame (the screen when <paramref name="source"/> is null), rows from the top.</summary>
    Texture ReadPixels(RenderTexture? source, RectInt area);
}
