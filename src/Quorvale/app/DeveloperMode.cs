using Quorvale.Engine;

namespace Quorvale;

/// <summary>Whether the running program speaks to a developer (settings, scripts and lines by name) or to a player, who gets short plain texts.</summary>
/// <remarks>The desktop program sets it from its settings: on in a development build, off in a published one.</remarks>
public sealed class DeveloperMode
{
    /// <summary>The mode of the current application.</summary>
    public static DeveloperMode Current => AppInstance.Current.Service(static () => new DeveloperMode());

    /// <summary>True when developers are the audience.</summary>
    public bool On { get; set; }
}
