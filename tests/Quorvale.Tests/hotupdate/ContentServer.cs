using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Quorvale.Tests.HotUpdate;

/// <summary>A Kestrel static file server on 127.0.0.1 over a published folder, with answers that can be made to fail.</summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentDictionary<string, int> failing = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new();

    private ContentServer(WebApplication app)
    {
        this.app = app;
    }

    public string BaseUrl { get; private set; } = "";

    public static async Task<ContentServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new ContentServer(builder.Build());
        server.Map(root);
        await server.app.StartAsync();
        server.BaseUrl = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>Requests that reached the server for a path below the root ("QuorvaleResThree/Android/a.lo"), query left out.</summary>
    public int Hits(string path) => hits.GetValueOrDefault("/" + path);

    public int TotalHits => hits.Values.Sum();

    /// <summary>Answers the path with the status code until <see cref="Heal"/>.</summary>
    public void Fail(string path, int status = 404) => failing["/" + path] = status;

    public void Heal(string path) => failing.TryRemove("/" + path, out _);

    /// <summary>Holds the answers for the path (the transfer stays in flight) until <see cref="Release"/>.</summary>
    public void Hold(string path) => held["/" + path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        if (held.TryRemove("/" + path, out var gate))
        {
            gate.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in held.Values)
        {
            gate.TrySetResult();
        }

        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }

    private void Map(string root)
    {
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (failing.TryGetValue(path, out var status))
            {
                context.Response.StatusCode = status;
                return;
            }

            if (held.TryGetValue(path, out var gate))
            {
                await gate.Task.WaitAsync(context.RequestAborted).ContinueWith(_ => { });
                if (context.RequestAborted.IsCancellationRequested)
                {
                    return;
                }
            }

            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }
}
