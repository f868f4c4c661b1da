using Quorvale.Engine;

namespace Quorvale;

/// <summary>The asset bundle manager's operations that panels, scenes, atlases and texture swaps load through.</summary>
public interface IBundleAssets
{
    /// <summary>Opens a bundle synchronously with its dependencies and keeps it registered; fails for a bundle with no local file.</summary>
    Bundle? LoadAssetBundle(string abname);

    /// <summary>An asset of a bundle (opening the bundle when needed), or null with the "加载失败 : " line.</summary>
    Asset? LoadAsset(string abname, string assetname, Type type);

    /// <summary>Every asset of a type in a bundle (opening the bundle when needed).</summary>
    Asset[] LoadAllAssets(string abname, Type type);

    /// <summary>Opens a scene's bundle with its dependencies without registering it.</summary>
    Bundle? LoadSceneBundle(string sceneName);

    void UnloadAssetBundle(string abname);
}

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

/// <summary>Finds the asset bundle manager: the one set here, else the registered resource manager when it serves bundles.</summary>
public static class BundleAssets
{
    private static IBundleAssets? current;

    /// <summary>Sets the bundle source (tests and start-up); null goes back to the registered resource manager.</summary>
    public static void Use(IBundleAssets? assets) => current = assets;

    /// <summary>The bundle source in use; fails with a clear message when there is none.</summary>
    public static IBundleAssets Current =>
        current
        ?? (object?)Facade.Instance.GetManager<ResourceManager>(ManagerName.Resource) as IBundleAssets
        ?? throw new InvalidOperationException("No asset bundle manager is available: the resource manager is not registered or does not serve bundles.");
}
