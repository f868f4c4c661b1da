using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.UI;

/// <summary>What drawing the UI needs besides the commands, kept by the render system across frames.</summary>
internal sealed class UiDrawScratch
{
    public List<Canvas> Canvases { get; } = new();

    public List<UiNode> Nodes { get; } = new();

    public UiDrawContext Context { get; } = new(new List<DrawCommand>(), 0);
}
