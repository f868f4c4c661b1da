using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Quorvale.Content.Storage;

/// <summary>
/// Puts a built folder into a bucket so that a client that reads the new version configuration finds everything it
/// names already there: content files first, then the manifests, then the configuration, each stage complete before
/// the next starts. Until the configuration is replaced, clients read the previous version's manifests.
/// </summary>
/// <remarks>
/// Whether an object is already there is decided by its size and the MD5 stored with it as metadata ("md5"), not by
/// its ETag: an ETag is the MD5 only for a single-part upload without server-side encryption, and services differ.
/// An object with the right digest but other headers is stored again, so a changed cache policy reaches every file.
/// Each object goes up in one request, which storage applies whole or not at all; so an interrupted publish leaves
/// every object either old or new, and publishing again sends only what is still missing or different.
/// <paramref name="service"/> names the storage service in messages (its endpoint or region).
/// </remarks>
public sealed class StoragePublisher(IAmazonS3 client, StorageTarget target, string service)
{
    /// <summary>The metadata entry holding an object's MD5, 32 lower-case hex digits (stored as "x-amz-meta-md5").</summary>
    public const string DigestMetadata = "md5";

    public int Parallelism { get; init; } = 8;

    /// <summary>Compares the folder with what is stored and, unless <paramref name="dryRun"/>, stores what differs.</summary>
    /// <exception cref="StorageException">Bad credentials, a missing bucket, a refused request, an unreachable service.</exception>
    public async Task<PublishReport> PublishAsync(IReadOnlyList<PublishItem> items, bool dryRun, IProgress<PublishProgress>? progress, CancellationToken cancel)
    {
        var stored = await ListAsync(cancel);
        var changes = new PublishChange?[items.Count];
        await Parallel.ForEachAsync(Enumerable.Range(0, items.Count), Options(cancel), async (i, token) =>
            changes[i] = await CompareAsync(items[i], stored, token));

        var toUpload = changes.OfType<PublishChange>().ToList();
        var unchanged = items.Where((_, i) => changes[i] is null).ToList();
        if (!dryRun)
        {
            await UploadAsync(toUpload, progress, cancel);
        }

        return new PublishReport(target, toUpload, unchanged, dryRun);
    }

    private async Task<Dictionary<string, long>> ListAsync(CancellationToken cancel)
    {
        var stored = new Dictionary<string, long>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.Prefix.Length == 0 ? null : target.Prefix + "/" };
        do
        {
            var page = await Guard($"listing {target}", () => client.ListObjectsV2Async(request, cancel));
            foreach (var entry in page.S3Objects ?? [])
            {
                stored[entry.Key] = entry.Size ?? -1;
            }

            request.ContinuationToken = page.NextContinuationToken;
        }
        while (!string.IsNullOrEmpty(request.ContinuationToken));

        return stored;
    }

    private async Task<PublishChange?> CompareAsync(PublishItem item, Dictionary<string, long> stored, CancellationToken cancel)
    {
        var key = target.KeyOf(item.RelativePath);
        if (!stored.TryGetValue(key, out var size))
        {
            return new PublishChange(item, key, "new");
        }

        if (size != item.Size)
        {
            return new PublishChange(item, key, $"size {size} stored, {item.Size} here");
        }

        var head = await Guard($"reading the headers of {key}", () => client.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = target.Bucket, Key = key }, cancel));
        var digest = head.Metadata[DigestMetadata];
        return digest != item.Md5 ? new PublishChange(item, key, string.IsNullOrEmpty(digest) ? "no digest stored" : "digest differs")
            : head.Headers.ContentType != item.ContentType ? new PublishChange(item, key, $"content type {head.Headers.ContentType} stored")
            : head.Headers.CacheControl != item.CacheControl ? new PublishChange(item, key, $"cache control {head.Headers.CacheControl} stored")
            : null;
    }

    private async Task UploadAsync(List<PublishChange> changes, IProgress<PublishProgress>? progress, CancellationToken cancel)
    {
        var uploaded = 0;
        var bytesUploaded = 0L;
        var bytesToUpload = changes.Sum(c => c.Item.Size);
        foreach (var stage in changes.GroupBy(c => c.Item.Stage).OrderBy(g => g.Key))
        {
            await Parallel.ForEachAsync(stage, Options(cancel), async (change, token) =>
            {
                await PutAsync(change, token);
                var done = Interlocked.Increment(ref uploaded);
                var bytes = Interlocked.Add(ref bytesUploaded, change.Item.Size);
                progress?.Report(new PublishProgress(done, changes.Count, bytes, bytesToUpload, change.Key));
            });
        }
    }

    private Task PutAsync(PublishChange change, CancellationToken cancel)
    {
        var item = change.Item;
        var request = new PutObjectRequest
        {
            BucketName = target.Bucket,
            Key = change.Key,
            FilePath = item.LocalPath,
            ContentType = item.ContentType,
            // The service checks the bytes it received against this before it stores anything.
            MD5Digest = Convert.ToBase64String(Convert.FromHexString(item.Md5)),
        };
        request.Headers.CacheControl = item.CacheControl;
        request.Metadata.Add(DigestMetadata, item.Md5);
        return Guard($"storing {change.Key}", () => client.PutObjectAsync(request, cancel));
    }

    private ParallelOptions Options(CancellationToken cancel) => new() { MaxDegreeOfParallelism = Math.Max(1, Parallelism), CancellationToken = cancel };

    /// <summary>Runs one request and turns what the service answers into a message that says what to fix.</summary>
    private async Task<T> Guard<T>(string operation, Func<Task<T>> request)
    {
        try
        {
            return await request();
        }
        catch (AmazonS3Exception ex) when (ex.ErrorCode is "InvalidAccessKeyId" or "SignatureDoesNotMatch")
        {
            throw new StorageException($"{operation} was refused ({ex.ErrorCode}): the storage at {service} does not accept these credentials; check AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (or AWS_PROFILE).", ex);
        }
        catch (AmazonS3Exception ex) when (ex.ErrorCode == "NoSuchBucket")
        {
            throw new StorageException($"the bucket '{target.Bucket}' does not exist at {service}; create it first, or check --to and --endpoint.", ex);
        }
        catch (AmazonS3Exception ex) when (ex.ErrorCode == "AccessDenied" || ex.StatusCode == HttpStatusCode.Forbidden)
        {
            throw new StorageException($"{operation} was refused (AccessDenied): the credentials may not do this in {target}; they need to list, read and write objects under the prefix.", ex);
        }
        catch (AmazonS3Exception ex)
        {
            throw new StorageException($"{operation} was refused: HTTP {(int)ex.StatusCode} {ex.ErrorCode}: {ex.Message}", ex);
        }
        catch (AmazonClientException ex) when (ex.Message.StartsWith("Failed to resolve AWS credentials", StringComparison.Ordinal))
        {
            throw new StorageException($"{operation}: no storage credentials found; set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (or AWS_PROFILE).", ex);
        }
        catch (AmazonClientException ex)
        {
            throw new StorageException($"{operation} at {service} failed: {ex.Message}", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new StorageException($"{operation}: the storage at {service} cannot be reached: {ex.Message}", ex);
        }
    }
}
