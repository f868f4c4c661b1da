using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Animation;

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
