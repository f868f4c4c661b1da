using System.Net;
using System.Net.Sockets;

namespace Quorvale.Content;

/// <summary>A content source built and served on 127.0.0.1 in one step, with addresses that point at that server.</summary>
/// <remarks>
/// The desktop program's default configuration address and the end-to-end tests use it: the version configuration
/// announces this server as the content base, so a client that fetches <see cref="ConfigUrl"/> finds everything here.
/// </remarks>
public sealed class EmbeddedContent : IAsyncDisposable, IDisposable
{
    private EmbeddedContent(ContentServer server, BuildResult build, string configUrl, string contentUrl)
    {
        Server = server;
        Build = build;
        ConfigUrl = configUrl;
        ContentUrl = contentUrl;
    }

    public ContentServer Server { get; }

    public BuildResult Build { get; }

    /// <summary>The version configuration's address (without the "?v=" a client appends).</summary>
    public string ConfigUrl { get; }

    /// <summary>The content base address, ending with "/".</summary>
    public string ContentUrl { get; }

    /// <summary>Builds <paramref name="sourceFolder"/> into <paramref name="outputFolder"/> and serves it; port 0 picks a free port.</summary>
    /// <exception cref="ContentBuildException">The source is wrong; nothing is served.</exception>
    public static async Task<EmbeddedContent> StartAsync(string sourceFolder, string outputFolder, int port = 0, bool? encryptAssetBundles = null)
    {
        var project = ContentProject.Load(sourceFolder);
        if (port == 0)
        {
            port = FreeLoopbackPort();
        }

        var root = $"http://127.0.0.1:{port}/";
        var contentUrl = root + project.ContentPath.TrimStart('/');
        var build = ContentBuilder.Build(sourceFolder, outputFolder, new BuildOptions { BaseUrls = [contentUrl], EncryptAssetBundles = encryptAssetBundles });
        var server = await ContentServer.StartAsync(build.OutputFolder, port).ConfigureAwait(false);
        return new EmbeddedContent(server, build, root + project.ConfigPath.TrimStart('/'), contentUrl);
    }

    /// <summary>Builds and serves, waiting for the start (for callers without an async context).</summary>
    public static EmbeddedContent Start(string sourceFolder, string outputFolder, int port = 0, bool? encryptAssetBundles = null) =>
        StartAsync(sourceFolder, outputFolder, port, encryptAssetBundles).GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
