using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>Draws frames and feeds input: the window on the desktop, or a recorder in tests and headless runs.</summary>
public interface IRenderBackend
{
    /// <summary>Reads the pointer, keys and window events into the engine; runs at the start of every frame.</summary>
    void PollInput(Engine engine, Input.InputState input);

    /// <summary>Draws one frame.</summary>
    void Render(RenderFrame frame);

    /// <summary>Reads back pixels of the last frame (the screen when <paramref name="source"/> is null), rows from the top.</summary>
    Texture ReadPixels(RenderTexture? source, RectInt area);
}
