namespace Quorvale.Content.Storage;

/// <summary>The content type and cache lifetime each kind of published file is stored with.</summary>
/// <remarks>
/// Clients ask for the configuration with a fresh "?v=" query (the time of the request) and for every content file
/// and patch with "?v=" and the file's digest from its manifest, so each version of a content file has its own
/// address: a cache that keys on the query may keep it for good, and one client's download serves every other
/// player. The configuration is always revalidated, so a new version reaches players at once; manifests and the
/// patch index may be kept a little while, and a client that gets a stale one notices by its digest and asks again.
/// Patches are named by the digests they join, so they never change either.
/// A cache in front of the store must key on the query (nginx's proxy_cache does by default), or it would hand
/// out a file of an earlier version under the same name.
/// </remarks>
public static class ObjectHeaders
{
    public const string ConfigurationCache = "no-cache";

    public const string ManifestCache = "public, max-age=60";

    /// <summary>For requests whose address names the content's digest: a year, and never revalidated.</summary>
    public const string ImmutableCache = "public, max-age=31536000, immutable";

    public static string CacheControl(PublishStage stage) => stage switch
    {
        PublishStage.Configuration => ConfigurationCache,
        PublishStage.Content => ImmutableCache,
        _ => ManifestCache,
    };

    public static string ContentType(string relativePath) => Path.GetExtension(relativePath).ToLowerInvariant() switch
    {
        ".xml" => "application/xml",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };
}
