/*
 * Serves a folder over HTTP on the loopback address for tests, and lets a test make answers fail,
 * wait or crawl. StartAsync builds the application, registers the request steps, starts it and
 * only then learns its address. A request is counted, then refused, held or slowed as the test has
 * set, and finally passed to the static file handler. Tests change these settings while requests
 * run, so they live in concurrent dictionaries keyed by the request path with its leading slash.
 * Slowed answers write through ThrottledStream, which books time on the one SlowLink they share.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Quorvale.Tests.HotUpdate;

/// <summary>A Kestrel static file server on 127.0.0.1 over a published folder, with answers that can be made to fail.</summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Counted on arrival, so failed and held requests are included.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentDictionary<string, int> failing = new();
    /// <summary>
    /// One gate for a held path; requests wait on its task until it is completed.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> held = new();

    private ContentServer(WebApplication app)
    {
        this.app = app;
    }

    /// <summary>
    /// Empty until StartAsync has finished, because the port is not known earlier.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public static async Task<ContentServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new ContentServer(builder.Build());
        // The request steps must be in place before the application starts.
        server.Map(root);
        await server.app.StartAsync();
        // The server lists the port it really got only after starting. The trailing slash is cut
        // so callers can append "/" and a path.
        server.BaseUrl = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>Requests that reached the server for a path below the root ("QuorvaleResThree/Android/a.lo"), query left out.</summary>
    public int Hits(string path) => hits.GetValueOrDefault("/" + path);

    public int TotalHits => hits.Values.Sum();

    /// <summary>When above 0, the answers' bodies are sent at about this many bytes a second in all, like one slow link.</summary>
    public int BytesPerSecond { get => link.BytesPerSecond; set => link.BytesPerSecond = value; }

    /// <summary>
    /// Shared by the slowed answers, so parallel downloads divide the rate instead of getting it
    /// each.
    /// </summary>
    private readonly SlowLink link = new();

    /// <summary>Answers the path with the status code until <see cref="Heal"/>.</summary>
    public void Fail(string path, int status = 404) => failing["/" + path] = status;

    /// <summary>
    /// Healing a path that is not failing changes nothing.
    /// </summary>
    public void Heal(string path) => failing.TryRemove("/" + path, out _);

    /// <summary>Holds the answers for the path (the transfer stays in flight) until <see cref="Release"/>.</summary>
    public void Hold(string path) => held["/" + path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        // Removing the gate first lets new requests straight through; completing it then frees
        // those already waiting. A path that is not held is ignored.
        if (held.TryRemove("/" + path, out var gate))
        {
            gate.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Opens the remaining gates first, or the held requests would keep the shutdown waiting.
        foreach (var gate in held.Values)
        {
            gate.TrySetResult();
        }

        // Gives requests still running, such as a slow download, at most about two seconds to
        // finish.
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
            // Failure is checked before the gate, so a path both failing and held answers at once,
            // with the status and no body.
            if (failing.TryGetValue(path, out var status))
            {
                context.Response.StatusCode = status;
                return;
            }

            if (held.TryGetValue(path, out var gate))
            {
                // The empty continuation swallows the cancellation thrown when the client goes
                // away, so the code carries on to the check below and ends quietly.
                await gate.Task.WaitAsync(context.RequestAborted).ContinueWith(_ => { });
                if (context.RequestAborted.IsCancellationRequested)
                {
                    return;
                }
            }

            if (BytesPerSecond > 0)
            {
                // Replaced before the next step runs, since the file handler writes its answer to
                // this stream.
                context.Response.Body = new ThrottledStream(context.Response.Body, link);
            }

            await next(context);
        });
        // Published files can have extensions without a known content type, such as ".lo"; without
        // these options they would be answered with 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }
}

/// <summary>The time on a slow link shared by every answer: each piece sent books its share of the link.</summary>
internal sealed class SlowLink
{
    private readonly object gate = new();
    /// <summary>
    /// The moment the link has carried everything booked so far.
    /// </summary>
    private DateTime free = DateTime.UtcNow;

    public int BytesPerSecond { get; set; }

    /// <summary>When the piece has gone through the link.</summary>
    public DateTime Book(int bytes)
    {
        lock (gate)
        {
            // A busy link queues the piece behind earlier ones; an idle link starts now, so unused
            // time is not saved up. At 8192 bytes a second, two pieces of 4096 booked together on
            // an idle link finish after 0.5 and 1 second.
            var start = free > DateTime.UtcNow ? free : DateTime.UtcNow;
            free = start + TimeSpan.FromSeconds((double)bytes / BytesPerSecond);
            return free;
        }
    }
}

/// <summary>Passes writes on in small pieces, each once the slow link has carried it.</summary>
internal sealed class ThrottledStream(Stream inner, SlowLink link) : Stream
{
    /// <summary>
    /// Largest piece booked at once, which lets parallel answers take turns on the link.
    /// </summary>
    private const int Piece = 4096;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // 10,000 bytes go out as 4096, 4096 and 1808; an empty buffer sends nothing.
        for (var at = 0; at < buffer.Length; at += Piece)
        {
            var piece = buffer.Slice(at, Math.Min(Piece, buffer.Length - at));
            var through = link.Book(piece.Length) - DateTime.UtcNow;
            if (through > TimeSpan.Zero)
            {
                await Task.Delay(through, cancellationToken);
            }

            await inner.WriteAsync(piece, cancellationToken);
            // Flushed piece by piece, so the client sees a steady trickle and not one late burst.
            await inner.FlushAsync(cancellationToken);
        }
    }

    /// <summary>
    /// The array and blocking overloads lead to the method above, so they are slowed too.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
