namespace Quorvale.Content.Project;

/// <summary>A sub-game: its manifest name (the manifest is name + ".txt"), its entry in the game list and its flags.</summary>
public sealed class SubGame : DownloadEntry
{
    public bool IsShow { get; set; } = true;

    public bool IsAvailable { get; set; } = true;

    /// <summary>The sub-game's folder below the content base: the name in lower case followed by "/".</summary>
    public string Folder => Name.ToLowerInvariant() + "/";

    /// <summary>The bundle list that the asset bundle manager reads, inside the sub-game's folder.</summary>
    public string BundleListName => Name + "_bundles.txt";

    /// <summary>The sub-game's own bundle manifest, inside its folder.</summary>
    public string ManifestBundleName => Name.ToLowerInvariant() + "_abinfo";
}
