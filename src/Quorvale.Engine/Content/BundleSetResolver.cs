using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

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
