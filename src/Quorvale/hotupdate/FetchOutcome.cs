using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>How one attempt at a file ended: staged and checked, failed at the server or on the way, or failed locally.</summary>
public sealed record FetchOutcome(bool IsStored, bool IsLocalFault, string Error, long Length, string Md5, WebRequest? Request)
{
    /// <summary>The attempt's HTTP status; 0 when none came.</summary>
    public int ResponseCode => Request?.ResponseCode ?? 0;

    /// <summary>Bytes that came over the network for the file, when fewer than its length (it was patched).</summary>
    public long? TransferredBytes { get; init; }

    /// <summary>Bytes the attempt downloaded: the patch's for a patched file, else the file's.</summary>
    public long Downloaded => TransferredBytes ?? Length;

    internal static FetchOutcome Stored(WebRequest? request, long length, string md5) => new(true, false, "", length, md5, request);

    internal static FetchOutcome Failed(WebRequest request, string error) =>
        new(false, request.Failure == WebFailure.LocalWrite, error, request.DownloadedBytes, "", request);

    internal static FetchOutcome LocalFault(WebRequest request, string error) => new(false, true, error, request.DownloadedBytes, "", request);
}
