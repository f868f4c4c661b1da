using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Gives an object a fresh list component from scripts: an existing one of the kind is destroyed, a new one added.</summary>
public static class AddScript
{
    public static VirtualList AddVirtualListScript(SceneObject obj) => Fresh<VirtualList>(obj);

    public static VirtualListFacade AddVirtualListFacadeScript(SceneObject obj) => Fresh<VirtualListFacade>(obj);

    public static ListItem AddItemScript(SceneObject obj) => Fresh<ListItem>(obj);

    private static T Fresh<T>(SceneObject obj) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        Component.Destroy(obj.GetComponent<T>());
        return obj.AddComponent<T>();
    }
}
