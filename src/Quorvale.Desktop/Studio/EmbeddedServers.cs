using Microsoft.Extensions.Configuration;

namespace Quorvale.Desktop;

/// <summary>
/// A studio's program, built without the samples, starts no servers of its own: its settings name the content
/// host and the game server its players reach.
/// </summary>
/// <remarks>Compiled in place of the embedded default when the program is built with QuorvaleSamples=false.</remarks>
internal static class EmbeddedServers
{
    /// <summary>Starts nothing; the settings' own addresses are used as they stand.</summary>
    /// <returns>Always null: nothing can fail.</returns>
    public static int? Start(IConfiguration configuration, DesktopSettings window, Engine.Engine engine, Action<IDisposable> own) => null;

    /// <summary>No content source is built here: the debugger's files come from its own setting.</summary>
    public static string? ContentSource(DesktopSettings window) => null;
}
