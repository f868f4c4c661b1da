/*
 * Serves bundles to the shell from one folder and records what was opened and unloaded.
 * LoadAssetBundle normalises the name and opens a file the first time it is asked for; asset
 * lookups go through it, while scene bundles bypass the registry. UnloadAssetBundle drops the
 * entry, so the next load opens the file again.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Tests.UI;

/// <summary>Bundles opened from the ".lo" files of one folder, kept in a registry like the asset bundle manager does.</summary>
internal sealed class FolderBundles : IBundleAssets
{
    private readonly string folder;
    /// <summary>
    /// Keys are normalised names. A null value means the file was there but did not open as a
    /// bundle.
    /// </summary>
    private readonly Dictionary<string, Bundle?> registry = new(StringComparer.Ordinal);

    public FolderBundles(string folder)
    {
        this.folder = folder;
    }

    /// <summary>Every bundle file opened, in order (registered or not).</summary>
    public List<string> Opened { get; } = new();

    public List<string> Unloaded { get; } = new();

    public IReadOnlyCollection<string> Registered => registry.Keys;

    public Bundle? LoadAssetBundle(string abname)
    {
        var name = BundleNames.Normalise(abname);
        if (registry.TryGetValue(name, out var bundle))
        {
            return bundle;
        }

        bundle = Open(name);
        // A null result is registered too, so a repeated request returns null without another
        // open. If Open throws, nothing is registered.
        registry[name] = bundle;
        return bundle;
    }

    public Asset? LoadAsset(string abname, string assetname, Type type)
    {
        var bundle = LoadAssetBundle(abname.ToLowerInvariant());
        if (bundle is null)
        {
            Util.LogError("加载失败 : " + abname + "  " + assetname);
            return null;
        }

        return bundle.LoadAsset(assetname, type);
    }

    public Asset[] LoadAllAssets(string abname, Type type) => LoadAssetBundle(abname.ToLowerInvariant())?.LoadAllAssets(type) ?? [];

    /// <summary>
    /// "City" and "City.lo" both open "City.lo". Letter case is kept, and a second call opens the
    /// file again.
    /// </summary>
    public Bundle? LoadSceneBundle(string sceneName) =>
        Open(sceneName.EndsWith(BundleNames.Extension, StringComparison.Ordinal) ? sceneName : sceneName + BundleNames.Extension);

    public void UnloadAssetBundle(string abname)
    {
        var name = BundleNames.Normalise(abname);
        if (registry.Remove(name, out var bundle))
        {
            // Recorded even when the registered bundle is null; unknown names leave no trace.
            Unloaded.Add(name);
            bundle?.Unload(true);
        }
    }

    private Bundle? Open(string fileName)
    {
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"No local file for bundle '{fileName}'.", path);
        }

        // Added after the existence check and before the open, so a file that fails to open is
        // listed and a missing one is not.
        Opened.Add(fileName);
        return Bundle.OpenFile(path);
    }
}
