namespace Quorvale.Engine;

/// <summary>Finds an asset of another bundle for a template or material reference; the run-time bundle manager supplies one.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when the bundle or asset cannot be found.</summary>
    Asset? Resolve(string bundle, string asset, Type assetType);
}

/// <summary>Resolves references against a fixed set of opened bundles, by bundle name with or without its extension.</summary>
public sealed class BundleSetResolver : IAssetResolver
{
    private readonly Dictionary<string, Bundle> bundles = new(StringComparer.OrdinalIgnoreCase);

    public BundleSetResolver(IEnumerable<Bundle> opened)
    {
        foreach (var bundle in opened)
        {
            Add(bundle);
        }
    }

    public void Add(Bundle bundle) => bundles[BundleNames.Normalise(bundle.Name)] = bundle;

    public Asset? Resolve(string bundle, string asset, Type assetType) =>
        bundles.TryGetValue(BundleNames.Normalise(bundle), out var b) ? b.LoadAsset(asset, assetType) : null;
}

/// <summary>Resolves references against every bundle that is open, so a template finds what its dependencies hold once they are opened.</summary>
public sealed class LoadedBundlesResolver : IAssetResolver
{
    public static readonly LoadedBundlesResolver Instance = new();

    public Asset? Resolve(string bundle, string asset, Type assetType) => Bundle.FindLoaded(bundle)?.LoadAsset(asset, assetType);
}

/// <summary>Bundle naming: registry names are lower case file names with the ".lo" extension.</summary>
public static class BundleNames
{
    public const string Extension = ".lo";

    /// <summary>The file-name part, lower-cased, with ".lo" appended when missing ("UI/Lobby" gives "lobby.lo").</summary>
    public static string Normalise(string name)
    {
        var file = name.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..].ToLowerInvariant();
        return file.EndsWith(Extension, StringComparison.Ordinal) ? file : file + Extension;
    }
}
