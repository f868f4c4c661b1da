namespace Quorvale.Content.Storage;

/// <summary>The content type and cache lifetime each kind of published file is stored with.</summary>
/// <remarks>
/// Clients ask for every file with a fresh "?v=" query (the time of the request), and file names stay the same from
/// one content version to the next. A cache that keys on the query never serves one client's copy to another, and one
/// that ignores it serves the same name across versions; so no file may live long. The configuration is always
/// revalidated, so a new version reaches players at once; manifests and content files may be kept a little while, and a
/// client that gets a stale file notices by its digest and asks again.
/// </remarks>
public static class ObjectHeaders
{
    public const string ConfigurationCache = "no-cache";

    public const string ManifestCache = "public, max-age=60";

    public const string ContentCache = "public, max-age=300";

    public static string CacheControl(PublishStage stage) => stage switch
    {
        PublishStage.Configuration => ConfigurationCache,
        PublishStage.Content => ContentCache,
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
