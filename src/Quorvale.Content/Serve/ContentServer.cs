using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Quorvale.Content.Serve;

/// <summary>Serves a published folder over HTTP on 127.0.0.1 with byte ranges and ETags, as a static content server would.</summary>
/// <remarks>Only the loopback address is bound: this server is for development and tests, not for the network.</remarks>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    private ContentServer(WebApplication app, Uri address)
    {
        this.app = app;
        BaseAddress = address;
    }

    /// <summary>The root address, ending with "/" (for example http://127.0.0.1:5123/).</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>Cancelled when the server begins to stop (a stop request, or Ctrl+C or SIGTERM in a console).</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>Starts serving <paramref name="folder"/>; port 0 picks a free port.</summary>
    /// <param name="requestLog">When given, receives one line per request: method, path, status, size and time taken.</param>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static async Task<ContentServer> StartAsync(string folder, int port = 0, CancellationToken cancellationToken = default, Action<string>? requestLog = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"cannot serve '{root}': no such folder.");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        if (requestLog is not null)
        {
            app.Use(async (context, next) =>
            {
                var watch = Stopwatch.StartNew();
                await next(context).ConfigureAwait(false);
                var size = context.Response.ContentLength is { } length ? $"{length} bytes" : "no body";
                requestLog($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode} ({size}, {watch.ElapsedMilliseconds} ms)");
            });
        }

        var files = new PhysicalFileProvider(root);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, new Uri(bound.TrimEnd('/') + "/"));
    }

    /// <summary>Starts serving and waits for the start (for callers without an async context, such as the desktop start-up).</summary>
    public static ContentServer Start(string folder, int port = 0, Action<string>? requestLog = null) =>
        StartAsync(folder, port, default, requestLog).GetAwaiter().GetResult();

    public async Task StopAsync() => await app.StopAsync().ConfigureAwait(false);

    /// <summary>Waits until the server stops (on a stop request or Ctrl+C in the console).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdownAsync(app, cancellationToken);

    public async ValueTask DisposeAsync() => await app.DisposeAsync().ConfigureAwait(false);

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
