using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// One download group: queues a list of files, streams each into a temporary file, keeps it only when its size and
/// digest match the manifest, and retries a failed file on the next content address before telling anyone.
/// </summary>
/// <remarks>
/// The files start from the group's base address (the one that served the manifest). A file that fails is asked of
/// the next address of the list, then the next, until every address has been tried; only then does it count as
/// failed. A failed file keeps its request in state <see cref="LoaderSate.LOAD_ERROR"/>, so the group's progress
/// never completes until <see cref="Retry"/> gets it through.
/// </remarks>
public sealed class DownloadGroup
{
    private readonly ResourceUpdate update;
    private readonly string dataPath;
    private readonly string random;
    private readonly List<string> addresses;
    private readonly Dictionary<ProLoaderData, FileAttempt> attempts = new();

    /// <summary>The files stored so far, whose pages may still be on their way to the disk.</summary>
    private readonly List<string> stored = new();

    /// <summary>The address that served a file last; later attempts start there.</summary>
    private int preferred;

    public DownloadGroup(ResourceUpdate update, LoaderProgress progress, string baseUrl, IEnumerable<string> otherAddresses, string dataPath, string random)
    {
        this.update = update;
        Progress = progress;
        this.dataPath = dataPath;
        this.random = random;
        addresses = [baseUrl, .. otherAddresses.Where(a => a.Length > 0 && a != baseUrl).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>The group's progress (the scheduler's view of its requests), registered under the group's name.</summary>
    public LoaderProgress Progress { get; }

    public string Name => Progress.progressName;

    /// <summary>Queues one request per file, each with its expected size so the group shows sizes before any byte arrives.</summary>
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
            if (file.loaderData.state != LoaderSate.LOAD_ERROR || attempts[file].Waiting)
            {
                continue;
            }

            attempts[file].Tried = 0;
            Queue(file, preferred, retried: true);
        }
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
            // Issued on the next tick: a load of the same address from inside its own completion would join it.
            var next = (addressIndex + 1) % addresses.Count;
            attempt.Waiting = true;
            update.Defer(() => Queue(file, next, retried));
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
        attempt.Waiting = false;
        var request = update.loader.Load(
            address,
            new HttpGetOptions(attempt.Target),
            LoaderType.HTTP_GET,
            data => OnFileLoadDone(data, file, addressIndex, retried),
            update.comparison.Expected(file.subFolderPath, file.fileName),
            true);
        request.totalBytes = update.GetSize(file.fileName);
        file.loaderData = request;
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

        /// <summary>True while the next address's attempt is about to be queued.</summary>
        public bool Waiting { get; set; }
    }
}
