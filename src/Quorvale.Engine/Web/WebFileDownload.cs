using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Web;

/// <summary>
/// An HTTP GET streamed into a file. The body goes to a temporary file of its own beside the target and replaces the
/// target only when the transfer ended with a success status and the announced size; otherwise the target is left as it was.
/// State and completion change on the main thread only.
/// </summary>
public sealed class WebFileDownload : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly Engine engine;
    private readonly CancellationTokenSource abort = new();
    private readonly Operation operation = new();
    private long received;

    private WebFileDownload(string url, string targetPath)
    {
        engine = Engine.Current;
        Url = url;
        TargetPath = Path.GetFullPath(targetPath);
        TimeoutSeconds = engine.Options.WebTimeoutSeconds;
    }

    public string Url { get; }

    public string TargetPath { get; }

    public double TimeoutSeconds { get; }

    /// <summary>Yield it from a routine to wait for the download.</summary>
    public AsyncOperation Completion => operation;

    public bool IsDone => operation.IsDone;

    /// <summary>True once the file is complete at <see cref="TargetPath"/>.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>What went wrong, for the log and the user; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Bytes received so far (read from any thread).</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="targetPath"/>, making its folder when missing.</summary>
    public static WebFileDownload Start(string url, string targetPath)
    {
        var download = new WebFileDownload(url, targetPath);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            download.Finish(false, WebErrorText.InvalidAddress(url));
            return download;
        }

        var token = download.abort.Token;
        Task.Run(async () =>
        {
            var (ok, error) = await download.TransferAsync(uri, token).ConfigureAwait(false);
            download.engine.Post(() => download.Finish(ok, error));
        });
        return download;
    }

    /// <summary>Stops a transfer in flight; the target is left as it was.</summary>
    public void Dispose() => abort.Cancel();

    private async Task<(bool Ok, string Error)> TransferAsync(Uri uri, CancellationToken abortToken)
    {
        var folder = Path.GetDirectoryName(TargetPath)!;
        var temporary = Path.Combine(folder, "." + Path.GetFileName(TargetPath) + "." + Guid.NewGuid().ToString("N") + ".part");
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, idle.Token);
        var limit = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        void StillAlive()
        {
            if (limit != Timeout.InfiniteTimeSpan)
            {
                idle.CancelAfter(limit);
            }
        }

        long expected = -1;
        var code = 0;
        try
        {
            StillAlive();
            using var response = await WebTransport.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            expected = response.Content.Headers.ContentLength ?? -1;
            if (!response.IsSuccessStatusCode)
            {
                return (false, WebErrorText.ForStatus(code, response.ReasonPhrase));
            }

            Directory.CreateDirectory(folder);
            await using (var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true))
            {
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), linked.Token).ConfigureAwait(false);
                    Interlocked.Add(ref received, read);
                    StillAlive();
                }

                await file.FlushAsync(linked.Token).ConfigureAwait(false);
            }

            var got = DownloadedBytes;
            if (expected >= 0 && got != expected)
            {
                return (false, $"The server announced {expected} bytes and sent {got}");
            }

            File.Move(temporary, TargetPath, overwrite: true);
            return (true, "");
        }
        catch (OperationCanceledException) when (abortToken.IsCancellationRequested)
        {
            return (false, WebErrorText.Aborted);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            return (false, WebErrorText.TimedOut(uri, TimeoutSeconds));
        }
        catch (HttpRequestException ex)
        {
            return (false, WebErrorText.ForFailure(uri, ex));
        }
        catch (IOException ex)
        {
            // A body cut short surfaces as an I/O error of the response stream, a full disk as one of the file.
            return (false, code == 0 ? WebErrorText.ConnectionLost(uri) : ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            return (false, ex.Message);
        }
        finally
        {
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The temporary download {path} could not be removed: {ex.Message}");
        }
    }

    private void Finish(bool ok, string error)
    {
        Succeeded = ok;
        Error = error;
        operation.Done();
    }

    private sealed class Operation : AsyncOperation
    {
        public void Done() => Finish();
    }
}
