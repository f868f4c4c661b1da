using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>The layout every virtual list of one application shares (scripts set it on the type before a list starts).</summary>
public sealed class VirtualListLayout
{
    /// <summary>The current application's values.</summary>
    public static VirtualListLayout Current => AppInstance.Current.Service(() => new VirtualListLayout());

    /// <summary>Space above the first row of vertical lists, added to the content height.</summary>
    public float topPadding;

    /// <summary>The cell template cloned for each item object.</summary>
    public UiRect? m_Cell;

    /// <summary>Cells visible on one page: x rows, y columns.</summary>
    public Vector2 m_Page = new(1, 1);

    public Direction direction = Direction.Vertical;

    /// <summary>Gap added to the cell template's width.</summary>
    public float cellGapX;

    /// <summary>Gap added to the cell template's height.</summary>
    public float cellGapY;
}
