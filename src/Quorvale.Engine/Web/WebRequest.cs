using System.Buffers;
using System.Text;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Web;

/// <summary>
/// One HTTP GET or POST (or a read of a file:// address). The transfer runs on a worker thread; the request's state,
/// progress, byte count and completion change only on the main thread, between frames.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly Engine engine;
    private readonly Func<HttpContent>? createContent;
    private readonly Func<byte[], (object? Value, string Error)>? decode;
    private readonly DownloadTarget? target;
    private readonly CancellationTokenSource abort = new();
    private WebRequestOperation? operation;
    private long pendingBytes;
    private long pendingExpected = -1;
    private int progressPosted;
    private bool disposed;
    private bool onWorker;
    private readonly Action applyProgress;

    private WebRequest(string url, HttpMethod method, Func<HttpContent>? createContent, Func<byte[], (object? Value, string Error)>? decode, DownloadTarget? target = null)
    {
        engine = Engine.Current;
        Url = url ?? "";
        Method = method.Method;
        this.createContent = createContent;
        this.decode = decode;
        this.target = target;
        applyProgress = ApplyProgress;
        TimeoutSeconds = engine.Options.WebTimeoutSeconds;
        DeadlineSeconds = engine.Options.WebDeadlineSeconds;
        StallBytesPerSecond = engine.Options.WebStallBytesPerSecond;
        StallSeconds = engine.Options.WebStallSeconds;
    }

    /// <summary>A GET of <paramref name="url"/> with <paramref name="query"/>, when given, appended exactly as it is.</summary>
    public static WebRequest Get(string url, string? query = null) => new((url ?? "") + query, HttpMethod.Get, null, null);

    /// <summary>A POST whose body is <paramref name="body"/> as it stands, sent as URL-encoded form data.</summary>
    public static WebRequest Post(string url, string? body) =>
        new(url, HttpMethod.Post, () => new StringContent(body ?? "", Encoding.UTF8, "application/x-www-form-urlencoded"), null);

    /// <summary>A POST of a form: URL-encoded when it holds only fields, multipart when it holds a file.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, HttpMethod.Post, form.ToContent, null);
    }

    /// <summary>A GET whose PNG body is decoded (off the main thread) into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, HttpMethod.Get, null, body => DecodeTexture(body, url));

    /// <summary>
    /// A GET whose body is streamed into the target's file as it arrives, with its MD5 computed on the way. When the
    /// target holds a partial body from an earlier attempt and the server's entity tag still matches, only the rest is
    /// asked for; otherwise the file starts over.
    /// </summary>
    public static WebRequest Download(string url, DownloadTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new(url, HttpMethod.Get, null, null, target);
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds without an answer or a new byte after which the transfer is given up; 0 or less waits for ever.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>Seconds the whole transfer may take, however steadily bytes trickle in; 0 or less sets no limit.</summary>
    public double DeadlineSeconds { get; set; }

    /// <summary>Bytes per second below which a transfer lasting <see cref="StallSeconds"/> fails as stalled; 0 or less sets no floor.</summary>
    public double StallBytesPerSecond { get; set; }

    /// <summary>Seconds over which the rate is measured against <see cref="StallBytesPerSecond"/>.</summary>
    public double StallSeconds { get; set; }

    /// <summary>Largest body accepted, in bytes; a longer answer fails before it is read whole. 0 or less sets no limit.</summary>
    public long MaxBytes { get; set; }

    public WebRequestResult Result { get; private set; }

    public bool IsSent => operation is not null;

    public bool IsDone => Result != WebRequestResult.InProgress;

    public bool IsHttpError => Result == WebRequestResult.HttpError;

    /// <summary>True when no complete answer arrived (refused, unreachable, timed out, cut off, aborted, bad address).</summary>
    public bool IsNetworkError => Result == WebRequestResult.NetworkError;

    /// <summary>Why the request failed; <see cref="WebFailure.None"/> unless it did.</summary>
    public WebFailure Failure { get; private set; }

    /// <summary>How long the server asked to be left alone (Retry-After of a 429 or 503), or null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>"" unless the request failed; then a text a player can read.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer; 0 before it arrives and for file reads.</summary>
    public int ResponseCode { get; private set; }

    public long DownloadedBytes { get; private set; }

    /// <summary>Bytes received so far, readable from any thread while <see cref="RunAsync"/> is under way.</summary>
    public long ReceivedBytes => Interlocked.Read(ref pendingBytes);

    /// <summary>The announced body size, or -1 while unknown.</summary>
    public long ExpectedBytes { get; private set; } = -1;

    /// <summary>0 to 1 as the body arrives (0 while its size is unknown); 1 once it has arrived in full.</summary>
    public float DownloadProgress => Result == WebRequestResult.Success ? 1f
        : ExpectedBytes > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / ExpectedBytes)
        : 0f;

    /// <summary>The body received (an error page too), or null before it has arrived in full and after disposal.</summary>
    public byte[]? Bytes { get; private set; }

    public string Text => Bytes is null ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>The lower-case hex MD5 of a streamed download's whole file; "" for other requests and before success.</summary>
    public string BodyMd5 { get; private set; } = "";

    /// <summary>The file a streamed download went to, or null for other requests.</summary>
    public string? FilePath => target?.FilePath;

    /// <summary>The decoded picture of a texture download.</summary>
    public Texture? Texture => Decoded as Texture;

    internal object? Decoded { get; private set; }

    /// <summary>Starts the transfer; yield the returned operation from a routine to wait for it.</summary>
    public WebRequestOperation Send()
    {
        var sent = BeginSend();
        if (!TryGetAddress(out var uri, out var problem))
        {
            Complete(Outcome.Network(problem, WebFailure.Other));
            return sent;
        }

        var token = abort.Token;
        Task.Run(async () =>
        {
            var outcome = await TransferAsync(uri, token).ConfigureAwait(false);
            engine.Post(() => Complete(outcome));
        });
        return sent;
    }

    /// <summary>
    /// Runs the transfer on the calling worker and returns once it has ended, for callers that drive their own
    /// connections off the main thread. Until the task ends the request belongs to that worker: nothing of it is posted
    /// to the main thread, and only <see cref="ReceivedBytes"/> may be read meanwhile. <paramref name="stop"/> aborts it.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        BeginSend();
        onWorker = true;
        if (!TryGetAddress(out var uri, out var problem))
        {
            Complete(Outcome.Network(problem, WebFailure.Other));
            return;
        }

        using var either = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, stop);
        Complete(await TransferAsync(uri, either.Token).ConfigureAwait(false));
    }

    private WebRequestOperation BeginSend()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
        {
            throw new InvalidOperationException($"The request for {Url} was sent already; make a new request to send again.");
        }

        return operation = new WebRequestOperation(this);
    }

    /// <summary>Aborts a transfer in flight and forgets the body; call on the main thread.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        abort.Cancel();
        Bytes = null;
        if (operation is not null && !IsDone)
        {
            Result = WebRequestResult.NetworkError;
            Error = WebErrorText.Aborted;
            Failure = WebFailure.Aborted;
            operation.MarkFinished();
        }
    }

    private bool TryGetAddress(out Uri uri, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(Url, UriKind.Absolute, out uri!) || uri.Scheme is not ("http" or "https" or "file"))
        {
            problem = WebErrorText.InvalidAddress(Url);
            return false;
        }

        if (uri.IsFile && createContent is not null)
        {
            problem = $"A {Method} needs an http or https address, not \"{Url}\"";
            return false;
        }

        return true;
    }

    private async Task<Outcome> TransferAsync(Uri uri, CancellationToken abortToken)
    {
        using var idle = new CancellationTokenSource();
        using var whole = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, idle.Token, whole.Token);
        var limit = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        if (DeadlineSeconds > 0)
        {
            whole.CancelAfter(TimeSpan.FromSeconds(DeadlineSeconds));
        }

        // The silence limit restarts with every sign of life; the deadline does not, so a trickle still ends.
        void StillAlive()
        {
            if (limit != Timeout.InfiniteTimeSpan)
            {
                idle.CancelAfter(limit);
            }
        }

        StillAlive();
        var holdsTarget = false;
        try
        {
            if (target is not null)
            {
                await target.BeginTransferAsync(linked.Token).ConfigureAwait(false);
                holdsTarget = true;
            }

            if (uri.IsFile)
            {
                return await ReadFileAsync(uri.LocalPath, StillAlive, linked.Token).ConfigureAwait(false);
            }

            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = createContent?.Invoke() };
            var resumeFrom = AskForRest(message);
            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            StillAlive();
            var code = (int)response.StatusCode;
            var keep = KeptBytes(response, resumeFrom);
            var length = response.Content.Headers.ContentLength;
            var expected = length is { } n ? n + keep : -1;
            if (MaxBytes > 0 && expected > MaxBytes)
            {
                return Outcome.Network(WebErrorText.TooLarge(uri, MaxBytes), WebFailure.TooLarge);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var sink = OpenSink(response.IsSuccessStatusCode, keep, expected);
            // The rate is measured from the answer on: a server slow to start answering is the silence limit's to judge.
            var stall = new StallWatch(StallBytesPerSecond, StallSeconds);
            if (!await ReadAllAsync(stream, sink, expected, StillAlive, stall, linked.Token).ConfigureAwait(false))
            {
                return Outcome.Network(WebErrorText.TooLarge(uri, MaxBytes), WebFailure.TooLarge);
            }

            var body = sink.Finish();
            if (!response.IsSuccessStatusCode)
            {
                return new Outcome(WebRequestResult.HttpError, code, WebErrorText.ForStatus(code, response.ReasonPhrase), body, null, sink.Length, Failure: WebFailure.Status, RetryAfter: RetryAfterOf(response));
            }

            if (sink is FileBodySink file)
            {
                return new Outcome(WebRequestResult.Success, code, "", null, null, sink.Length, file.Md5);
            }

            return Decode(code, body!);
        }
        catch (OperationCanceledException) when (abortToken.IsCancellationRequested)
        {
            return Outcome.Network(WebErrorText.Aborted, WebFailure.Aborted);
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested)
        {
            return Outcome.Network(WebErrorText.PastDeadline(uri, DeadlineSeconds), WebFailure.TimedOut);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            return Outcome.Network(WebErrorText.TimedOut(uri, TimeoutSeconds), WebFailure.TimedOut);
        }
        catch (StalledException)
        {
            return Outcome.Network(WebErrorText.Stalled(uri, StallBytesPerSecond, StallSeconds), WebFailure.Stalled);
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Network(WebErrorText.ForFailure(uri, ex), FailureOf(ex));
        }
        catch (LocalWriteException ex)
        {
            return Outcome.Network(ex.Message, WebFailure.LocalWrite);
        }
        catch (IOException) when (!uri.IsFile)
        {
            return Outcome.Network(WebErrorText.ConnectionLost(uri), WebFailure.Lost);
        }
        finally
        {
            if (holdsTarget)
            {
                target!.EndTransfer();
            }
        }
    }

    // A partial body with a known tag asks for the rest; If-Range makes a changed file come back whole.
    private long AskForRest(HttpRequestMessage message)
    {
        if (target?.ETag is not { } tag || !File.Exists(target.FilePath))
        {
            return 0;
        }

        var have = new FileInfo(target.FilePath).Length;
        if (have == 0)
        {
            return 0;
        }

        message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
        message.Headers.TryAddWithoutValidation("If-Range", tag);
        return have;
    }

    // Only a 206 that starts exactly where the partial file ends keeps the partial file.
    private long KeptBytes(HttpResponseMessage response, long resumeFrom)
    {
        if (target is null)
        {
            return 0;
        }

        target.ETag = response.Headers.ETag?.ToString();
        var keep = response.StatusCode == System.Net.HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == resumeFrom
            ? resumeFrom
            : 0;
        target.ResumedBytes = keep;
        return keep;
    }

    // Error pages are small and read as text; only a successful streamed download goes to its file.
    private WebBodySink OpenSink(bool success, long keep, long expected)
    {
        if (target is null || !success)
        {
            return new MemoryBodySink(expected);
        }

        try
        {
            return new FileBodySink(target.FilePath, keep);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LocalWriteException($"Cannot write {target.FilePath}: {ex.Message}");
        }
    }

    private async Task<Outcome> ReadFileAsync(string path, Action stillAlive, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            using var sink = new MemoryBodySink(file.Length);
            if (!await ReadAllAsync(file, sink, file.Length, stillAlive, null, token).ConfigureAwait(false))
            {
                return Outcome.Network($"{path} is larger than {MaxBytes} bytes", WebFailure.TooLarge);
            }

            return Decode(0, sink.Finish()!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Outcome.Network(WebErrorText.ForFile(path, ex), WebFailure.Other);
        }
    }

    /// <summary>Copies the body into the sink; false when it grows past <see cref="MaxBytes"/>.</summary>
    private async Task<bool> ReadAllAsync(Stream stream, WebBodySink sink, long expected, Action stillAlive, StallWatch? stall, CancellationToken token)
    {
        ReportReceived(sink.Length, expected);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            return await CopyAsync(stream, sink, buffer, expected, stillAlive, stall, token).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<bool> CopyAsync(Stream stream, WebBodySink sink, byte[] buffer, long expected, Action stillAlive, StallWatch? stall, CancellationToken token)
    {
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (stall?.Slow(read) == true)
            {
                throw new StalledException();
            }

            try
            {
                await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && sink is FileBodySink)
            {
                throw new LocalWriteException($"Cannot write {target!.FilePath}: {ex.Message}");
            }

            stillAlive();
            ReportReceived(sink.Length, expected);
            if (MaxBytes > 0 && sink.Length > MaxBytes)
            {
                return false;
            }
        }

        return true;
    }

    private Outcome Decode(int code, byte[] body)
    {
        if (decode is null)
        {
            return new Outcome(WebRequestResult.Success, code, "", body, null, body.LongLength);
        }

        var (value, error) = decode(body);
        return value is null
            ? new Outcome(WebRequestResult.DecodeError, code, error, body, null, body.LongLength, Failure: WebFailure.Other)
            : new Outcome(WebRequestResult.Success, code, "", body, value, body.LongLength);
    }

    private static (object? Value, string Error) DecodeTexture(byte[] body, string url)
    {
        if (!PngCodec.LooksLikePng(body))
        {
            return (null, "The downloaded data is not a picture");
        }

        try
        {
            return (PngCodec.Decode(body, url), "");
        }
        catch (InvalidDataException)
        {
            return (null, "The downloaded picture is damaged");
        }
    }

    // Called on the worker for every chunk; at most one update is waiting on the main thread at a time, and none for
    // a request run by its own worker, whose owner reads the count instead.
    private void ReportReceived(long received, long expected)
    {
        Interlocked.Exchange(ref pendingBytes, received);
        Interlocked.Exchange(ref pendingExpected, expected);
        if (!onWorker && Interlocked.Exchange(ref progressPosted, 1) == 0)
        {
            engine.Post(applyProgress);
        }
    }

    private void ApplyProgress()
    {
        Interlocked.Exchange(ref progressPosted, 0);
        if (IsDone)
        {
            return;
        }

        DownloadedBytes = Interlocked.Read(ref pendingBytes);
        ExpectedBytes = Interlocked.Read(ref pendingExpected);
        operation?.ReportProgress(DownloadProgress);
    }

    private void Complete(Outcome outcome)
    {
        if (disposed || IsDone)
        {
            return;
        }

        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Failure = outcome.Failure;
        RetryAfter = outcome.RetryAfter;
        Bytes = outcome.Body;
        Decoded = outcome.Decoded;
        BodyMd5 = outcome.Md5;
        if (outcome.Length > 0 || outcome.Body is not null)
        {
            DownloadedBytes = outcome.Length;
            ExpectedBytes = Math.Max(ExpectedBytes, outcome.Length);
        }

        Result = outcome.Result;
        operation!.MarkFinished();
    }

    private static WebFailure FailureOf(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError => WebFailure.Connect,
        HttpRequestError.ResponseEnded => WebFailure.Lost,
        HttpRequestError.Unknown when ex.InnerException is IOException => WebFailure.Lost,
        _ => WebFailure.Other,
    };

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response) => response.Headers.RetryAfter switch
    {
        { Delta: { } delta } => delta,
        { Date: { } date } => date - DateTimeOffset.UtcNow is var wait && wait > TimeSpan.Zero ? wait : TimeSpan.Zero,
        _ => null,
    };

    private sealed record Outcome(WebRequestResult Result, int Code, string Error, byte[]? Body, object? Decoded, long Length = 0, string Md5 = "", WebFailure Failure = WebFailure.None, TimeSpan? RetryAfter = null)
    {
        public static Outcome Network(string error, WebFailure failure) => new(WebRequestResult.NetworkError, 0, error, null, null, Failure: failure);
    }

    /// <summary>The body arrived slower than the floor for a whole window.</summary>
    private sealed class StalledException : Exception;

    /// <summary>Writing a streamed body to its file failed: a local fault, reported with the path.</summary>
    private sealed class LocalWriteException(string message) : Exception(message);
}
