using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Routines;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The registry of opened content bundles: opens them with their dependencies, loads their assets, unloads them, and loads a sub-game's bundles in the background.</summary>
/// <remarks>
/// A bundle is registered under its normalised name (file-name part, lower case, ".lo"); there is no reference counting.
/// Bundle files are found through the start-up driver's resource paths and are scrambled when <see cref="AppConst.EncryptABBol"/> is set.
/// </remarks>
public sealed class ResourceManager : Manager, IBundleAssets, IAudioClipSource, IAssetResolver
{
    /// <summary>Variant names in order of preference; the shell never fills it.</summary>
    public string[] m_Variants = [];

    public BundleManifest? manifest;

    /// <summary>Unloaded on destruction; the shell never sets it.</summary>
    public Bundle? shared;

    /// <summary>The bundle a manifest was last read from.</summary>
    public Bundle? assetbundle;

    public TPAtlasManager? tpatlasManager;

    /// <summary>The registry; null until <see cref="Initialize"/>. A file that held no bundle is registered as null.</summary>
    public Dictionary<string, Bundle?>? bundles;

    /// <summary>The manifest describing each bundle name (and each manifest file name) asked about.</summary>
    public readonly Dictionary<string, BundleManifest> manifestMap = new(StringComparer.Ordinal);

    public LoaderGameProgress? loaderProgress;

    public GameManager? gameManager;

    /// <summary>True while an asynchronous open of this manager is in flight.</summary>
    public bool asynclock;

    /// <summary>The manager registered under "ResourceManager", if any.</summary>
    internal static ResourceManager? Current => Facade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    private Dictionary<string, Bundle?> Registry =>
        bundles ?? throw new InvalidOperationException("The bundle registry does not exist yet: ResourceManager.Initialize has not run.");

    /// <summary>The registry key of a bundle name: its file-name part, lower case, with the bundle extension appended when missing.</summary>
    public static string NormaliseName(string name)
    {
        var path = name.Replace('\\', '/');
        return WithExtension(path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant());
    }

    /// <summary>The name of the folder directly holding the file at <paramref name="path"/>; "" when the path names no folder.</summary>
    public static string SubFolderOf(string path)
    {
        var p = path.Replace('\\', '/');
        var end = p.LastIndexOf('/');
        if (end < 0)
        {
            return "";
        }

        var folder = p[..end];
        return folder[(folder.LastIndexOf('/') + 1)..];
    }

    /// <summary>The local path of a file by its short name through the start-up driver; "" when none is registered.</summary>
    internal static string ResolvePath(string fileName) => Current?.GetResourcePath(fileName) ?? "";

    public void Initialize()
    {
        bundles = new Dictionary<string, Bundle?>(StringComparer.Ordinal);

        // Templates and materials find the assets of other bundles among the registered ones: dependencies open first.
        World.Engine.App.AssetResolver = this;
        var path = GetResourcePath(BundleManifest.MainBundleName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return;
        }

        // The manifest bundle is published unscrambled.
        assetbundle = Bundle.OpenFile(path);
        manifest = assetbundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        tpatlasManager = facade.GetManager<TPAtlasManager>(ManagerName.TPAtlas);
    }

    public BundleManifest? GetManifest() => manifest;

    public bool hasAssetBundle(string abName) => Registry.ContainsKey(abName);

    /// <summary>Opens a bundle synchronously, its dependencies first; a registered bundle is returned at once.</summary>
    /// <exception cref="FileNotFoundException">No local path is registered for the bundle, or its scrambled file is missing.</exception>
    public Bundle? LoadAssetBundle(string abname)
    {
        var name = NormaliseName(abname);
        if (Registry.TryGetValue(name, out var registered))
        {
            return registered;
        }

        if (asynclock)
        {
            Util.LogWarning("有异步加载ab在执行，异步同步混用,不要加载到同一个ab，否则后果自负");
        }

        var path = RequirePath(name);
        LoadDependencies(SubFolderOf(path) + "/" + name);
        var bundle = OpenNow(path);
        Util.LogWarning(path);
        if (bundle is null)
        {
            ReportUnopened(name, path);
        }

        Registry[name] = bundle;
        return bundle;
    }

    /// <summary>Opens, in manifest order, every bundle the manifest name needs (the complete list, variants remapped).</summary>
    public void LoadDependencies(string abname)
    {
        if (manifest is null)
        {
            Util.Log("The bundle manifest is not loaded: initialise the ResourceManager before opening bundles with dependencies");
            return;
        }

        foreach (var dependency in manifest.GetAllDependencies(abname).Select(RemapVariantName))
        {
            LoadAssetBundle(dependency);
        }
    }

    public string RemapVariantName(string name)
    {
        if (manifest is null)
        {
            return name;
        }

        var withVariant = manifest.GetAllAssetBundlesWithVariant();
        if (!withVariant.Contains(name))
        {
            return name;
        }

        var baseName = name.Split('.')[0];
        var best = -1;
        var bestIndex = int.MaxValue;
        for (var i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.', 2);
            if (parts[0] != baseName || parts.Length < 2)
            {
                continue;
            }

            var preference = Array.IndexOf(m_Variants, parts[1]);
            if (preference >= 0 && preference < bestIndex)
            {
                bestIndex = preference;
                best = i;
            }
        }

        return best >= 0 ? withVariant[best] : name;
    }

    /// <summary>Opens a scene's bundle with its dependencies; it is not registered, its owner unloads it.</summary>
    public Bundle? LoadSceneBundle(string sceneName)
    {
        var name = WithExtension(sceneName);
        var path = RequirePath(name);
        LoadDependencies(SubFolderOf(path) + "/" + name);
        return OpenNow(path);
    }

    public T? LoadAsset<T>(string abname, string assetname) where T : Asset => (T?)LoadAsset(abname, assetname, typeof(T));

    public Asset? LoadAsset(string abname, string assetname, Type type)
    {
        var name = abname.ToLowerInvariant();
        var bundle = LoadAssetBundle(name);
        if (bundle is null)
        {
            Util.LogError("加载失败 : " + name + "  " + assetname);
            return null;
        }

        var asset = bundle.LoadAsset(assetname, type);
        if (asset is null && (type == typeof(Texture) || type == typeof(Sprite)))
        {
            MissingAssets.Report("picture", name, assetname, "the bundle holds no picture of that name");
        }

        return asset;
    }

    public T[]? LoadAllAssets<T>(string abname) where T : Asset => LoadAllAssets(abname, typeof(T))?.Cast<T>().ToArray();

    public Asset[]? LoadAllAssets(string abname, Type type)
    {
        var name = abname.ToLowerInvariant();
        var bundle = LoadAssetBundle(name);
        if (bundle is null)
        {
            Util.LogError("加载失败 : " + name);
            return null;
        }

        return bundle.LoadAllAssets(type);
    }

    /// <summary>Loads the named materials in order and calls <paramref name="func"/> with those found.</summary>
    public void LoadMaterial(string abname, string[] assetNames, LuaFunctionRef? func)
    {
        var found = LoadEach(abname, assetNames, typeof(Material)).Cast<Material>().ToArray();
        Answer(func, found);
    }

    /// <summary>Loads the named assets (templates and any other kind) in order; also passes them to <paramref name="func"/> when set.</summary>
    public Asset[] LoadPrefab(string abname, string[] assetNames, LuaFunctionRef? func)
    {
        var found = LoadEach(abname, assetNames, typeof(Asset));
        Answer(func, found);
        return found;
    }

    public void LoadMatAndMatImage(string matName) => LoadAsset<Material>(AppConst.MatBundleName, matName);

    /// <summary>Removes the bundle from the registry and unloads it with every asset loaded from it; an unknown name does nothing.</summary>
    public void UnloadAssetBundle(string abname)
    {
        var name = WithExtension(abname.ToLowerInvariant());
        if (Registry.Remove(name, out var bundle))
        {
            bundle?.Unload(true);
            World.Engine.App.LooseAssets.UnloadUnused(World);
        }
    }

    /// <summary>Unloads every bundle of a sub-game's bundle list.</summary>
    public void UnloadGameAssetBundle(string GameName)
    {
        if (string.IsNullOrEmpty(GameName) || ReadBundleList(GameName) is not { } names)
        {
            return;
        }

        foreach (var name in names)
        {
            tpatlasManager?.UnloadAtlas(name.Replace(AppConst.ExtName, ""));
            UnloadAssetBundle(name);
        }
    }

    /// <summary>The dependencies of a manifest name, from the sub-game manifest <see cref="AppConst.LoadAssetBundlePath"/> when the main one does not describe it.</summary>
    /// <param name="getAll">False leaves out the bundles the main manifest lists as the hall's own (unless the describing manifest is the main one).</param>
    public string[] GetAllDependencies(string abname, bool getAll)
    {
        if (!manifestMap.TryGetValue(abname, out var described))
        {
            described = SubGameManifest();
            if (described is not null)
            {
                manifestMap[abname] = described;
            }
        }

        if (described is null)
        {
            Util.LogError($"Cannot find abname= {abname} in the bundle manifest '{AppConst.LoadAssetBundlePath}'");
            return [];
        }

        var all = described.GetAllDependencies(abname);
        if (getAll || ReferenceEquals(described, manifest) || manifest is null)
        {
            return all;
        }

        var hall = new HashSet<string>(manifest.GetAllAssetBundles(), StringComparer.OrdinalIgnoreCase);
        return all.Where(d => !hall.Contains(d)).ToArray();
    }

    public void UnLoadDependencies(string abname)
    {
        foreach (var dependency in GetAllDependencies(abname, false))
        {
            UnloadAssetBundle(RemapVariantName(dependency));
        }
    }

    public string GetSubFolderPath(string path) => SubFolderOf(path);

    /// <summary>Opens a bundle in the background (no dependencies), one such open at a time; <paramref name="callBack"/> is told whether it is registered.</summary>
    public void LoadAssetBundleAsync(string abname, LuaFunctionRef? callBack)
    {
        var reference = callBack;
        StartRoutine(OpenAsync(abname, loaded =>
        {
            reference?.Call(loaded);
            reference?.Release();
        }));
    }

    /// <summary>Opens the bundle in the background when needed, then loads the named assets one by one and calls back with those found.</summary>
    public void LoadPrefabAsync(string abname, string[] assetNames, LuaFunctionRef? callBack)
    {
        var reference = callBack;
        StartRoutine(LoadAssetsAsync(abname, assetNames, found =>
        {
            reference?.Call([found]);
            reference?.Release();
        }));
    }

    /// <summary>Starts the background load of a sub-game's bundle list; progress and completion go to the Lua listener.</summary>
    public void LoadGameAssetBundleAsync(string gameCvsTxt, string progressName)
    {
        if (string.IsNullOrEmpty(gameCvsTxt) || ReadBundleList(gameCvsTxt) is not { } names)
        {
            return;
        }

        loaderProgress = new LoaderGameProgress(progressName, onLoadGameProgress, onLoadGameDone) { state = LoaderSate.LOADING };
        var loader = AssetBundleWareHouseLoader.GetInstance();
        foreach (var entry in names)
        {
            var name = NormaliseName(entry);
            if (!hasAssetBundle(name))
            {
                loaderProgress.loaderList.Add(loader.AddLoadAssetTask(name, OnFileLoadDone));
            }
        }

        if (loaderProgress.loaderList.Count == 0)
        {
            onLoadGameDone(progressName, false);
        }
    }

    public void onLoadGameProgress(float progress, string progressName) => Util.CallMethod("GlobalListener", "LoadGameProgress", progress);

    public void onLoadGameDone(string progressName, bool succeed) => Util.CallMethod("GlobalListener", "LoadGameSucceed", progressName);

    /// <summary>Registers what the background loader opened; a failed open is logged.</summary>
    public void OnFileLoadDone(AssetBundleLoader loader)
    {
        var name = NormaliseName(loader.abName);
        if (loader.state == LoaderSate.LOAD_ERROR)
        {
            Util.LogError("LoadFile Error: " + loader.abName);
            ReportUnopened(name, loader.abName);
        }
        else if (loader.state == LoaderSate.LOAD_DONE && !hasAssetBundle(name))
        {
            var bundle = loader.InterpreteData();
            if (bundle is null)
            {
                ReportUnopened(name, GetResourcePath(name));
            }

            Registry[name] = bundle;
        }
    }

    public int NeedLoadSingleGame(string cvsFileName) => GameDriver?.NeedLoadSingleGame(cvsFileName) ?? 0;

    public void LoadSingleGame(string cvsFileName, string gameName)
    {
        Util.Log("LoadSingleGameLocalFile:" + cvsFileName);
        GameDriver?.LoadSingleGame(cvsFileName, gameName);
    }

    public void ReLoadSingleGame() => GameDriver?.ReLoadSingleGame();

    /// <summary>Vibration belongs to the device helper, which this shell does not have yet: the request is only logged.</summary>
    public void HandheldVibrate(int milliseconds) => Util.Log($"HandheldVibrate({milliseconds}): no device helper to vibrate with");

    Asset[] IBundleAssets.LoadAllAssets(string abname, Type type) => LoadAllAssets(abname, type) ?? [];

    Asset? IAssetResolver.Resolve(string bundle, string asset, Type assetType) =>
        bundles?.GetValueOrDefault(NormaliseName(bundle))?.LoadAsset(asset, assetType);

    /// <summary>A clip of an opened or openable bundle; null before <see cref="Initialize"/> and for a bundle with no local file.</summary>
    AudioClip? IAudioClipSource.LoadAudioClip(string bundleName, string name)
    {
        if (bundles is null)
        {
            return null;
        }

        try
        {
            return LoadAsset<AudioClip>(bundleName, name);
        }
        catch (FileNotFoundException ex)
        {
            Util.LogError(ex.Message);
            return null;
        }
    }

    /// <summary>The local path of a file by its short name; "" when none is registered.</summary>
    public string GetResourcePath(string fileName) => GameDriver?.GetResourcePath(fileName) ?? "";

    protected override void OnFixedStep()
    {
        // Queued tasks wait for the registry they report into.
        if (bundles is null)
        {
            return;
        }

        var loader = AssetBundleWareHouseLoader.GetInstance();
        loader.UpdateState();
        loader.LoadNext();
        loaderProgress?.Tick();
    }

    protected override void OnDestroyed()
    {
        shared?.Unload(true);
        manifest = null;
        if (ReferenceEquals(World.Engine.App.AssetResolver, this))
        {
            World.Engine.App.AssetResolver = null;
        }

        AssetBundleWareHouseLoader.GetInstance().Clear();
        Util.Log("~ResourceManager was destroy!");
    }

    // The game asked for it and nothing answers it: the line before says why it does not open.
    private static void ReportUnopened(string name, string path) =>
        UnhandledFailures.Report($"The bundle '{name}' the game asked for does not open ({path}); the line before says why.");

    private GameManager? GameDriver => gameManager ??= facade.GetManager<GameManager>(ManagerName.Game);

    private static string WithExtension(string name) => name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) ? name : name + AppConst.ExtName;

    private string RequirePath(string name)
    {
        var path = GetResourcePath(name);
        return string.IsNullOrEmpty(path) ? throw new FileNotFoundException($"No local path is registered for bundle '{name}'.", name) : path;
    }

    /// <summary>Opens the file as a bundle now, through the descrambling stream when bundles are scrambled; null when it holds no bundle.</summary>
    private static Bundle? OpenNow(string path)
    {
        if (!AppConst.EncryptABBol)
        {
            return Bundle.OpenFile(path);
        }

        using var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, StreamEncryption.encryKey);
        return Bundle.OpenStream(stream, path);
    }

    private Asset[] LoadEach(string abname, string[] assetNames, Type type)
    {
        var name = abname.ToLowerInvariant();
        var found = new List<Asset>();
        foreach (var assetName in assetNames)
        {
            if (LoadAsset(name, assetName, type) is { } asset)
            {
                found.Add(asset);
            }
        }

        return found.ToArray();
    }

    private static void Answer(LuaFunctionRef? func, Array found)
    {
        using var reference = func;
        reference?.Call([found]);
    }

    /// <summary>The bundle names of a list file: per non-blank line, what comes before the first "|", trimmed; null when the list has no local path.</summary>
    private string[]? ReadBundleList(string listName)
    {
        var path = GetResourcePath(listName + ".txt");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }

        return File.ReadAllText(path).Split('\n')
            .Where(line => !string.IsNullOrWhiteSpace(line))
            .Select(line => line.Split('|')[0].Trim())
            .Where(name => name.Length > 0)
            .ToArray();
    }

    /// <summary>The manifest of the file named by <see cref="AppConst.LoadAssetBundlePath"/>, read once; null while that file is missing or holds none.</summary>
    private BundleManifest? SubGameManifest()
    {
        var key = AppConst.LoadAssetBundlePath;
        if (manifestMap.TryGetValue(key, out var known))
        {
            return known;
        }

        string path;
        try
        {
            path = AccessPolicy.CheckPathIn(Util.DataPath, key.Length == 0 ? AppConst.AssetDir : key, "AppConst.LoadAssetBundlePath");
        }
        catch (AccessRefusedException ex)
        {
            Util.LogError(ex.Message);
            return null;
        }

        if (!File.Exists(path))
        {
            return null;
        }

        // Manifest bundles are published unscrambled.
        assetbundle = Bundle.OpenMemory(File.ReadAllBytes(path), path);
        var read = assetbundle?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        if (read is not null)
        {
            manifestMap[key] = read;
        }

        return read;
    }

    private IEnumerator OpenAsync(string abname, Action<bool>? done)
    {
        var name = NormaliseName(abname);
        while (asynclock)
        {
            yield return Wait.NextFrame;
        }

        if (!Registry.ContainsKey(name))
        {
            asynclock = true;
            var path = GetResourcePath(name);
            var request = StartOpen(path);
            if (request is not null)
            {
                yield return request;
            }

            asynclock = false;
            if (request?.Result is { } bundle)
            {
                // A synchronous open of the same bundle may have registered it meanwhile; its assets may be in use, so it stays.
                if (!Registry.TryAdd(name, bundle))
                {
                    bundle.Unload(true);
                }
            }
            else
            {
                Util.LogError(path + "    error");
            }
        }

        done?.Invoke(Registry.TryGetValue(name, out var opened) && opened is not null);
    }

    /// <summary>Starts the background open of the file; null when it is missing or cannot be read.</summary>
    private static AsyncOperation<Bundle>? StartOpen(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }

        return AppConst.EncryptABBol ? Bundle.OpenScrambledFileAsync(path, StreamEncryption.encryKey) : Bundle.OpenFileAsync(path);
    }

    private IEnumerator LoadAssetsAsync(string abname, string[] assetNames, Action<Asset[]> done)
    {
        var name = NormaliseName(abname);
        if (!Registry.ContainsKey(name))
        {
            yield return StartRoutine(OpenAsync(name, null));
        }

        var found = new List<Asset>();
        if (Registry.GetValueOrDefault(name) is { } bundle)
        {
            foreach (var assetName in assetNames)
            {
                var request = bundle.LoadAssetAsync(assetName, typeof(Asset));
                yield return request;
                if (request.IsDone && request.Result is { } asset)
                {
                    found.Add(asset);
                }
            }
        }

        done(found.ToArray());
    }
}
