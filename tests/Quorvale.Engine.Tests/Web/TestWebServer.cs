/*
 * Runs a real Kestrel server inside the test process, so client code is exercised over actual
 * sockets. StartAsync builds the application, maps the routes, starts listening and only then
 * reads the bound port, so BaseUrl and the addresses made from it are usable once its task
 * completes. Middleware counts a request before its endpoint runs, while tests steer the answers
 * through Serve and Release. Handlers run beside the test thread, which is why the shared state
 * sits in concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorvale.Testing;

/// <summary>A Kestrel server on 127.0.0.1 with the answers the web and loader tests need.</summary>
/// <remarks>
/// GET /bytes/{n}: n bytes (see <see cref="Body"/>); GET /status/{code}; GET /slow/{n}?chunks=&amp;delay=: n bytes in
/// chunks with a pause (ms) before each; GET /hold/{key}: answers "held:{key}" once <see cref="Release"/> is called;
/// GET /silent: never answers; GET /echo?..: the path and query; POST /echo: what was posted; GET /files/{name}: what
/// <see cref="Serve"/> published under that name.
/// </remarks>
public sealed class TestWebServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// One gate per key, created by whichever side asks first, the waiting request or Release.
    /// Nothing removes or resets a gate, so one that has been opened stays open.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentDictionary<string, byte[]> files = new();

    private TestWebServer(WebApplication app)
    {
        this.app = app;
    }

    public string BaseUrl { get; private set; } = "";

    public static async Task<TestWebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in parallel test runs do not
        // collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new TestWebServer(builder.Build());
        server.Map();
        await server.app.StartAsync();
        // The real port appears in this list only after the start. The trailing slash is cut
        // because the paths given to Url begin with one.
        var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    /// <summary>The bytes /bytes/{n} and /slow/{n} send: a pattern that shows a shifted or truncated copy.</summary>
    public static byte[] Body(int length)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // The shifted term adds one per 256 bytes; with i * 7 alone the pattern would repeat
            // every 256 bytes and hide a shift of that size. Index 0 gives 0, index 1 gives 7 and
            // index 256 gives 1.
            body[i] = (byte)(i * 7 + (i >> 8));
        }

        return body;
    }

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public static string RefusedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Binding and closing again yields a port that was free a moment before, so a connection
        // to it is refused as long as no other process takes it.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>Requests that reached the server for this path (query left out).</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    /// <summary>Publishes <paramref name="body"/> at /files/{name}; returns its address.</summary>
    public string Serve(string name, byte[] body)
    {
        // Publishing a name again replaces its body. The array itself is stored, so the caller
        // should not change it afterwards.
        files[name] = body;
        return Url("/files/" + name);
    }

    /// <summary>Lets the held answers for <paramref name="key"/> go (now and later).</summary>
    public void Release(string key) => Gate(key).TrySetResult();

    public async ValueTask DisposeAsync()
    {
        foreach (var gate in gates.Values)
        {
            // Held requests can now answer and end instead of keeping the shutdown waiting;
            // TrySetResult accepts gates that are already open.
            gate.TrySetResult();
        }

        // Caps the graceful stop, because a /silent request that is still connected does not end
        // on its own.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }

    /// <summary>
    /// GetOrAdd hands both sides the same stored gate even when they race. The option keeps a
    /// waiting handler's continuation off the thread that calls Release.
    /// </summary>
    private TaskCompletionSource Gate(string key) => gates.GetOrAdd(key, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private void Map()
    {
        app.Use(async (context, next) =>
        {
            // Counted before the endpoint runs, so held, aborted and unmatched requests count too.
            hits.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(context);
        });

        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Body(n), "application/octet-stream"));

        app.MapGet("/files/{name}", (string name) => files.TryGetValue(name, out var body)
            ? Results.Bytes(body, "application/octet-stream")
            : Results.NotFound());

        // The body repeats the code, so a client test can check that the text of an error answer
        // is kept.
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));

        app.MapGet("/slow/{n:int}", async (HttpContext context, int n, int? chunks, int? delay) =>
        {
            var body = Body(n);
            // A count of zero or less becomes one, since otherwise the loop would send nothing
            // although the length header promises n bytes.
            var parts = Math.Max(1, chunks ?? 4);
            context.Response.ContentLength = n;
            await context.Response.StartAsync();
            for (var i = 0; i < parts; i++)
            {
                await Task.Delay(delay ?? 100, context.RequestAborted);
                // Both cuts come from the same formula, so the parts join without gaps and end
                // exactly at n: 10 bytes in 4 parts are cut at 0, 2, 5, 7 and 10. The long product
                // keeps large bodies from overflowing.
                var start = (int)((long)n * i / parts);
                var end = (int)((long)n * (i + 1) / parts);
                await context.Response.Body.WriteAsync(body.AsMemory(start, end - start), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });

        app.MapGet("/hold/{key}", async (HttpContext context, string key) =>
        {
            // The wait also ends when the client disconnects, so an abandoned request does not
            // linger until Release.
            await Gate(key).Task.WaitAsync(context.RequestAborted);
            return Results.Text("held:" + key);
        });

        app.MapGet("/silent", async (HttpContext context) =>
        {
            // Only an aborted request ends this delay; the empty continuation absorbs the
            // cancellation so the handler returns without an exception.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
        });

        app.MapGet("/echo", (HttpContext context) => Results.Text(context.Request.Path + context.Request.QueryString));

        app.MapPost("/echo", async (HttpContext context) =>
        {
            var request = context.Request;
            var text = new StringBuilder();
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync();
                // Drops parameters such as the multipart boundary, which would make the answer
                // impossible to compare with a fixed text.
                text.Append(request.ContentType!.Split(';')[0]).Append('|');
                // Sorting by name makes the answer independent of the posted order:
                // "uid=7&token=x" comes back as "token=x;uid=7;".
                foreach (var (name, value) in form.OrderBy(f => f.Key, StringComparer.Ordinal))
                {
                    text.Append(name).Append('=').Append(value.ToString()).Append(';');
                }

                foreach (var file in form.Files)
                {
                    using var copy = new MemoryStream();
                    await file.CopyToAsync(copy);
                    text.Append($"file:{file.Name}:{file.FileName}:{file.ContentType}:{Convert.ToHexString(copy.ToArray())};");
                }
            }
            else
            {
                using var reader = new StreamReader(request.Body, Encoding.UTF8);
                text.Append("raw|").Append(await reader.ReadToEndAsync());
            }

            return Results.Text(text.ToString());
        });
    }
}
