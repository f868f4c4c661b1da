namespace Quorvale.Engine.Content;

/// <summary>One asset of a bundle: its name, original file name, kind and zip entry.</summary>
public sealed record BundleEntry(string Name, string File, AssetKind Kind, string Entry)
{
    /// <summary>Names match without regard to case, with or without the file's extension.</summary>
    public bool Matches(string assetName) =>
        string.Equals(Name, assetName, StringComparison.OrdinalIgnoreCase) || string.Equals(File, assetName, StringComparison.OrdinalIgnoreCase);
}
