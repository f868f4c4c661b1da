namespace Quorvale.Engine.Rendering;

/// <summary>The draws into one target (the screen when <see cref="Target"/> is null), after an optional clear.</summary>
public sealed class RenderPass
{
    public RenderPass(RenderTexture? target, Color? clearColor, string label)
    {
        Reset(target, clearColor, label);
    }

    public RenderTexture? Target { get; private set; }

    /// <summary>Colour the target is cleared to first; null keeps what is there.</summary>
    public Color? ClearColor { get; private set; }

    /// <summary>Who made the pass (a camera's object name, or "UI").</summary>
    public string Label { get; private set; } = "";

    public List<DrawCommand> Commands { get; } = new();

    // Reused from frame to frame: the command list keeps its capacity.
    internal void Reset(RenderTexture? target, Color? clearColor, string label)
    {
        Target = target;
        ClearColor = clearColor;
        Label = label;
        Commands.Clear();
    }
}
