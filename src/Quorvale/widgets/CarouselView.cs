using Quorvale.Engine;

namespace Quorvale;

/// <summary>A paged scroll view of items, one page per item, in the order they were added.</summary>
public sealed class CarouselView : Component
{
    private readonly List<SceneObject> items = new();

    /// <summary>Where items are placed; the view's own object when none is set.</summary>
    public Transform? Content;

    public IReadOnlyList<SceneObject> Items => items;

    /// <summary>Appends <paramref name="item"/> as the last page.</summary>
    public void AddItem(SceneObject item)
    {
        item.Transform.SetParent(Content ?? Transform, keepWorldPosition: false);
        items.Add(item);
    }
}
