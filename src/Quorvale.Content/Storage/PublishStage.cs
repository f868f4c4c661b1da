namespace Quorvale.Content.Storage;

/// <summary>
/// The order objects go up in. Each stage starts only when the one before is complete, so whatever a client reads
/// first (the version configuration) only ever names manifests, and manifests only ever name files, that are
/// already there.
/// </summary>
public enum PublishStage
{
    /// <summary>Bundles, script packages and every other file a manifest lists.</summary>
    Content,

    /// <summary>"patches.txt", which names patches of the content stage; clients read it only beside "files.txt".</summary>
    PatchIndex,

    /// <summary>The sub-game manifests, which "files.txt" lists in turn.</summary>
    SubGameManifest,

    /// <summary>"files.txt", the main content's manifest.</summary>
    MainManifest,

    /// <summary>The version configuration (everything beside the content folder), which clients fetch first.</summary>
    Configuration,
}
