using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>Resolves references against every bundle that is open, so a template finds what its dependencies hold once they are opened.</summary>
public sealed class LoadedBundlesResolver : IAssetResolver
{
    public static readonly LoadedBundlesResolver Instance = new();

    public Asset? Resolve(string bundle, string asset, Type assetType) => Bundle.FindLoaded(bundle)?.LoadAsset(asset, assetType);
}
