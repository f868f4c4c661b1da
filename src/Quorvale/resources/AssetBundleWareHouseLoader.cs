using Quorvale.Engine;
namespace Quorvale;

/// <summary>An application's background bundle loader: runs load tasks strictly one after another, in the order asked for.</summary>
/// <remarks>The asset bundle manager drives it from its fixed step: <see cref="UpdateState"/>, then <see cref="LoadNext"/>.</remarks>
public sealed class AssetBundleWareHouseLoader
{
    /// <summary>Tasks waiting to start.</summary>
    public readonly Queue<LoadAssetTask> m_WaitingLoaderInfo = new();

    public LoadAssetTask? m_Curloading;

    /// <summary>Every waiting or running task by requested name.</summary>
    public readonly Dictionary<string, LoadAssetTask> loaderTaskDic = new(StringComparer.Ordinal);

    private AssetBundleWareHouseLoader()
    {
    }

    public static AssetBundleWareHouseLoader GetInstance() => AppInstance.Current.Service(() => new AssetBundleWareHouseLoader());

    /// <summary>The task waiting or running for that name (its first callback stays the only one), or a new one at the back of the queue.</summary>
    public LoadAssetTask AddLoadAssetTask(string abName, Action<AssetBundleLoader>? OnDone)
    {
        if (loaderTaskDic.TryGetValue(abName, out var existing))
        {
            return existing;
        }

        var task = new LoadAssetTask(abName, OnDone);
        loaderTaskDic[abName] = task;
        m_WaitingLoaderInfo.Enqueue(task);
        return task;
    }

    public void Tick()
    {
        UpdateState();
        LoadNext();
    }

    /// <summary>Runs the current task's step while it is doing its work; forgets it once it has ended.</summary>
    public void UpdateState()
    {
        if (m_Curloading is null)
        {
            return;
        }

        if (m_Curloading.state == LoadTaskStatus.Doing)
        {
            m_Curloading.Tick();
        }
        else
        {
            loaderTaskDic.Remove(m_Curloading.abName);
            m_Curloading = null;
        }
    }

    /// <summary>Starts the task at the head of the queue when none is running.</summary>
    public void LoadNext()
    {
        if (m_Curloading is not null || !m_WaitingLoaderInfo.TryDequeue(out var next))
        {
            return;
        }

        m_Curloading = next;
        next.StartLoad();
    }

    /// <summary>Drops every waiting and running task: their manager is gone, so nothing would receive what they open.</summary>
    public void Clear()
    {
        m_WaitingLoaderInfo.Clear();
        loaderTaskDic.Clear();
        m_Curloading = null;
    }
}
