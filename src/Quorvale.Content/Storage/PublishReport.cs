namespace Quorvale.Content.Storage;

/// <summary>What a publish did (or, in a dry run, would do).</summary>
/// <param name="Changes">The files whose objects were missing or differed, in the order they went (or would go) up.</param>
/// <param name="Unchanged">The files already stored with the same size, digest and headers.</param>
public sealed record PublishReport(StorageTarget Target, IReadOnlyList<PublishChange> Changes, IReadOnlyList<PublishItem> Unchanged, bool DryRun);

/// <summary>One file to store and why: no object under its key yet, or one that differs.</summary>
public sealed record PublishChange(PublishItem Item, string Key, string Reason);
