using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>A file to be brought in by a patch: the patch and the local copy whose digest is the patch's source.</summary>
/// <param name="LocalCopy">The shipped or downloaded copy the patch applies to.</param>
public sealed record PatchPlan(PatchEntry Entry, string LocalCopy)
{
    /// <summary>The patch's address below a content base; the query names its digest, so caches may keep it for good.</summary>
    public string Url(string contentBase) => contentBase + Entry.PatchName + "?v=" + Entry.PatchMd5;
}
