using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// One file of a download group and the one step that brings it in: fetch it (resuming a partial body), check it
/// against its manifest line, and stage it for the version switch. Runs on a connection's worker thread.
/// </summary>
/// <remarks>
/// A file already staged by an earlier run (killed, or stopped by a failure elsewhere) is checked again and taken
/// without a transfer. A body is refused the moment it grows past the listed size, so a server cannot fill the disk.
/// </remarks>
public sealed class FileFetch
{
    private volatile WebRequest? request;

    private PatchFetch? patch;

    internal FileFetch(string url, DownloadTarget target, string stagedPath, ManifestEntry? expected, PatchFetch? patch, Action<FetchOutcome> ended)
    {
        this.patch = patch;
        Url = url;
        Target = target;
        StagedPath = stagedPath;
        Expected = expected;
        Ended = ended;
        Host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : "";
    }

    public string Url { get; }

    /// <summary>The partial file the body streams into.</summary>
    public DownloadTarget Target { get; }

    /// <summary>Where the checked file waits for the switch.</summary>
    public string StagedPath { get; }

    /// <summary>What the manifest promises for the file, or null when nothing is known.</summary>
    public ManifestEntry? Expected { get; }

    /// <summary>The host the file is asked of, whose connections adapt together.</summary>
    public string Host { get; }

    internal Action<FetchOutcome> Ended { get; }

    /// <summary>Failed attempts at the current address so far.</summary>
    internal int Failures { get; set; }

    /// <summary>Bytes of the file received so far by the attempt under way (read from any thread); 0 while it waits.</summary>
    public long ReceivedBytes => request?.ReceivedBytes ?? 0;

    /// <summary>One attempt: the file staged and checked, or the request that failed.</summary>
    internal async Task<FetchOutcome> RunOnceAsync(CancellationToken stop)
    {
        if (AlreadyStaged() is { } staged)
        {
            return staged;
        }

        if (patch is { } patching && Expected is { } patched)
        {
            if (await patching.RunAsync(patched, StagedPath, r => request = r, stop).ConfigureAwait(false) is { } outcome)
            {
                return outcome;
            }

            // A pause keeps the patch for the attempt after the resume; a failure means the whole file from now on.
            if (!stop.IsCancellationRequested)
            {
                patch = null;
            }
        }

        var attempt = WebRequest.Download(Url, Target);
        if (Expected is { } entry)
        {
            // One byte above nothing still refuses a body for an empty file at its first byte past the size.
            attempt.MaxBytes = Math.Max(1, entry.size);
        }

        request = attempt;
        await attempt.RunAsync(stop).ConfigureAwait(false);
        request = null;
        if (attempt.Failure == WebFailure.TooLarge && Expected is { } listed)
        {
            return Refuse(attempt, $"the body grew past the {listed.size} bytes the manifest lists, so its transfer was stopped");
        }

        if (attempt.Result != WebRequestResult.Success || attempt.FilePath is not { } partial)
        {
            return FetchOutcome.Failed(attempt, attempt.Error);
        }

        if (Expected is { } wanted)
        {
            if (attempt.DownloadedBytes != wanted.size)
            {
                return Refuse(attempt, $"received {attempt.DownloadedBytes} bytes, the manifest lists {wanted.size}");
            }

            if (attempt.BodyMd5 != wanted.md5)
            {
                return Refuse(attempt, $"received bytes with MD5 {attempt.BodyMd5}, the manifest lists {wanted.md5}");
            }
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(StagedPath)!);
            File.Move(partial, StagedPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FetchOutcome.LocalFault(attempt, $"storing {StagedPath} failed: {ex.Message}");
        }

        return FetchOutcome.Stored(attempt, attempt.DownloadedBytes, attempt.BodyMd5);
    }

    // A body that arrived whole but wrong is of no use to a resumed attempt, so its partial file goes too.
    private FetchOutcome Refuse(WebRequest attempt, string reason)
    {
        Target.Discard();
        return FetchOutcome.Failed(attempt, reason);
    }

    private FetchOutcome? AlreadyStaged()
    {
        if (Expected is not { } wanted || !File.Exists(StagedPath))
        {
            return null;
        }

        try
        {
            if (new FileInfo(StagedPath).Length == wanted.size && Util.md5file(StagedPath) == wanted.md5)
            {
                return FetchOutcome.Stored(null, wanted.size, wanted.md5);
            }

            File.Delete(StagedPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The staged file {StagedPath} cannot be checked, so it is fetched again: {ex.Message}");
        }

        return null;
    }
}
