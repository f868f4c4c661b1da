namespace Quorvale;

/// <summary>One requested bundle: opens its dependencies that are not open yet, one after the other, then the bundle itself.</summary>
public sealed class LoadAssetTask : ILoadTask
{
    /// <summary>Dependency opens still to run, in order.</summary>
    public readonly Queue<AssetBundleLoader> m_DependeceLoaderInfo = new();

    /// <summary>Names this task has scheduled already, its own included (used as a set).</summary>
    public readonly Dictionary<string, string> m_DependeceDic = new(StringComparer.Ordinal);

    public AssetBundleLoader? m_Curloading;

    /// <summary>The open of the task's own bundle; set by <see cref="StartLoad"/>.</summary>
    public AssetBundleLoader? bundleLoader;

    public float progress;

    public string abName;

    public string error = "";

    public LoadTaskStatus state = LoadTaskStatus.None;

    /// <summary>The caller's completion callback, given to every open of the task.</summary>
    public Action<AssetBundleLoader>? loadDone;

    public LoadAssetTask(string name, Action<AssetBundleLoader>? OnDone)
    {
        abName = name;
        loadDone = OnDone;
    }

    /// <summary>Finished: opened, or failed (a failure is logged by the completion callback), so a group waiting on it can end.</summary>
    public bool IsDone => state is LoadTaskStatus.Done or LoadTaskStatus.Error;

    public void StartLoad()
    {
        m_Curloading = null;
        m_DependeceLoaderInfo.Clear();
        var name = ResourceManager.NormaliseName(abName);
        var path = ResourceManager.ResolvePath(name);
        m_DependeceDic.Clear();
        m_DependeceDic[name] = name;
        StartDependencies(GetSubFolderPath(path) + "/" + name);
        bundleLoader = new AssetBundleLoader(abName, path, true, loadDone, LoadTaskDone);
        state = LoadTaskStatus.Doing;
    }

    /// <summary>Queues the dependencies of a manifest name, each one's own dependencies before it, skipping what is open or queued.</summary>
    public void StartDependencies(string abnameuri)
    {
        var manager = ResourceManager.Current;
        var manifest = manager?.GetManifest();
        if (manifest is null)
        {
            return;
        }

        foreach (var dependency in manifest.GetAllDependencies(abnameuri))
        {
            StartDependencies(dependency);
            var name = ResourceManager.NormaliseName(dependency);
            if (manager!.hasAssetBundle(name) || m_DependeceDic.ContainsKey(name))
            {
                continue;
            }

            m_DependeceDic[name] = name;
            m_DependeceLoaderInfo.Enqueue(new AssetBundleLoader(name, ResourceManager.ResolvePath(name), false, loadDone, null));
        }
    }

    /// <summary>Called by the main bundle's open: true when it opened (or was open already), false when it could not be opened.</summary>
    public void LoadTaskDone(bool done)
    {
        Util.LogWarning("--------------------");
        state = done ? LoadTaskStatus.Done : LoadTaskStatus.Error;
        if (!done)
        {
            error = $"bundle '{abName}' could not be opened";
        }
    }

    public string GetSubFolderPath(string path) => ResourceManager.SubFolderOf(path);

    public void Tick()
    {
        UpdateState();
        LoadNext();
    }

    /// <summary>Follows the open in progress and forgets it once it has finished.</summary>
    public void UpdateState()
    {
        if (m_Curloading is null)
        {
            return;
        }

        if (m_Curloading.state == LoaderSate.LOADING)
        {
            m_Curloading.Tick();
        }
        else
        {
            m_Curloading = null;
        }
    }

    /// <summary>Starts the next dependency, or the main bundle once every dependency has been opened.</summary>
    public void LoadNext()
    {
        if (m_Curloading is not null)
        {
            return;
        }

        if (m_DependeceLoaderInfo.Count == 0)
        {
            if (bundleLoader is { state: LoaderSate.NONE })
            {
                m_Curloading = bundleLoader;
                bundleLoader.LoadAssetBundle();
            }

            return;
        }

        var next = m_DependeceLoaderInfo.Dequeue();
        m_Curloading = next;
        next.LoadAssetBundle();
    }
}
