using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>The item component of a virtual list's item object: the data index it shows, its data, and filling through Lua.</summary>
public class ListItem : Component
{
    /// <summary>The data index the item shows.</summary>
    public int itemIndex;

    /// <summary>The item's own object.</summary>
    public SceneObject? itemObject;

    /// <summary>The data item, set from Lua.</summary>
    public object? data;

    /// <summary>Records the data index the item shows and its object.</summary>
    public void UpdateItem(int index, SceneObject item)
    {
        itemIndex = index;
        itemObject = item;
    }

    /// <summary>Stores the data item and has Lua show its text.</summary>
    public void Data(object? data)
    {
        this.data = data;
        SetItem(Transform, data?.ToString() ?? "");
    }

    /// <summary>Hands the item's transform and text to <c>GameFriendCtrl.SetItemValue</c>.</summary>
    public void SetItem(Transform trs, string index) => Util.CallMethod("GameFriendCtrl", "SetItemValue", trs, index);

    public object? GetData() => data;

    /// <summary>Shows whether the item is selected; the base item has no selected look.</summary>
    public virtual void SetSelected(bool selected)
    {
    }
}
