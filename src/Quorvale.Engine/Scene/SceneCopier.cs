using System.Collections;
using System.Reflection;
using Quorvale.Engine.Assets;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Scene;

/// <summary>Makes a live copy of an object tree, as widgets clone a cell they were given as a pattern.</summary>
/// <remarks>
/// A copy holds what a template could have set: the objects' names, tags, layers, activity and placement, and for
/// every component its public settable fields and properties of value types, texts, assets, scene references and lists
/// of those. References into the copied tree point at the copy; references outside it are kept. Other state
/// (listeners, caches) starts fresh. Creation calls run once the whole copy is wired, as for a template.
/// </remarks>
public static class SceneCopier
{
    private static readonly Dictionary<Type, MemberInfo[]> MembersByType = new();

    /// <summary>Copies <paramref name="original"/> and its descendants under <paramref name="parent"/> (a root when null), keeping local placement.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        var world = parent?.SceneObject.World ?? original.World;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject From, SceneObject To)>();
        using (world.DeferCreation())
        {
            var root = CreateTree(world, original, parent, map, pairs);
            var components = new List<(Component From, Component To)>();
            foreach (var (from, to) in pairs)
            {
                foreach (var component in from.Components)
                {
                    if (component.IsDestroyPending)
                    {
                        continue;
                    }

                    var copy = component is UiRect ? to.Rect() : to.AddComponent(component.GetType());
                    map[component] = copy;
                    components.Add((component, copy));
                }
            }

            foreach (var (from, to) in components)
            {
                CopyMembers(from, to, map);
            }

            foreach (var (from, to) in pairs)
            {
                to.SetActive(from.ActiveSelf);
            }

            return root;
        }
    }

    private static SceneObject CreateTree(World world, SceneObject from, Transform? parent, Dictionary<object, object> map, List<(SceneObject, SceneObject)> pairs)
    {
        var to = new SceneObject(world, from.Name) { Layer = from.Layer, Tag = from.Tag };
        if (parent is not null)
        {
            to.Transform.SetParent(parent);
        }

        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        map[from.Transform] = to.Transform;
        pairs.Add((from, to));
        foreach (var child in from.Transform.Children)
        {
            CreateTree(world, child.SceneObject, to.Transform, map, pairs);
        }

        return to;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is UiRect rect)
        {
            // Only the rectangle's own values: its size and width follow from them and the new parent.
            var target = (UiRect)to;
            target.AnchorMin = rect.AnchorMin;
            target.AnchorMax = rect.AnchorMax;
            target.Pivot = rect.Pivot;
            target.SizeDelta = rect.SizeDelta;
            target.AnchoredPosition = rect.AnchoredPosition;
            target.Enabled = rect.Enabled;
            return;
        }

        foreach (var member in Members(from.GetType()))
        {
            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(to, Remap(field.GetValue(from), map));
                    break;
                case PropertyInfo property:
                    property.SetValue(to, Remap(property.GetValue(from), map));
                    break;
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map) => value switch
    {
        null => null,
        Array array => RemapArray(array, map),
        IList list => RemapList(list, map),
        _ => map.GetValueOrDefault(value, value),
    };

    private static Array RemapArray(Array array, Dictionary<object, object> map)
    {
        var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
        for (var i = 0; i < array.Length; i++)
        {
            copy.SetValue(Remap(array.GetValue(i), map), i);
        }

        return copy;
    }

    private static IList RemapList(IList list, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
        {
            copy.Add(Remap(item, map));
        }

        return copy;
    }

    private static MemberInfo[] Members(Type type)
    {
        lock (MembersByType)
        {
            if (!MembersByType.TryGetValue(type, out var members))
            {
                const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
                members =
                [
                    .. type.GetFields(Public).Where(f => !f.IsInitOnly && IsCopyable(f.FieldType)),
                    .. type.GetProperties(Public).Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                        && p.GetSetMethod() is not null && p.GetGetMethod() is not null && IsCopyable(p.PropertyType)),
                ];
                MembersByType[type] = members;
            }

            return members;
        }
    }

    private static bool IsCopyable(Type type)
    {
        if (type.IsArray)
        {
            return IsCopyableElement(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsCopyableElement(type.GetGenericArguments()[0]);
        }

        return IsCopyableElement(type);
    }

    private static bool IsCopyableElement(Type type) =>
        type.IsValueType || type == typeof(string) || typeof(Asset).IsAssignableFrom(type)
        || type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
        || type == typeof(object);
}
