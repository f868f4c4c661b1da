using System.Numerics;

namespace Quorvale.Engine;

/// <summary>How clips read and write one property of a scene object, as up to four float channels.</summary>
/// <param name="Channels">Channel letters, such as "xyz" or "rgba"; empty for a single unnamed value.</param>
/// <param name="Read">The current value, or null when the object lacks the property.</param>
/// <param name="KeepsOwnValue">Channels a clip does not key keep the value the clip started from instead of being
/// read back each time (for values that do not read back as they were written, such as Euler angles).</param>
public sealed record AnimatedProperty(
    string Name,
    string Channels,
    Func<SceneObject, Vector4?> Read,
    Action<SceneObject, Vector4> Write,
    bool KeepsOwnValue = false)
{
    /// <summary>The channel index of a letter, or -1; a property without letters has the one channel 0.</summary>
    public int ChannelIndex(string? letter) =>
        string.IsNullOrEmpty(letter) ? (Channels.Length <= 1 ? 0 : -1)
        : letter.Length == 1 ? Channels.IndexOf(letter[0]) : -1;
}

/// <summary>The properties clips can animate, by name; other layers register theirs.</summary>
public static class AnimatedProperties
{
    private static readonly Dictionary<string, AnimatedProperty> Registry = new(StringComparer.Ordinal);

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
        Register(new AnimatedProperty("active", "",
            o => new Vector4(o.ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
            (o, v) => o.SetActive(v.X >= 0.5f)));
        Register(new AnimatedProperty("color", "rgba",
            o => o.GetComponent<IHasColor>() is { } tinted ? new Vector4(tinted.Color.R, tinted.Color.G, tinted.Color.B, tinted.Color.A) : null,
            (o, v) =>
            {
                if (o.GetComponent<IHasColor>() is { } tinted)
                {
                    tinted.Color = new Color(v.X, v.Y, v.Z, v.W);
                }
            }));
    }

    /// <summary>Adds or replaces a property; main thread only, like everything clips touch.</summary>
    public static void Register(AnimatedProperty property) => Registry[property.Name] = property;

    public static AnimatedProperty? Find(string name) => Registry.GetValueOrDefault(name);
}
