using Microsoft.Extensions.Configuration;
using Quorvale.Content;
using Quorvale.Content.Project;
using Quorvale.Content.Serve;
using Quorvale.Content.Signing;
using Quorvale.Engine;
using Quorvale.Engine.Content;

namespace Quorvale.Desktop;

/// <summary>The program's default content: a content source built and served on 127.0.0.1.</summary>
/// <remarks>
/// Used only while the settings name no content host of their own, so a plain run needs no other set-up. The source
/// is the folder the setting Window:EmbeddedContentSource names (a studio's own content); else, when the program
/// runs from a repository checkout (dotnet run, or the built binary), the sample hall in that checkout, so an edit
/// there is served on the next start; else the copy of the sample shipped beside the program.
/// </remarks>
public static class EmbeddedDefault
{
    /// <summary>The log category of the embedded server's request lines.</summary>
    public const string Category = "content-server";

    private const string ContentHostKey = BuildSettings.Section + ":" + nameof(BuildSettings.ContentHost);

    /// <summary>Folder of the sample content source shipped beside the program.</summary>
    public static string SampleSource => Path.Combine(AppContext.BaseDirectory, "samples", "hall");

    /// <summary>The content source to serve: the configured folder, the repository's sample, or the shipped one.</summary>
    public static string SourceFolder(DesktopSettings desktop)
    {
        if (!string.IsNullOrWhiteSpace(desktop.EmbeddedContentSource))
        {
            return Path.GetFullPath(desktop.EmbeddedContentSource);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var sample = Path.Combine(dir.FullName, "samples", "hall");
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")) && File.Exists(Path.Combine(sample, ContentProject.FileName)))
            {
                return sample;
            }
        }

        return SampleSource;
    }

    /// <summary>Starts the embedded server and points <paramref name="settings"/> at it, unless a content host is configured.</summary>
    /// <returns>The running server, or null when the settings name their own content host.</returns>
    /// <exception cref="ContentBuildException">The source is wrong (the message names the file).</exception>
    public static EmbeddedContent? StartUnlessConfigured(IConfiguration configuration, BuildSettings settings, DesktopSettings desktop, string dataFolder)
    {
        if (!string.IsNullOrEmpty(configuration[ContentHostKey]))
        {
            return null;
        }

        var source = SourceFolder(desktop);
        var output = Path.Combine(dataFolder, "embedded-content");
        // The key lives as long as the program: a development rebuild signs with it again.
        var key = DevelopmentKey(dataFolder, settings);
        EmbeddedContent embedded;
        try
        {
            var port = EmbeddedContent.IsPortFree(desktop.EmbeddedContentPort) ? desktop.EmbeddedContentPort : 0;
            embedded = EmbeddedContent.Start(source, output, port, requestLog: line => EngineLog.Debug(line, Category), signingKey: key);
        }
        catch (IOException ex) when (desktop.EmbeddedContentPort != 0)
        {
            // Another program took the port between the check and the start; any free one serves as well.
            EngineLog.Debug($"Port {desktop.EmbeddedContentPort} was taken ({ex.Message}); serving on a free one.", Category);
            embedded = EmbeddedContent.Start(source, output, 0, requestLog: line => EngineLog.Debug(line, Category), signingKey: key);
        }

        settings.ContentHost = $"http://127.0.0.1:{embedded.Server.Port}";
        if (settings.AndroidConfigUrl != embedded.ConfigUrl)
        {
            EngineLog.Warning($"The content's version configuration is served at {embedded.ConfigUrl}, not at {settings.AndroidConfigUrl} where the shell looks for it.");
        }

        WarnOnKeyMismatch(source, settings);
        foreach (var warning in embedded.Warnings)
        {
            EngineLog.Warning("Content: " + warning);
        }

        EngineLog.Info($"Serving the content of {source} at {embedded.ContentUrl}, content version {embedded.ContentVersion} ({(embedded.Rebuilt ? "built now" : "unchanged since the last build")}).");
        return embedded;
    }

    /// <summary>Says so at once when the content is scrambled with a key other than the one the shell reads it with.</summary>
    /// <remarks>Otherwise the first sign is a bundle that "is not a bundle" after the download. The keys themselves are not logged.</remarks>
    private static void WarnOnKeyMismatch(string source, BuildSettings settings)
    {
        var project = ContentProject.Load(source);
        if (project.EncryptAssetBundles && project.Key(ContentProject.FileName) != settings.ParseStreamEncryptionKey())
        {
            EngineLog.Warning(
                $"The content in {source} is scrambled with its \"encryptKey\", which differs from the setting " +
                $"{BuildSettings.Section}:{nameof(BuildSettings.StreamEncryptionKey)}: its bundles will not open. Make the two the same.");
        }
    }

    /// <summary>
    /// The key the embedded content is signed with: made on first use beside (never inside) the served folder, and
    /// trusted by this run, so the default exercises the same signature checks as a studio's signed content.
    /// </summary>
    /// <returns>Null where the system cannot make such keys: the program's own sample content is then served unsigned.</returns>
    private static SigningKey? DevelopmentKey(string dataFolder, BuildSettings settings)
    {
        if (!EcdsaSupport.IsAvailable)
        {
            // Only this program's own locally built sample is affected: keys a studio configures still fail closed.
            EngineLog.Warning($"The embedded content is served unsigned: {EcdsaSupport.Unavailability}.");
            return null;
        }

        var key = SigningKey.LoadOrCreate(Path.Combine(dataFolder, "embedded-content-signing.key"), DevelopmentKeyId);
        settings.TrustedKeys[key.Id] = key.PublicKey;
        return key;
    }

    /// <summary>The id of the development key the embedded content is signed with.</summary>
    public const string DevelopmentKeyId = "embedded-development";
}
