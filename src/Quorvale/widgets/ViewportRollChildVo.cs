using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>One cell of a reel column and the logical position it currently shows.</summary>
public sealed class ViewportRollChildVo
{
    /// <summary>The logical position the cell shows; -1 means none (the cell must be refilled).</summary>
    public int realIndex;

    public UiRect child = null!;

    /// <summary>The column index.</summary>
    public int xIndex;

    /// <summary>The cell's index among the column's children; it never changes.</summary>
    public int yIndex;

    public override string ToString() => "xIndex:" + xIndex + " ,yIndex:" + yIndex + " ,realIndex:" + realIndex;
}
