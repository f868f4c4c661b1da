namespace Quorvale;

/// <summary>
/// The progress of a group of file downloads: sums their bytes, shows the sizes on the update screen every tick and
/// reports the received fraction, then 1 and completion once, when every request is done.
/// </summary>
public sealed class LoaderProgress
{
    private const float BytesToMiB = 0.0009765625f * 0.0009765625f;

    public List<ProLoaderData> loaderList = new();

    /// <summary>Told the received fraction and the group name.</summary>
    public Action<float, string>? onProgress;

    /// <summary>Told the group name and true once every request is done.</summary>
    public Action<string, bool>? onLoadDone;

    /// <summary>Kept for the owner; the group never calls it.</summary>
    public Action<string>? onError;

    public string progressName = "";

    public LoaderSate state = LoaderSate.NONE;

    /// <summary>Bytes received at the last progress report.</summary>
    public float loadedSize;

    public LoaderProgress()
    {
    }

    public LoaderProgress(string progressName, Action<float, string>? onProgress, Action<string, bool>? onLoadDone, Action<string>? onError)
    {
        this.progressName = progressName ?? "";
        this.onProgress = onProgress;
        this.onLoadDone = onLoadDone;
        this.onError = onError;
    }

    /// <summary>The group's fixed-step work, run by its owner.</summary>
    public void Tick()
    {
        if (loaderList.Count == 0)
        {
            return;
        }

        float total = 0;
        float received = 0;
        var done = 0;
        foreach (var entry in loaderList)
        {
            var request = entry.loaderData;
            total += request.totalBytes;

            // A failed file will be fetched again, so its bytes are not part of what has arrived.
            if (request.state != LoaderSate.LOAD_ERROR)
            {
                received += request.downloadedBytes;
            }

            if (request.state == LoaderSate.LOAD_DONE)
            {
                done++;
            }
        }

        var facade = Facade.Instance;
        facade.SendMessage("UpdateMessageFileSize", total * BytesToMiB);
        facade.SendMessage("UpdateCurFileSize", received * BytesToMiB);

        // A failed request never counts as done, so the group waits until its owner retries it.
        if (done < loaderList.Count)
        {
            state = LoaderSate.LOADING;
            if (received == loadedSize)
            {
                return;
            }

            // Only a complete group reports 1: a file longer than its manifest line must not fill the bar.
            onProgress?.Invoke(MathF.Min(received / total, MathF.BitDecrement(1f)), progressName);
            loadedSize = received;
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
