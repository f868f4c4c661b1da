using System.Security.Cryptography;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// Brings one file in by its patch instead of whole: checks the local copy is the patch's source, downloads the patch,
/// applies it and stages the result once its size and digest are the manifest's. Runs on a connection's worker thread.
/// </summary>
/// <remarks>
/// Any failure (the copy changed, the patch is missing or damaged, the result is not the listed file) ends in a log
/// line and null, and the file is fetched whole; the patch is not tried again this run. The result goes to the
/// staged path through a rename, so a killed process leaves the old copy, never a mix.
/// </remarks>
public sealed class PatchFetch
{
    private readonly PatchCatalog catalog;
    private readonly string name;
    private readonly uint key;

    public PatchFetch(PatchCatalog catalog, string name, PatchPlan plan, string contentBase, uint key)
    {
        this.catalog = catalog;
        this.name = name;
        this.key = key;
        Plan = plan;
        Url = plan.Url(contentBase);
    }

    public PatchPlan Plan { get; }

    public string Url { get; }

    /// <summary>One try: the file staged from the patch, or null (logged) when it is to be fetched whole.</summary>
    /// <param name="inFlight">Told of the patch's transfer while it runs, so progress counts the bytes it brings.</param>
    internal async Task<FetchOutcome?> RunAsync(ManifestEntry wanted, string stagedPath, Action<WebRequest?> inFlight, CancellationToken stop)
    {
        var target = new DownloadTarget(AtomicFile.PartialPath(stagedPath + ".patch"));
        var entry = Plan.Entry;
        try
        {
            var local = await File.ReadAllBytesAsync(Plan.LocalCopy, stop).ConfigureAwait(false);
            if (Convert.ToHexStringLower(MD5.HashData(local)) != entry.FromMd5)
            {
                return Fail($"the local copy {Plan.LocalCopy} is no longer the patch's source");
            }

            var request = WebRequest.Download(Url, target);
            request.MaxBytes = Math.Max(1, entry.PatchSize);
            inFlight(request);
            await request.RunAsync(stop).ConfigureAwait(false);
            inFlight(null);
            if (request.Result != WebRequestResult.Success || request.FilePath is not { } partial)
            {
                return stop.IsCancellationRequested ? null : Fail($"the patch could not be fetched from {Url}: {request.Error}");
            }

            if (request.DownloadedBytes != entry.PatchSize || request.BodyMd5 != entry.PatchMd5)
            {
                return Fail($"the patch from {Url} is {request.DownloadedBytes} bytes with MD5 {request.BodyMd5}, the index lists {entry.PatchSize} bytes with {entry.PatchMd5}");
            }

            var patch = await File.ReadAllBytesAsync(partial, stop).ConfigureAwait(false);
            var result = ContentPatch.ApplyPublished(entry, local, patch, wanted.size, key);
            var md5 = Convert.ToHexStringLower(MD5.HashData(result));
            if (result.LongLength != wanted.size || md5 != wanted.md5)
            {
                return Fail($"the patched file is {result.LongLength} bytes with MD5 {md5}, the manifest lists {wanted.size} bytes with {wanted.md5}");
            }

            AtomicFile.WriteAllBytes(stagedPath, result);
            EngineLog.Info($"{name} patched from its local copy with {entry.PatchSize} bytes instead of {wanted.size}");
            return FetchOutcome.Stored(request, wanted.size, md5) with { TransferredBytes = request.DownloadedBytes };
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return null;
        }
        catch (InvalidDataException ex)
        {
            return Fail(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail($"reading or staging failed: {ex.Message}");
        }
        finally
        {
            inFlight(null);
            target.Discard();
        }
    }

    private FetchOutcome? Fail(string reason)
    {
        EngineLog.Warning($"The patch for {name} was not used, so the whole file is fetched: {reason}");
        catalog.Drop(name);
        return null;
    }
}
