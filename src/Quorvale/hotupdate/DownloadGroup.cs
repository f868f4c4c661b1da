using Quorvale.Engine;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// One download group: fetches a list of files over its own connections, stages each once its size and digest match
/// the manifest, tries a failed file on the next content address before telling anyone, and switches the staged
/// files in together once every one has arrived.
/// </summary>
/// <remarks>
/// The transfers, checks and staging run on worker threads (<see cref="DownloadConnections"/>, <see cref="FileFetch"/>);
/// the main thread only hears how each file ended, in batches that fit a frame. Each file's <see cref="LoaderData"/>
/// record carries its state and byte counts for the group's progress. The files start from the group's base address
/// (the one that served the manifest). A file that fails there, after its retries, is asked of the next address of
/// the list, then the next (round the list twice for passing faults); only then does it count as failed. A failed file
/// keeps its record in state <see cref="LoaderSate.LOAD_ERROR"/>, so the group's progress never completes until
/// <see cref="Retry"/> gets it through, and nothing of the group is switched in before then.
/// </remarks>
public sealed class DownloadGroup
{
    /// <summary>The tip shown when a file cannot be written: the data folder is full or read-only.</summary>
    public const string DiskTip = "The game data could not be saved: the storage is full or cannot be written. Free some space and try again.";

    /// <summary>
    /// Times a file that keeps failing for passing reasons goes round the address list before it counts as failed:
    /// with one address that answers most of the time, a file is not given up for a run of bad luck there. A file
    /// refused for good (a 404, wrong bytes) goes round once.
    /// </summary>
    private const int AddressRounds = 2;

    /// <summary>Files whose transfers are queued in one frame when the group starts.</summary>
    private const int QueuedPerFrame = 500;

    private readonly ResourceUpdate update;
    private readonly string dataPath;
    private readonly string random;
    private readonly ContentStage stage;
    private readonly List<string> addresses;
    private readonly Dictionary<ProLoaderData, FileAttempt> attempts = new();
    private readonly DownloadConnections connections;
    private readonly Action<string, bool>? onDone;

    /// <summary>The files staged so far, by content name, with their digests.</summary>
    private readonly List<(ProLoaderData File, string Md5)> staged = new();

    /// <summary>The staged manifest (and its signature) that become current with the files, switched in after them.</summary>
    private readonly IReadOnlyList<string> switchedAfter;

    /// <summary>The address that served a file last; later attempts start there.</summary>
    private int preferred;

    private bool paused;

    public DownloadGroup(ResourceUpdate update, string progressName, Action<float, string>? onProgress, Action<string, bool>? onDone, Action<string>? onError, string baseUrl, IEnumerable<string> otherAddresses, string dataPath, string random, IReadOnlyList<string> switchedAfter)
    {
        this.update = update;
        this.onDone = onDone;
        this.switchedAfter = switchedAfter;
        connections = new DownloadConnections(Engine.Engine.Current, BuildSettings.Current.DownloadConnections, BuildSettings.Current.DownloadRetries);
        Progress = new LoaderProgress(progressName, onProgress, onDone, onError) { state = LoaderSate.LOADING };
        this.dataPath = dataPath;
        this.random = random;
        stage = new ContentStage(dataPath);
        addresses = [baseUrl, .. otherAddresses.Where(a => a.Length > 0 && a != baseUrl).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>The group's progress (the scheduler's view of its requests), registered under the group's name.</summary>
    public LoaderProgress Progress { get; }

    public string Name => Progress.progressName;

    /// <summary>The group's connections, for a look at how wide they have grown.</summary>
    public DownloadConnections Connections => connections;

    /// <summary>
    /// Queues every file, each with its expected size so the group shows sizes before any byte arrives. Every record
    /// is made at once; the transfers are queued a slice per frame, so thousands of files never fill one frame.
    /// </summary>
    public void Start(string subFolderPath, IReadOnlyList<string> fileList)
    {
        var files = new List<ProLoaderData>(fileList.Count);
        foreach (var name in fileList)
        {
            var file = new ProLoaderData(new LoaderData { totalBytes = update.GetSize(name) }, subFolderPath, name);
            Progress.loaderList.Add(file);
            files.Add(file);
        }

        QueueFrom(files, 0);
    }

    private void QueueFrom(List<ProLoaderData> files, int from)
    {
        var end = Math.Min(files.Count, from + QueuedPerFrame);
        for (var i = from; i < end; i++)
        {
            var file = files[i];
            attempts[file] = new FileAttempt(new DownloadTarget(AtomicFile.PartialPath(stage.PathOf(file.subFolderPath + file.fileName))));
            Queue(file, preferred, retried: false);
        }

        if (end < files.Count)
        {
            Engine.Engine.Current.Post(() => QueueFrom(files, end));
        }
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
    /// The application paused: the transfers in flight are aborted and wait in the queue, their files counting no
    /// bytes, and a file that had finished already is still handled.
    /// </summary>
    public void Pause()
    {
        paused = true;
        connections.Pause();
        foreach (var (file, attempt) in attempts)
        {
            if (file.loaderData.state == LoaderSate.NONE && !attempt.Staged)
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

    /// <summary>A file of the group ended at one address: recorded as staged, else tried on the next address or reported.</summary>
    public void OnFileLoadDone(LoaderData data, ProLoaderData file, int addressIndex, bool retried, FetchOutcome outcome)
    {
        var attempt = attempts[file];
        data.downloadedBytes = outcome.Downloaded;
        if (outcome.IsStored)
        {
            // The record counts its bytes but is done only once the version is switched in, so the group's progress
            // reaches 1, and its owner hears of it, only when every file is in place.
            EngineLog.Info("loaderData:<color=green>[" + data.path + "]</color><color=red>" + outcome.Length + "B</color>");
            data.progress = 1;
            data.data = new DownloadedFile(stage.PathOf(file.subFolderPath + file.fileName), outcome.Length, outcome.Md5);
            attempt.Staged = true;
            staged.Add((file, outcome.Md5));
            preferred = addressIndex;
            update.latestURL = addresses[addressIndex];
            if (staged.Count == Progress.loaderList.Count)
            {
                SwitchIn();
            }

            return;
        }

        data.state = LoaderSate.LOAD_ERROR;
        data.error = outcome.Error;
        EngineLog.Error("LoadFile Error: " + data.error + " ,fileURL:" + data.path);
        attempt.Tried++;
        var rounds = outcome.Request is { } failed && RetryPolicy.IsTransient(failed) ? AddressRounds : 1;
        if (!outcome.IsLocalFault && attempt.Tried < addresses.Count * rounds)
        {
            Queue(file, (addressIndex + 1) % addresses.Count, retried);
            return;
        }

        AppConst.ResUpdate = 1;
        if (Name == ResourceUpdate.FILES_NAME)
        {
            update.facade.SendMessage("UpdateTips", outcome.IsLocalFault ? DiskTip
                : retried ? update.Text("Lan6", ResourceUpdate.Lan1Default)
                : update.Text("Lan2", ResourceUpdate.Lan2Default));
        }
        else
        {
            onDone?.Invoke(Name, false);
        }
    }

    private void Queue(ProLoaderData file, int addressIndex, bool retried)
    {
        var attempt = attempts[file];
        var expected = update.comparison.Expected(file.subFolderPath, file.fileName);
        // The digest names this version of the file, so a cache in front of the server may keep it and serve every player.
        var address = ResourceUpdate.GetResourceURL(addresses[addressIndex], file.subFolderPath, file.fileName, expected?.md5 ?? random);
        var patch = update.patches.PlanFor(file.subFolderPath + file.fileName) is { } plan
            ? new PatchFetch(update.patches, file.subFolderPath + file.fileName, plan, addresses[addressIndex], StreamEncryption.encryKey)
            : null;
        var record = new LoaderData
        {
            path = address,
            loadType = LoaderType.HTTP_GET,
            param = expected,
            totalBytes = update.GetSize(file.fileName),
        };
        file.loaderData = record;
        attempt.Fetch = connections.Fetch(address, attempt.Target, stage.PathOf(file.subFolderPath + file.fileName), expected, patch, outcome =>
        {
            attempt.Fetch = null;
            OnFileLoadDone(record, file, addressIndex, retried, outcome);
        });
    }

    /// <summary>
    /// Every file has arrived: waits (on a worker thread) until the staged files are on the disk, switches them in,
    /// the staged manifest last, then registers them on the main thread and marks them done, so the group's next
    /// fixed step completes it.
    /// </summary>
    private void SwitchIn()
    {
        var files = staged.ToArray();
        var stagedPaths = files.Select(f => stage.PathOf(f.File.subFolderPath + f.File.fileName)).Concat(switchedAfter.Select(stage.PathOf)).ToArray();
        string[] names = [.. files.Select(f => f.File.subFolderPath + f.File.fileName), .. switchedAfter];
        var engine = Engine.Engine.Current;
        Task.Run(() =>
        {
            string? fault = null;
            try
            {
                DiskWriteback.WaitFor(stagedPaths);
                stage.Switch(names);

                // The renames are on the disk too before the owner's next durable write, which would otherwise commit
                // them all in its frame.
                DiskWriteback.WaitFor([dataPath + names[^1]]);
                foreach (var (file, md5) in files)
                {
                    update.comparison.Remember(dataPath + file.subFolderPath + file.fileName, md5);
                }

                update.comparison.SaveDigests();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fault = $"Cannot switch the downloaded files into {dataPath}: {ex.Message}";
            }

            engine.Post(() =>
            {
                if (fault is not null)
                {
                    EngineLog.Error(fault);
                    AppConst.ResUpdate = 0;
                    update.facade.SendMessage("UpdateTips", DiskTip);
                    return;
                }

                foreach (var (file, _) in files)
                {
                    update.RegisterDownloaded(file.fileName, dataPath + file.subFolderPath + file.fileName);
                    file.loaderData.state = LoaderSate.LOAD_DONE;
                }

                update.Switched(this, switchedAfter);
            });
        });
    }

    private sealed class FileAttempt(DownloadTarget target)
    {
        public DownloadTarget Target { get; } = target;

        /// <summary>Addresses tried since the file was last queued by the player or the start.</summary>
        public int Tried { get; set; }

        /// <summary>The transfer waiting or under way, or null once it has ended.</summary>
        public FileFetch? Fetch { get; set; }

        /// <summary>True once the file is staged and checked: it waits only for the switch.</summary>
        public bool Staged { get; set; }
    }
}
