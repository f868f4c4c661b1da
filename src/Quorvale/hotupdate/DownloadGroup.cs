using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// One download group: fetches a list of files over its own connections, streams each into a temporary file, keeps it
/// only when its size and digest match the manifest, and retries a failed file on the next content address before
/// telling anyone.
/// </summary>
/// <remarks>
/// The transfers run on worker threads (<see cref="DownloadConnections"/>), not through the loader scheduler, so the
/// files arrive as fast as the connections allow rather than at the pace of the fixed step; every finished file is
/// handled here, on the main thread, as many per frame as have ended. Each file's <see cref="LoaderData"/> record
/// carries its state and byte counts for the group's progress. The files start from the group's base address (the one
/// that served the manifest). A file that fails is asked of the next address of the list, then the next, until every
/// address has been tried; only then does it count as failed. A failed file keeps its record in state
/// <see cref="LoaderSate.LOAD_ERROR"/>, so the group's progress never completes until <see cref="Retry"/> gets it through.
/// </remarks>
public sealed class DownloadGroup
{
    private readonly ResourceUpdate update;
    private readonly string dataPath;
    private readonly string random;
    private readonly List<string> addresses;
    private readonly Dictionary<ProLoaderData, FileAttempt> attempts = new();
    private readonly DownloadConnections connections;

    /// <summary>The files stored so far, whose pages may still be on their way to the disk.</summary>
    private readonly List<string> stored = new();

    /// <summary>The address that served a file last; later attempts start there.</summary>
    private int preferred;

    private bool paused;

    public DownloadGroup(ResourceUpdate update, LoaderProgress progress, string baseUrl, IEnumerable<string> otherAddresses, string dataPath, string random)
    {
        this.update = update;
        connections = new DownloadConnections(Engine.Engine.Current, BuildSettings.Current.DownloadConnections);
        Progress = progress;
        this.dataPath = dataPath;
        this.random = random;
        addresses = [baseUrl, .. otherAddresses.Where(a => a.Length > 0 && a != baseUrl).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>The group's progress (the scheduler's view of its requests), registered under the group's name.</summary>
    public LoaderProgress Progress { get; }

    public string Name => Progress.progressName;

    /// <summary>Queues every file, each with its expected size so the group shows sizes before any byte arrives.</summary>
    public void Start(string subFolderPath, IReadOnlyList<string> fileList)
    {
        foreach (var name in fileList)
        {
            var file = new ProLoaderData(new LoaderData(), subFolderPath, name);
            Progress.loaderList.Add(file);
            attempts[file] = new FileAttempt(new DownloadTarget(AtomicFile.PartialPath(dataPath + subFolderPath + name)));
            Queue(file, preferred, retried: false);
        }
    }

    /// <summary>Runs <paramref name="then"/> on the main thread once the files stored so far are on the disk.</summary>
    public void WhenOnDisk(Action then)
    {
        var files = stored.ToArray();
        stored.Clear();
        var engine = Engine.Engine.Current;
        Task.Run(() =>
        {
            DiskWriteback.WaitFor(files);
            engine.Post(then);
        });
    }

    /// <summary>Queues every failed file again, from the address that served a file last, then round the list once more.</summary>
    public void Retry()
    {
        foreach (var file in Progress.loaderList.ToArray())
        {
            if (file.loaderData.state == LoaderSate.LOAD_ERROR)
            {
                attempts[file].Tried = 0;
                Queue(file, preferred, retried: true);
            }
        }
    }

    /// <summary>
    /// Copies the bytes each transfer in flight has received into its record, for the group's progress; run before
    /// the group's fixed-step work. While paused the interrupted files count nothing.
    /// </summary>
    public void CopyProgress()
    {
        if (paused)
        {
            return;
        }

        foreach (var (file, attempt) in attempts)
        {
            if (attempt.Fetch is { } fetch && file.loaderData.state == LoaderSate.NONE)
            {
                file.loaderData.downloadedBytes = fetch.ReceivedBytes;
                file.loaderData.progress = file.loaderData.totalBytes > 0 ? MathF.Min(1f, file.loaderData.downloadedBytes / file.loaderData.totalBytes) : 0f;
            }
        }
    }

    /// <summary>
    /// The application paused: the transfers in flight are aborted and wait at the end of the queue, their files
    /// counting no bytes, and a file that had finished already is still handled.
    /// </summary>
    public void Pause()
    {
        paused = true;
        connections.Pause();
        foreach (var file in attempts.Keys)
        {
            if (file.loaderData.state == LoaderSate.NONE)
            {
                file.loaderData.downloadedBytes = 0;
            }
        }
    }

    /// <summary>The shell is going away: the transfers end, and no file of the group is handled any more.</summary>
    public void Stop() => connections.Stop();

    /// <summary>The application resumed: the interrupted files start again, from where their partial files stopped when the server allows.</summary>
    public void Resume()
    {
        paused = false;
        connections.Resume();
    }

    /// <summary>A file of the group finished: stored when it matches its manifest line, else tried on the next address or reported.</summary>
    public void OnFileLoadDone(LoaderData data, ProLoaderData file, int addressIndex, bool retried)
    {
        var attempt = attempts[file];
        if (data.isDone && Store(data, file, attempt))
        {
            preferred = addressIndex;
            update.latestURL = addresses[addressIndex];
            return;
        }

        EngineLog.Error("LoadFile Error: " + data.error + " ,fileURL:" + data.path);
        attempt.Tried++;
        if (attempt.Tried < addresses.Count)
        {
            Queue(file, (addressIndex + 1) % addresses.Count, retried);
            return;
        }

        AppConst.ResUpdate = 1;
        if (Name == ResourceUpdate.FILES_NAME)
        {
            update.facade.SendMessage("UpdateTips", retried
                ? update.Text("Lan6", ResourceUpdate.Lan1Default)
                : update.Text("Lan2", ResourceUpdate.Lan2Default));
        }
        else
        {
            Progress.onLoadDone?.Invoke(Name, false);
        }
    }

    private void Queue(ProLoaderData file, int addressIndex, bool retried)
    {
        var address = ResourceUpdate.GetResourceURL(addresses[addressIndex], file.subFolderPath, file.fileName, random);
        var attempt = attempts[file];
        var record = new LoaderData
        {
            path = address,
            loadType = LoaderType.HTTP_GET,
            param = update.comparison.Expected(file.subFolderPath, file.fileName),
            totalBytes = update.GetSize(file.fileName),
        };
        file.loaderData = record;
        attempt.Fetch = connections.Fetch(address, attempt.Target, ended =>
        {
            attempt.Fetch = null;
            Ended(record, ended);
            OnFileLoadDone(record, file, addressIndex, retried);
        });
    }

    // What the scheduler would copy into a finished request: its state, error, byte count and result.
    private static void Ended(LoaderData record, WebRequest ended)
    {
        record.downloadedBytes = ended.DownloadedBytes;
        if (ended.Result == WebRequestResult.Success && ended.FilePath is { } path)
        {
            record.state = LoaderSate.LOAD_DONE;
            record.progress = 1;
            record.data = new DownloadedFile(path, ended.DownloadedBytes, ended.BodyMd5);
        }
        else
        {
            record.state = LoaderSate.LOAD_ERROR;
            record.error = ended.Error;
        }
    }

    /// <summary>
    /// Moves a received file into place once its size and digest match the manifest. A mismatch or a write that
    /// fails turns the request into a failed one, so the group waits for a retry instead of keeping a bad copy.
    /// </summary>
    private bool Store(LoaderData data, ProLoaderData file, FileAttempt attempt)
    {
        if (data.data is not DownloadedFile received)
        {
            return Fail(data, attempt, "the response carried no body");
        }

        EngineLog.Info("loaderData:<color=green>[" + data.path + "]</color><color=red>" + received.length + "B</color>");
        if (data.param is ManifestEntry expected)
        {
            if (received.length != expected.size)
            {
                return Fail(data, attempt, $"received {received.length} bytes, the manifest lists {expected.size}");
            }

            if (received.md5 != expected.md5)
            {
                return Fail(data, attempt, $"received bytes with MD5 {received.md5}, the manifest lists {expected.md5}");
            }
        }

        var localPath = dataPath + file.subFolderPath + file.fileName;
        try
        {
            update.SaveFileToLocal(file.fileName, localPath, received.path);
            update.comparison.Remember(localPath, received.md5);
            stored.Add(localPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(data, attempt, "storing failed: " + ex.Message);
        }
    }

    // A body that arrived whole but wrong is of no use to a resumed attempt, so its partial file goes too.
    private static bool Fail(LoaderData data, FileAttempt attempt, string reason)
    {
        attempt.Target.Discard();
        data.state = LoaderSate.LOAD_ERROR;
        data.error = reason;
        data.data = null;
        return false;
    }

    private sealed class FileAttempt(DownloadTarget target)
    {
        public DownloadTarget Target { get; } = target;

        /// <summary>Addresses tried since the file was last queued by the player or the start.</summary>
        public int Tried { get; set; }

        /// <summary>The transfer waiting or under way, or null once it has ended.</summary>
        public FileFetch? Fetch { get; set; }
    }
}
