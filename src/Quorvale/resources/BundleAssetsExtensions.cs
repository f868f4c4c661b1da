using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>Typed forms of the bundle operations.</summary>
public static class BundleAssetsExtensions
{
    public static T? LoadAsset<T>(this IBundleAssets assets, string abname, string assetname) where T : Asset =>
        assets.LoadAsset(abname, assetname, typeof(T)) as T;

    public static T[] LoadAllAssets<T>(this IBundleAssets assets, string abname) where T : Asset =>
        assets.LoadAllAssets(abname, typeof(T)).OfType<T>().ToArray();

    /// <summary>Resolves a template's references to other bundles through the asset bundle manager.</summary>
    public static IAssetResolver AsResolver(this IBundleAssets assets) => new Resolver(assets);

    private sealed class Resolver(IBundleAssets assets) : IAssetResolver
    {
        public Asset? Resolve(string bundle, string asset, Type assetType) => assets.LoadAsset(bundle, asset, assetType);
    }
}
