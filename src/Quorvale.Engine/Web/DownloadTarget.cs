namespace Quorvale.Engine.Web;

/// <summary>
/// Where a streamed download goes: the file the body is written to as it arrives. A target that outlives a failed
/// attempt remembers the server's entity tag, so the next attempt can ask for the rest instead of starting over.
/// </summary>
public sealed class DownloadTarget
{
    // An aborted attempt lets go of the file on its worker thread a little after the abort; the next attempt waits
    // for it rather than finding the file still open (and, worse, measuring a partial body that is still growing).
    private readonly SemaphoreSlim transfer = new(1, 1);

    public DownloadTarget(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The file the body is streamed into; a partial body stays there after a failed attempt.</summary>
    public string FilePath { get; }

    /// <summary>The entity tag the server gave the body last time; a resumed range must match it.</summary>
    public string? ETag { get; internal set; }

    /// <summary>Bytes the last attempt found already in place and did not fetch again.</summary>
    public long ResumedBytes { get; internal set; }

    /// <summary>Waits until no other attempt is writing the file; pair with <see cref="EndTransfer"/>.</summary>
    internal Task BeginTransferAsync(CancellationToken token) => transfer.WaitAsync(token);

    internal void EndTransfer() => transfer.Release();

    /// <summary>Removes the partial file and forgets the tag.</summary>
    public void Discard()
    {
        ETag = null;
        ResumedBytes = 0;
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cannot remove the partial download {FilePath}: {ex.Message}");
        }
    }
}
