using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Quorvale.Content.Build;
using Quorvale.Content.Project;
using Quorvale.Content.Signing;

namespace Quorvale.Content.Serve;

/// <summary>A content source built and served on 127.0.0.1 in one step, with addresses that point at that server.</summary>
/// <remarks>
/// The desktop program's default configuration address and the end-to-end tests use it: the version configuration
/// announces this server as the content base, so a client that fetches <see cref="ConfigUrl"/> finds everything here.
/// The source is built again only when it (or the address it is served on) changed since the last build into the
/// same folder, so a restart serves the same bytes and a client has nothing new to download. A build over an earlier
/// one publishes a content version above it (or the project's, when that is higher): clients holding the earlier
/// version then fetch the new manifest and download what changed, without anyone raising the version by hand.
/// </remarks>
public sealed class EmbeddedContent : IAsyncDisposable, IDisposable
{
    private const string StampFile = ".source-stamp";

    private bool? encrypt;
    private SigningKey? signing;
    private ContentVersionSequence versions = ContentVersionSequence.ForUser;

    private EmbeddedContent(ContentServer server, bool rebuilt, int contentVersion, string configUrl, string contentUrl)
    {
        Server = server;
        Rebuilt = rebuilt;
        ContentVersion = contentVersion;
        ConfigUrl = configUrl;
        ContentUrl = contentUrl;
    }

    public ContentServer Server { get; }

    /// <summary>True when this start built the source; false when the previous build was still current.</summary>
    public bool Rebuilt { get; }

    /// <summary>The content version the served configuration announces.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>The version configuration's address (without the "?v=" a client appends).</summary>
    public string ConfigUrl { get; }

    /// <summary>The content base address, ending with "/".</summary>
    public string ContentUrl { get; }

    /// <summary>Builds <paramref name="sourceFolder"/> into <paramref name="outputFolder"/> when needed and serves it; port 0 picks a free port.</summary>
    /// <param name="requestLog">When given, receives one line per request the server answers.</param>
    /// <param name="signingKey">When given, the build is signed with it (see <see cref="BuildOptions.SigningKey"/>).</param>
    /// <exception cref="ContentBuildException">The source is wrong; nothing is served.</exception>
    /// <param name="versions">The content versions built from the source so far; by default this user's.</param>
    public static async Task<EmbeddedContent> StartAsync(string sourceFolder, string outputFolder, int port = 0, bool? encryptAssetBundles = null, Action<string>? requestLog = null, SigningKey? signingKey = null, ContentVersionSequence? versions = null)
    {
        var sequence = versions ?? ContentVersionSequence.ForUser;
        var project = ContentProject.Load(sourceFolder);
        // The server binds its port before the build: the build writes the address into the content, and a port
        // picked first and bound later can be taken by another program in between.
        Directory.CreateDirectory(outputFolder);
        var server = await ContentServer.StartAsync(outputFolder, port, default, requestLog).ConfigureAwait(false);
        var root = $"http://127.0.0.1:{server.Port}/";
        var contentUrl = root + project.ContentPath.TrimStart('/');
        (bool, int, IReadOnlyList<string>) built;
        try
        {
            built = BuildIfChanged(sourceFolder, outputFolder, contentUrl, encryptAssetBundles, signingKey, sequence);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var (rebuilt, version, warnings) = built;
        return new EmbeddedContent(server, rebuilt, version, root + project.ConfigPath.TrimStart('/'), contentUrl)
        {
            SourceFolder = sourceFolder,
            OutputFolder = outputFolder,
            encrypt = encryptAssetBundles,
            signing = signingKey,
            versions = sequence,
            Warnings = warnings,
        };
    }

    /// <summary>Builds when needed and serves, waiting for the start (for callers without an async context).</summary>
    public static EmbeddedContent Start(string sourceFolder, string outputFolder, int port = 0, bool? encryptAssetBundles = null, Action<string>? requestLog = null, SigningKey? signingKey = null, ContentVersionSequence? versions = null) =>
        StartAsync(sourceFolder, outputFolder, port, encryptAssetBundles, requestLog, signingKey, versions).GetAwaiter().GetResult();

    /// <summary>The content source being served.</summary>
    public string SourceFolder { get; private init; } = "";

    /// <summary>The folder the source is built into and served from.</summary>
    public string OutputFolder { get; private init; } = "";

    /// <summary>What the last build warned about (see <see cref="BuildResult.Warnings"/>).</summary>
    public IReadOnlyList<string> Warnings { get; private set; } = [];

    /// <summary>Builds the source again if it changed since the last build, announcing a content version one above the last.</summary>
    /// <returns>The version now served, and whether this call built it.</returns>
    /// <exception cref="ContentBuildException">The source is wrong; the previous build is still served.</exception>
    public (bool Rebuilt, int ContentVersion) Refresh()
    {
        var (rebuilt, version, warnings) = BuildIfChanged(SourceFolder, OutputFolder, ContentUrl, encrypt, signing, versions);
        if (rebuilt)
        {
            ContentVersion = version;
            Warnings = warnings;
        }

        return (rebuilt, version);
    }

    private static (bool Rebuilt, int Version, IReadOnlyList<string> Warnings) BuildIfChanged(string sourceFolder, string outputFolder, string contentUrl, bool? encryptAssetBundles, SigningKey? signingKey, ContentVersionSequence versions)
    {
        var project = ContentProject.Load(sourceFolder);
        // A new key signs the content again, so the key is part of what the stamp covers.
        var stamp = SourceStamp(sourceFolder, contentUrl + "\n" + signingKey?.Id + " " + signingKey?.PublicKey, encryptAssetBundles);
        var stampPath = Path.Combine(outputFolder, StampFile);
        var previous = BuildStamp.Read(stampPath);
        var latest = versions.Latest(sourceFolder);
        // Unchanged, and nobody built a later version of the source elsewhere (the content tool's watch, another data
        // folder): a client that took that later one would refuse or ignore this one, so it is built again above it.
        if (previous?.Digest == stamp && !(latest > previous.ContentVersion))
        {
            versions.Record(sourceFolder, previous.ContentVersion);
            return (false, previous.ContentVersion, []);
        }

        var version = Math.Max(project.ContentVersion, Math.Max(previous?.ContentVersion ?? 0, latest ?? 0) + 1);
        var result = ContentBuilder.Build(
            sourceFolder,
            outputFolder,
            new BuildOptions { BaseUrls = [contentUrl], EncryptAssetBundles = encryptAssetBundles, ContentVersion = version, SigningKey = signingKey });
        new BuildStamp(stamp, version).Write(stampPath);
        versions.Record(sourceFolder, version);
        return (true, version, result.Warnings);
    }

    /// <summary>True when nothing on 127.0.0.1 listens on <paramref name="port"/>.</summary>
    public static bool IsPortFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();

    /// <summary>A digest of every source file (path and bytes) and of the build's inputs that end up in the output.</summary>
    private static string SourceStamp(string sourceFolder, string contentUrl, bool? encrypt)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{contentUrl}\n{encrypt}\n"));
        var files = Directory.GetFiles(sourceFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(sourceFolder, file)));
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>What the last build into a folder was made from, and the content version it published.</summary>
    private sealed record BuildStamp(string Digest, int ContentVersion)
    {
        public static BuildStamp? Read(string path)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var lines = File.ReadAllLines(path);
            return lines.Length == 2 && int.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version)
                ? new BuildStamp(lines[0], version)
                : null;
        }

        public void Write(string path) => File.WriteAllText(path, Digest + "\n" + ContentVersion.ToString(CultureInfo.InvariantCulture) + "\n");
    }
}
