namespace Quorvale.Engine;

/// <summary>A hook into the frame: reacting to input at the start, layout and drawing near the end.</summary>
public interface IFrameStage
{
    /// <summary>Runs at the start of every frame, after the engine has read the input and the window.</summary>
    void BeginFrame(Engine engine);

    /// <summary>Lays out and draws the frame; runs after the late-frame calls.</summary>
    void Present(Engine engine);
}
