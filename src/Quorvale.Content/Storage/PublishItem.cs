namespace Quorvale.Content.Storage;

/// <summary>One file of a published folder as it is to be stored: its key, digest and the headers clients get with it.</summary>
/// <param name="RelativePath">The path below the published folder, with forward slashes.</param>
/// <param name="Md5">32 lower-case hex digits, as the manifests write digests.</param>
public sealed record PublishItem(string RelativePath, string LocalPath, long Size, string Md5, PublishStage Stage, string ContentType, string CacheControl);
