using Quorvale.Content.Signing;

namespace Quorvale.Content.Build;

/// <summary>What a build may change from the project file.</summary>
public sealed class BuildOptions
{
    /// <summary>Content base addresses that replace the project's (for a server whose port is known only at run time).</summary>
    public IReadOnlyList<string>? BaseUrls { get; init; }

    /// <summary>Overrides the project's "encryptAssetBundles".</summary>
    public bool? EncryptAssetBundles { get; init; }

    /// <summary>Overrides the project's "contentVersion" (the version clients compare with the one they hold).</summary>
    public int? ContentVersion { get; init; }

    /// <summary>Signs the version configuration and every manifest with this key (see <see cref="ContentSigner"/>).</summary>
    public SigningKey? SigningKey { get; init; }

    /// <summary>Published outputs (or folders of them) of earlier versions to make patches from.</summary>
    public IReadOnlyList<string> PreviousVersions { get; init; } = [];

    /// <summary>How many of the newest earlier versions each changed file gets a patch from.</summary>
    public int PatchVersions { get; init; } = 3;
}
