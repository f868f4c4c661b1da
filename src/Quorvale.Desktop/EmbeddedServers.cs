using Microsoft.Extensions.Configuration;
using Quorvale.Content;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// The sample servers a run starts when its settings name no content host or game server of their own: the
/// embedded content (with its development reload) and the sample game server.
/// </summary>
/// <remarks>Compiled into the program unless it is built without the samples (QuorvaleSamples=false).</remarks>
internal static class EmbeddedServers
{
    /// <summary>The content source folder the embedded content is built from (the files an editor has open).</summary>
    public static string? ContentSource(DesktopSettings window) => EmbeddedDefault.SourceFolder(window);

    /// <summary>Starts what the settings leave to the embedded default, each handed to <paramref name="own"/>.</summary>
    /// <returns>The exit code when the default cannot start (the log says why), else null.</returns>
    public static int? Start(IConfiguration configuration, DesktopSettings window, Engine.Engine engine, Action<IDisposable> own)
    {
        var dataFolder = engine.Device.PersistentDataFolder;
        Content.Serve.EmbeddedContent? embedded;
        try
        {
            embedded = EmbeddedDefault.StartUnlessConfigured(configuration, BuildSettings.Current, window, dataFolder);
        }
        catch (ContentBuildException ex)
        {
            EngineLog.Error($"The embedded content cannot be built: {ex.Message}");
            return ExitCodes.StartFailed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The embedded content cannot be served: {ex.Message}");
            return ExitCodes.StartFailed;
        }

        if (embedded is null)
        {
            return null;
        }

        own(embedded);
        if (EmbeddedGameServer.StartUnlessConfigured(configuration, BuildSettings.Current, dataFolder) is { } gameServer)
        {
            own(gameServer);
        }

        if (window.ReloadOnChange)
        {
            own(new DevelopmentReload(embedded, engine, () => ErrorOverlay.Install(window.DeveloperOverlay), window.HotReload));
        }

        return null;
    }
}
