using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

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
