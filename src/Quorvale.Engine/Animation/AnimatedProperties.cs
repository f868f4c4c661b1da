/*
 * Maps property names used by clips to functions that read and write the property on a scene
 * object as a Vector4. The static constructor enters the built-in properties before the first
 * lookup, and a later registration under the same name replaces the earlier one. Animator looks
 * the names up when it binds a clip, then calls the stored functions for every pose it applies.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Animation;

/// <summary>The properties clips can animate, by name; other layers register theirs.</summary>
public static class AnimatedProperties
{
    private static readonly ConcurrentDictionary<string, AnimatedProperty> Registry = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the reflection result per component type, including null for a type without a usable
    /// property, so the search is not repeated for each pose.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> ColorProperties = new();

    static AnimatedProperties()
    {
        Register(new AnimatedProperty("position", "xyz",
            o => new Vector4(o.Transform.LocalPosition, 0f),
            (o, v) => o.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z)));
        Register(new AnimatedProperty("rotation", "xyz",
            o => new Vector4(o.Transform.LocalEulerAngles, 0f),
            (o, v) => o.Transform.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z),
            KeepsOwnValue: true));
        Register(new AnimatedProperty("scale", "xyz",
            o => new Vector4(o.Transform.LocalScale, 0f),
            (o, v) => o.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z)));
        // Curves give floats, so 0.5 is the switching point: 0.49 deactivates the object, 0.5
        // activates it.
        Register(new AnimatedProperty("active", "",
            o => new Vector4(o.ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
            (o, v) => o.SetActive(v.X >= 0.5f)));
        // Reading gives null when no component holds a colour, and Animator then skips the write.
        Register(new AnimatedProperty("color", "rgba",
            o => ColorHolder(o) is { } holder ? AsVector((Color)holder.Property.GetValue(holder.Component)!) : null,
            (o, v) =>
            {
                if (ColorHolder(o) is { } holder)
                {
                    holder.Property.SetValue(holder.Component, new Color(v.X, v.Y, v.Z, v.W));
                }
            }));
    }

    /// <summary>Adds or replaces a property; the table describes types only, so every application's engines share it.</summary>
    public static void Register(AnimatedProperty property) => Registry[property.Name] = property;

    public static AnimatedProperty? Find(string name) => Registry.GetValueOrDefault(name);

    /// <summary>The first component of the object with a public read-write <c>Color</c> property (images, labels, sprites).</summary>
    private static (Component Component, PropertyInfo Property)? ColorHolder(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component.IsDestroyPending)
            {
                continue;
            }

            // CanWrite is also true for a private setter, hence the separate IsPublic test.
            var property = ColorProperties.GetOrAdd(component.GetType(), static type =>
                type.GetProperty("Color", BindingFlags.Instance | BindingFlags.Public) is { CanRead: true, CanWrite: true } p
                    && p.PropertyType == typeof(Color) && p.SetMethod!.IsPublic ? p : null);
            if (property is not null)
            {
                return (component, property);
            }
        }

        return null;
    }

    /// <summary>
    /// The order must match the letters "rgba": "color.a" is channel 3, which is W.
    /// </summary>
    private static Vector4 AsVector(Color c) => new(c.R, c.G, c.B, c.A);
}
