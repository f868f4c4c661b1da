namespace Quorvale.Engine.Rendering;

/// <summary>Everything one frame draws, pass by pass in order.</summary>
/// <remarks>The render system fills the same frame every time, so drawing allocates nothing once the lists have grown.</remarks>
public sealed class RenderFrame
{
    private readonly List<RenderPass> made = new();

    public RenderFrame(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Screen size in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public List<RenderPass> Passes { get; } = new();

    /// <summary>Every command drawn onto the screen, in drawing order.</summary>
    public IEnumerable<DrawCommand> ScreenCommands => Passes.Where(p => p.Target is null).SelectMany(p => p.Commands);

    /// <summary>Empties the frame for the next one, keeping its passes for reuse.</summary>
    internal void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        Passes.Clear();
    }

    /// <summary>Appends a pass, reusing one an earlier frame made.</summary>
    internal RenderPass AddPass(RenderTexture? target, Color? clearColor, string label)
    {
        RenderPass pass;
        if (Passes.Count < made.Count)
        {
            pass = made[Passes.Count];
            pass.Reset(target, clearColor, label);
        }
        else
        {
            pass = new RenderPass(target, clearColor, label);
            made.Add(pass);
        }

        Passes.Add(pass);
        return pass;
    }
}
