namespace Quorvale;

/// <summary>
/// The progress of a group of bundle load tasks: reports the finished fraction on every tick, then 1 and completion
/// once, when every task is done.
/// </summary>
public sealed class LoaderGameProgress
{
    public List<ILoadTask> loaderList = new();

    /// <summary>Told the finished fraction and the group name.</summary>
    public Action<float, string>? onProgress;

    /// <summary>Told the group name and true once every task is done.</summary>
    public Action<string, bool>? onLoadDone;

    public string progressName = "";

    public LoaderSate state = LoaderSate.NONE;

    public LoaderGameProgress()
    {
    }

    public LoaderGameProgress(string progressName, Action<float, string>? onProgress, Action<string, bool>? onLoadDone)
    {
        this.progressName = progressName ?? "";
        this.onProgress = onProgress;
        this.onLoadDone = onLoadDone;
    }

    /// <summary>The group's fixed-step work, run by its owner.</summary>
    public void Tick()
    {
        if (loaderList.Count == 0)
        {
            return;
        }

        var done = loaderList.Count(task => task.IsDone);
        if (done < loaderList.Count)
        {
            state = LoaderSate.LOADING;
            onProgress?.Invoke((float)done / loaderList.Count, progressName);
            return;
        }

        loaderList.Clear();
        state = LoaderSate.LOAD_DONE;
        onProgress?.Invoke(1, progressName);
        if (onLoadDone is { } loadDone)
        {
            loadDone(progressName, true);
            onProgress = null;
            onLoadDone = null;
        }
    }
}
