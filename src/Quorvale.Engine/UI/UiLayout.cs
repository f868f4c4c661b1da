using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>
/// Runs the layout of every canvas: depth first, so a parent sees its children's final sizes; on each object
/// its size fitter first (it may depend on the layout group's preferred size), then its layout group.
/// </summary>
internal static class UiLayout
{
    public static void Run(World world)
    {
        foreach (var canvas in UiTree.RootCanvases(world))
        {
            Visit(canvas.Transform);
        }
    }

    private static void Visit(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var child in t.Children.ToArray())
        {
            Visit(child);
        }

        if (t.SceneObject.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
        {
            fitter.Fit();
        }

        if (t.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.Arrange();
        }
    }

    /// <summary>The size a child asks a layout for: its layout element's preferred size where set, else its current size.</summary>
    public static Vector2 PreferredSize(UiRect rect)
    {
        var size = rect.Size;
        var obj = rect.SceneObject;
        if (obj.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            size = group.PreferredSize;
        }

        if (obj.GetComponent<LayoutElement>() is { Enabled: true } element)
        {
            size = new Vector2(element.PreferredWidth >= 0 ? element.PreferredWidth : size.X, element.PreferredHeight >= 0 ? element.PreferredHeight : size.Y);
        }

        return size;
    }

    /// <summary>Places a child by its top-left corner (parent-local, measured down from the parent's top-left) and size.</summary>
    public static void Place(UiRect child, float left, float top, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(left + child.Pivot.X * size.X, -(top + (1 - child.Pivot.Y) * size.Y));
    }
}
