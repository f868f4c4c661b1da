using Microsoft.Extensions.Configuration;
using Quorvale.Content;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>The program's default content: the sample hall beside the program, built and served on 127.0.0.1.</summary>
/// <remarks>Used only while the settings name no content host of their own, so a plain run needs no other set-up.</remarks>
public static class EmbeddedDefault
{
    private const string ContentHostKey = BuildSettings.Section + ":" + nameof(BuildSettings.ContentHost);

    /// <summary>Folder of the sample content source shipped beside the program.</summary>
    public static string SampleSource => Path.Combine(AppContext.BaseDirectory, "samples", "hall");

    /// <summary>Starts the embedded server and points <paramref name="settings"/> at it, unless a content host is configured.</summary>
    /// <returns>The running server, or null when the settings name their own content host.</returns>
    public static EmbeddedContent? StartUnlessConfigured(IConfiguration configuration, BuildSettings settings, DesktopSettings desktop, string dataFolder)
    {
        if (!string.IsNullOrEmpty(configuration[ContentHostKey]))
        {
            return null;
        }

        var port = EmbeddedContent.IsPortFree(desktop.EmbeddedContentPort) ? desktop.EmbeddedContentPort : 0;
        using var key = DevelopmentKey(dataFolder, settings);
        var embedded = EmbeddedContent.Start(SampleSource, Path.Combine(dataFolder, "embedded-content"), port, signingKey: key);
        settings.ContentHost = $"http://127.0.0.1:{embedded.Server.Port}";
        if (settings.AndroidConfigUrl != embedded.ConfigUrl)
        {
            EngineLog.Warning($"The sample's version configuration is served at {embedded.ConfigUrl}, not at {settings.AndroidConfigUrl} where the shell looks for it.");
        }

        EngineLog.Info($"Serving the sample content at {embedded.ContentUrl}, content version {embedded.ContentVersion} ({(embedded.Rebuilt ? "built now" : "unchanged since the last build")}).");
        return embedded;
    }

    /// <summary>
    /// The key the embedded content is signed with: made on first use beside (never inside) the served folder, and
    /// trusted by this run, so the default exercises the same signature checks as a studio's signed content.
    /// </summary>
    private static SigningKey DevelopmentKey(string dataFolder, BuildSettings settings)
    {
        var key = SigningKey.LoadOrCreate(Path.Combine(dataFolder, "embedded-content-signing.key"), DevelopmentKeyId);
        settings.TrustedKeys[key.Id] = key.PublicKey;
        return key;
    }

    /// <summary>The id of the development key the embedded content is signed with.</summary>
    public const string DevelopmentKeyId = "embedded-development";
}
