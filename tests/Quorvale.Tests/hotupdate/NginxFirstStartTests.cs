/*
 * Runs a whole first download against a real nginx process: the server starts on the published
 * folder, the content is written with the server's address in it, and a client then goes through
 * the shared first-start run.
 */
using Quorvale.Engine;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The first start against nginx serving the same published folder: the format needs nothing Kestrel adds.</summary>
public sealed class NginxFirstStartTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-nginx-" + Guid.NewGuid().ToString("N"));

    public NginxFirstStartTests()
    {
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [SkippableFact]
    public void A_first_start_against_nginx_downloads_the_hall()
    {
        var content = new PublishedContent(Path.Combine(root, "published"));
        using var nginx = NginxServer.Start(content.Root, Path.Combine(root, "nginx"));
        // Set before publishing, because the written configuration carries this address.
        content.ServerUrl = nginx.BaseUrl;
        FirstStart.PublishHall(content);

        using var client = new HotUpdateClient(nginx.BaseUrl, Path.Combine(root, "data"), Path.Combine(root, "shipped"));
        FirstStart.Run(client, content, () => { });
    }
}
