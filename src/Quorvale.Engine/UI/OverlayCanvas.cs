using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>The root of a developer overlay: a canvas kept across scene changes and drawn above the game.</summary>
public static class OverlayCanvas
{
    /// <summary>Makes the root with its canvas at <paramref name="sortingOrder"/>, for the overlay component to go on.</summary>
    public static Canvas Create(string name, short sortingOrder)
    {
        var root = new SceneObject(name);
        root.KeepAcrossSceneChanges();
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }
}
