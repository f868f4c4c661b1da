namespace Quorvale.Engine;

/// <summary>A backend hook into the frame: input at the start, layout and drawing near the end.</summary>
public interface IFrameStage
{
    /// <summary>Reads input and window events; runs first in every frame.</summary>
    void BeginFrame(Engine engine);

    /// <summary>Lays out and draws the frame; runs after the late-frame calls.</summary>
    void Present(Engine engine);
}
