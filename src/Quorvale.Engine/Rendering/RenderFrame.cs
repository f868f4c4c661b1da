namespace Quorvale.Engine.Rendering;

/// <summary>The draws into one target (the screen when <see cref="Target"/> is null), after an optional clear.</summary>
public sealed class RenderPass
{
    public RenderPass(RenderTexture? target, Color? clearColor, string label)
    {
        Target = target;
        ClearColor = clearColor;
        Label = label;
    }

    public RenderTexture? Target { get; }

    /// <summary>Colour the target is cleared to first; null keeps what is there.</summary>
    public Color? ClearColor { get; }

    /// <summary>Who made the pass (a camera's object name, or "UI").</summary>
    public string Label { get; }

    public List<DrawCommand> Commands { get; } = new();
}

/// <summary>Everything one frame draws, pass by pass in order.</summary>
public sealed class RenderFrame
{
    public RenderFrame(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Screen size in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    public List<RenderPass> Passes { get; } = new();

    /// <summary>Every command drawn onto the screen, in drawing order.</summary>
    public IEnumerable<DrawCommand> ScreenCommands => Passes.Where(p => p.Target is null).SelectMany(p => p.Commands);
}
