using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Overrides the size a layout group gives an object, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Width asked for; negative leaves the current width.</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>The group skips this object (it keeps its own place).</summary>
    public bool IgnoreLayout { get; set; }
}
