using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Helpers for building user-interface objects in code.</summary>
public static class UiObjects
{
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>Creates a child object with a rectangle under <paramref name="parent"/> (a root when null).</summary>
    public static UiRect CreateRect(string name, Transform? parent)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(parent.SceneObject.World, name);
        if (parent is not null)
        {
            obj.Layer = parent.SceneObject.Layer;
            obj.Transform.SetParent(parent);
        }

        return obj.AddComponent<UiRect>();
    }

    /// <summary>The rectangle of an object, added when missing.</summary>
    public static UiRect Rect(this SceneObject obj) => obj.GetOrAddComponent<UiRect>();
}
