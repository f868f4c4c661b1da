using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Tests.Platform;

/// <summary>
/// A Kestrel server on 127.0.0.1 for the picture services and the package download: POST /upload/{code} keeps the
/// form and answers that status; GET /picture.png a 40x30 PNG; GET /text a body that is not a picture; GET /status/{code};
/// GET /package/{n}.apk n bytes; GET /app/{file} 4096 bytes; GET /short/{n}.apk announces n bytes and sends half; GET /held/{key}/{n}.apk waits for
/// <see cref="Release"/>.
/// </summary>
public sealed class PlatformWebServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();

    private PlatformWebServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The forms posted to /upload, in order: the text fields and the file fields (name, file name, type, bytes).</summary>
    public ConcurrentQueue<(Dictionary<string, string> Fields, List<(string Name, string FileName, string Type, byte[] Bytes)> Files)> Uploads { get; } = new();

    public static Texture Picture { get; } = MakePicture();

    public static async Task<PlatformWebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new PlatformWebServer(builder.Build());
        server.Map();
        await server.app.StartAsync();
        server.BaseUrl = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>The bytes of a package of <paramref name="length"/> bytes: a pattern that shows a shifted or cut copy.</summary>
    public static byte[] Package(int length, byte seed = 0) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + (i >> 8) + seed)).ToArray();

    public string Url(string path) => BaseUrl + path;

    public void Release(string key) => Gate(key).TrySetResult();

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in gates.Values)
        {
            gate.TrySetResult();
        }

        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }

    private static Texture MakePicture()
    {
        var picture = new Texture(40, 30);
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                picture.SetPixel(x, y, new Color(x / 40f, y / 30f, 0.5f));
            }
        }

        return picture;
    }

    private TaskCompletionSource Gate(string key) => gates.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private void Map()
    {
        app.MapPost("/upload/{code:int}", async (HttpContext context, int code) =>
        {
            var form = await context.Request.ReadFormAsync();
            var files = new List<(string, string, string, byte[])>();
            foreach (var file in form.Files)
            {
                using var copy = new MemoryStream();
                await file.CopyToAsync(copy);
                files.Add((file.Name, file.FileName, file.ContentType, copy.ToArray()));
            }

            Uploads.Enqueue((form.ToDictionary(f => f.Key, f => f.Value.ToString()), files));
            return Results.Text("stored:" + form["uid"], statusCode: code);
        });

        app.MapGet("/picture.png", () => Results.Bytes(PngCodec.Encode(Picture), "image/png"));
        app.MapGet("/text", () => Results.Text("not a picture"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));
        app.MapGet("/app/{file}", (string file) => Results.Bytes(Package(4096), "application/vnd.android.package-archive"));
        app.MapGet("/package/{n:int}.apk", (int n) => Results.Bytes(Package(n), "application/vnd.android.package-archive"));
        app.MapGet("/short/{n:int}.apk", async (HttpContext context, int n) =>
        {
            context.Response.ContentLength = n;
            await context.Response.Body.WriteAsync(Package(n).AsMemory(0, n / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        app.MapGet("/held/{key}/{n:int}.apk", async (HttpContext context, string key, int n) =>
        {
            context.Response.ContentLength = n;
            var body = Package(n, (byte)key[0]);
            await context.Response.Body.WriteAsync(body.AsMemory(0, n / 2));
            await context.Response.Body.FlushAsync();
            await Gate(key).Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(n / 2));
        });
    }
}
