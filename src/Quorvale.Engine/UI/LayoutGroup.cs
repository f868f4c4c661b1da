using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Places the active children of its object; runs as part of the frame's layout.</summary>
public abstract class LayoutGroup : Component
{
    private Padding padding;
    private TextAlignment childAlignment = TextAlignment.UpperLeft;

    public Padding Padding
    {
        get => padding;
        set { padding = value; MarkDirty(); }
    }

    /// <summary>Where the children sit when they do not fill the rectangle.</summary>
    public TextAlignment ChildAlignment
    {
        get => childAlignment;
        set { childAlignment = value; MarkDirty(); }
    }

    public UiRect Rect => SceneObject.Rect();

    /// <summary>The children the group places, in sibling order.</summary>
    public IEnumerable<UiRect> LayoutChildren =>
        Transform.Children
            .Where(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true })
            .Select(c => c.SceneObject.Rect());

    /// <summary>The size the group needs for its children and padding.</summary>
    public abstract Vector2 PreferredSize { get; }

    internal abstract void Arrange();

    protected void MarkDirty() => Rendering.RenderSystem.MarkLayoutDirty(World.Engine);

    /// <summary>Offset of a block of <paramref name="used"/> inside <paramref name="available"/> for an alignment column (0..2) or row.</summary>
    protected static float Align(int position, float available, float used) => position switch
    {
        0 => 0,
        1 => (available - used) / 2f,
        _ => available - used,
    };
}
