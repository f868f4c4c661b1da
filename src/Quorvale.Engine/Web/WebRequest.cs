using System.Text;

namespace Quorvale.Engine;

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
    private readonly CancellationTokenSource abort = new();
    private WebRequestOperation? operation;
    private long pendingBytes;
    private long pendingExpected = -1;
    private int progressPosted;
    private bool disposed;

    private WebRequest(string url, HttpMethod method, Func<HttpContent>? createContent, Func<byte[], (object? Value, string Error)>? decode)
    {
        engine = Engine.Current;
        Url = url ?? "";
        Method = method.Method;
        this.createContent = createContent;
        this.decode = decode;
        TimeoutSeconds = engine.Options.WebTimeoutSeconds;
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

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds without an answer or a new byte after which the transfer is given up; 0 or less waits for ever.</summary>
    public double TimeoutSeconds { get; set; }

    public WebRequestResult Result { get; private set; }

    public bool IsSent => operation is not null;

    public bool IsDone => Result != WebRequestResult.InProgress;

    public bool IsHttpError => Result == WebRequestResult.HttpError;

    /// <summary>True when no complete answer arrived (refused, unreachable, timed out, cut off, aborted, bad address).</summary>
    public bool IsNetworkError => Result == WebRequestResult.NetworkError;

    /// <summary>"" unless the request failed; then a text a player can read.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer; 0 before it arrives and for file reads.</summary>
    public int ResponseCode { get; private set; }

    public long DownloadedBytes { get; private set; }

    /// <summary>The announced body size, or -1 while unknown.</summary>
    public long ExpectedBytes { get; private set; } = -1;

    /// <summary>0 to 1 as the body arrives (0 while its size is unknown); 1 once it has arrived in full.</summary>
    public float DownloadProgress => Result == WebRequestResult.Success ? 1f
        : ExpectedBytes > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / ExpectedBytes)
        : 0f;

    /// <summary>The body received (an error page too), or null before it has arrived in full and after disposal.</summary>
    public byte[]? Bytes { get; private set; }

    public string Text => Bytes is null ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>The decoded picture of a texture download.</summary>
    public Texture? Texture => Decoded as Texture;

    internal object? Decoded { get; private set; }

    /// <summary>Starts the transfer; yield the returned operation from a routine to wait for it.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
        {
            throw new InvalidOperationException($"The request for {Url} was sent already; make a new request to send again.");
        }

        operation = new WebRequestOperation(this);
        if (!TryGetAddress(out var uri, out var problem))
        {
            Complete(Outcome.Network(problem));
            return operation;
        }

        var token = abort.Token;
        Task.Run(async () =>
        {
            var outcome = await TransferAsync(uri, token).ConfigureAwait(false);
            engine.Post(() => Complete(outcome));
        });
        return operation;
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
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, idle.Token);
        var limit = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;

        // The limit restarts with every sign of life, so a slow but steady download is never cut off.
        void StillAlive()
        {
            if (limit != Timeout.InfiniteTimeSpan)
            {
                idle.CancelAfter(limit);
            }
        }

        StillAlive();
        try
        {
            if (uri.IsFile)
            {
                return await ReadFileAsync(uri.LocalPath, StillAlive, linked.Token).ConfigureAwait(false);
            }

            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = createContent?.Invoke() };
            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            StillAlive();
            var code = (int)response.StatusCode;
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var body = await ReadAllAsync(stream, response.Content.Headers.ContentLength ?? -1, StillAlive, linked.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? Decode(code, body)
                : new Outcome(WebRequestResult.HttpError, code, WebErrorText.ForStatus(code, response.ReasonPhrase), body, null);
        }
        catch (OperationCanceledException) when (abortToken.IsCancellationRequested)
        {
            return Outcome.Network(WebErrorText.Aborted);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            return Outcome.Network(WebErrorText.TimedOut(uri, TimeoutSeconds));
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Network(WebErrorText.ForFailure(uri, ex));
        }
        catch (IOException) when (!uri.IsFile)
        {
            return Outcome.Network(WebErrorText.ConnectionLost(uri));
        }
    }

    private async Task<Outcome> ReadFileAsync(string path, Action stillAlive, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            var body = await ReadAllAsync(file, file.Length, stillAlive, token).ConfigureAwait(false);
            return Decode(0, body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Outcome.Network(WebErrorText.ForFile(path, ex));
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, long expected, Action stillAlive, CancellationToken token)
    {
        ReportReceived(0, expected);
        using var body = new MemoryStream(expected is > 0 and <= int.MaxValue ? (int)expected : 0);
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            stillAlive();
            ReportReceived(body.Length, expected);
        }

        return body.ToArray();
    }

    private Outcome Decode(int code, byte[] body)
    {
        if (decode is null)
        {
            return new Outcome(WebRequestResult.Success, code, "", body, null);
        }

        var (value, error) = decode(body);
        return value is null
            ? new Outcome(WebRequestResult.DecodeError, code, error, body, null)
            : new Outcome(WebRequestResult.Success, code, "", body, value);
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

    // Called on the worker for every chunk; at most one update is waiting on the main thread at a time.
    private void ReportReceived(long received, long expected)
    {
        Interlocked.Exchange(ref pendingBytes, received);
        Interlocked.Exchange(ref pendingExpected, expected);
        if (Interlocked.Exchange(ref progressPosted, 1) == 0)
        {
            engine.Post(ApplyProgress);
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
        Bytes = outcome.Body;
        Decoded = outcome.Decoded;
        if (outcome.Body is not null)
        {
            DownloadedBytes = outcome.Body.LongLength;
            ExpectedBytes = Math.Max(ExpectedBytes, outcome.Body.LongLength);
        }

        Result = outcome.Result;
        operation!.MarkFinished();
    }

    private sealed record Outcome(WebRequestResult Result, int Code, string Error, byte[]? Body, object? Decoded)
    {
        public static Outcome Network(string error) => new(WebRequestResult.NetworkError, 0, error, null, null);
    }
}
