using System.Globalization;
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Storage;
using Quorvale.Lua.Binding;

namespace Quorvale;

/// <summary>The hot-update engine: version configuration, manifests, downloads and sub-games.</summary>
/// <remarks>
/// A run is a chain of loader completions that may stop at a question on the update screen and resume when the
/// start-up driver calls back in. The configuration is read by <see cref="VersionConfigReader"/>, manifests are
/// compared by <see cref="ManifestComparison"/>, files arrive through <see cref="DownloadGroup"/>s and sub-games
/// through <see cref="SubGameDownload"/>. Everything but the hashing runs on the main thread.
/// Scripts reach it through <see cref="GameManager.mResourceUpdate"/>, but not the steps of a run that take a folder,
/// a file path or a configuration address: scripts drive runs through the start-up driver, and could otherwise have
/// files written or moved wherever they name.
/// </remarks>
public sealed class ResourceUpdate
{
    /// <summary>Base name of the main manifest and name of the main download group.</summary>
    public const string FILES_NAME = "files";

    /// <summary>Prefix of the script packages in a manifest.</summary>
    public const string LUA_PATH = "lua/";

    /// <summary>Download attempts of the configuration.</summary>
    public const int MAX_VERSION_CONFIG_LOAD_COUNT = 3;

    public const string Lan1Default = "Unable connect to the server,please check your internet connection and try again";

    public const string Lan2Default = "Failed to download resources, please check the  internet connection";

    public const string NewVersionDefault = "For improving your experience,plase download the latest version.";

    private const float BytesToMiB = 0.0009765625f * 0.0009765625f;

    /// <summary>Short file name to local read paths (shipped and downloaded).</summary>
    public readonly ResourcePath resourcePath = new();

    /// <summary>Manifest name of each script package to its local path.</summary>
    public readonly OrderedDictionary<string, string> luaDic = new(StringComparer.Ordinal);

    public readonly List<string> luaList = new();

    /// <summary>Manifest name to size in bytes, for files that need downloading.</summary>
    public readonly Dictionary<string, long> sizeDic = new(StringComparer.Ordinal);

    /// <summary>Running download groups by progress name.</summary>
    public readonly Dictionary<string, LoaderProgress> loaderProgressesDic = new(StringComparer.Ordinal);

    public readonly List<string> removeList = new();

    public Action? onUpdateLoadDone;

    public readonly LoaderFactory loader;

    public readonly Facade facade;

    public int versionConfigLoadCount;

    public Action? onVersionConfigLoadDone;

    /// <summary>The content-server addresses.</summary>
    public readonly AutoRemoveURL webURL = new();

    public bool hasInit;

    /// <summary>The address that served the last manifest, or since then the last file.</summary>
    public string latestURL = "";

    /// <summary>The manifest comparison, with the digests it has computed in this run.</summary>
    public readonly ManifestComparison comparison;

    /// <summary>How large a manifest may be, from the settings.</summary>
    [LuaHide]
    public static ManifestLimits ManifestLimits => new(BuildSettings.Current.ManifestMaxBytes, BuildSettings.Current.ManifestMaxLines, BuildSettings.Current.ManifestMaxLineLength);

    /// <summary>What downloaded metadata must prove: its publisher's signature and a current content version.</summary>
    public readonly ContentTrust trust;

    /// <summary>The patches offered for the version being fetched, and which files use one.</summary>
    internal readonly PatchCatalog patches = new();

    private readonly PatchIndexFetch patchIndex;

    private readonly Timer timer;
    private readonly SubGameDownload subGames;
    private readonly Dictionary<string, DownloadGroup> groups = new(StringComparer.Ordinal);
    private bool applicationPaused;

    /// <summary>The three configuration addresses the list was last filled from.</summary>
    private string[] webListSource = [];

    /// <summary>The signature file of the manifest just fetched, kept beside it when it is stored.</summary>
    private byte[]? fetchedManifestSignature;

    /// <summary>Where a new version's files, and its manifest, wait until they become current together.</summary>
    private readonly ContentStage stage;

    /// <summary>Manifests fetched in this run and staged, by base name, not yet switched in.</summary>
    private readonly HashSet<string> stagedManifests = new(StringComparer.Ordinal);

    /// <summary>
    /// Finishes a version switch a killed run had begun, removes the temporary files a killed run left anywhere in the
    /// data folder and reads the kept file digests.
    /// </summary>
    [LuaHide]
    public ResourceUpdate(Timer timer, LoaderFactory loader, Facade facade)
    {
        this.timer = timer;
        this.loader = loader;
        this.facade = facade;
        stage = new ContentStage(Util.DataPath);
        DataFolderCheck.FinishInterruptedWork(stage);
        comparison = new ManifestComparison(this, DigestCache.Open(Util.DataPath, Engine.Engine.Current.Settings, BuildSettings.Current.DigestCacheRounds));
        subGames = new SubGameDownload(this);
        trust = ContentTrust.FromSettings(BuildSettings.Current, Engine.Engine.Current.Settings);
        patchIndex = new PatchIndexFetch(loader, trust, patches);
        EngineLog.Info(trust.Describe());
    }

    // ---- The run ----

    /// <summary>Full run: configuration, application-version check, then the content check.</summary>
    [LuaHide]
    public void StartLoad(string configURL, Action? onLoadDone)
    {
        onUpdateLoadDone = onLoadDone;
        LoadVersionConfig(configURL, () =>
        {
            facade.SendMessage("SET_LANGUAGE", "");
            bool newer;
            try
            {
                newer = CheckBigNewVersion();
            }
            catch (FormatException ex)
            {
                EngineLog.Error("Version check impossible: " + ex.Message);
                facade.SendMessage("UpdateTips", "The server announced an application version that is not a number (" + ex.Message + "). Please try again later.");
                return;
            }

            if (newer)
            {
                facade.SendMessage("NewVersion_TIPS", Text("Lan1", NewVersionDefault));
                return;
            }

            CheckContent();
        });
    }

    /// <summary>The content check alone (the player chose to keep the installed application).</summary>
    public void ContinueStartLoad(Action? onLoadDone)
    {
        onUpdateLoadDone = onLoadDone;
        CheckContent();
    }

    /// <summary>Fetches a manifest, keeps it, and tells whether files differ and how many bytes they hold.</summary>
    [LuaHide]
    public void chackNewUpdateAssets(string streamingPath, string dataPath, string subFolderPath, string fileName, Action<bool, float> onNeedUpdate)
    {
        LoadFilesTXT(fileName, (content, baseUrl, random) =>
        {
            // The new manifest waits with the new files: until all of them are in, the kept one stays the old version's.
            var names = ManifestNames(fileName);
            try
            {
                var signaturePath = stage.PathOf(names[0]);
                Directory.CreateDirectory(stage.Folder);
                if (fetchedManifestSignature is { } signature)
                {
                    AtomicFile.WriteAllBytes(signaturePath, signature);
                }
                else
                {
                    File.Delete(signaturePath);
                }

                AtomicFile.WriteAllText(stage.PathOf(names[1]), content);
                stagedManifests.Add(fileName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Cannot keep the manifest in {dataPath}: {ex.Message}");
                facade.SendMessage("UpdateTips", DownloadGroup.DiskTip);
                return;
            }

            patchIndex.Load(fileName, baseUrl, random, () => comparison.GetNeedUpdateListAsync(streamingPath, dataPath, subFolderPath, content, list =>
            {
                EngineLog.Info("需要下载文件数量:" + list.Count);
                if (list.Count == 0 && !SwitchManifestAlone(fileName))
                {
                    return;
                }

                onNeedUpdate(list.Count > 0, SumSizes(list));
            }));
        });
    }

    /// <summary>Downloads fileName + ".txt" from the first address of the list that answers.</summary>
    [LuaHide]
    public void LoadFilesTXT(string fileName, Action<string, string, string> onFilesTXTLoadDone)
    {
        if (GetURL() is not { } baseUrl)
        {
            return;
        }

        LoadFilesTXT(fileName, baseUrl, 0, onFilesTXTLoadDone);
    }

    /// <summary>One attempt at a manifest; a failure that may pass is asked of the same address again after a backoff.</summary>
    private void LoadFilesTXT(string fileName, string baseUrl, int retry, Action<string, string, string> onFilesTXTLoadDone)
    {
        var random = TimeStamp();
        var address = GetFilesWebURL(baseUrl, fileName, random);
        var limits = ManifestLimits;
        loader.Enqueue(address, new HttpGetOptions(MaxBytes: limits.MaxBytes), LoaderType.HTTP_GET, data =>
        {
            void NextAddress()
            {
                if (webURL.URLList.Count > 0)
                {
                    Defer(() => LoadFilesTXT(fileName, onFilesTXTLoadDone));
                }
                else
                {
                    facade.SendMessage("UpdateTips", Text("Lan6", Lan1Default));
                }
            }

            if (data.isDone && data.data is byte[] bytes)
            {
                var content = Encoding.UTF8.GetString(bytes);
                if (limits.Refusal(content) is { } refusal)
                {
                    EngineLog.Error($"Manifest {address} refused: {refusal}");
                    NextAddress();
                    return;
                }

                latestURL = baseUrl;
                SignatureFetch.Check(trust, loader, address, bytes, signature =>
                {
                    if (trust.Enforced)
                    {
                        if (trust.ManifestVersionRefusal(fileName + ".txt", content, AppConst.gameLoadResourceVer) is not null)
                        {
                            RefuseMetadata();
                            return;
                        }

                        trust.Accept(AppConst.gameLoadResourceVer);
                    }

                    fetchedManifestSignature = signature;
                    onFilesTXTLoadDone(content, baseUrl, random);
                }, _ => RefuseMetadata());
                return;
            }

            EngineLog.Error($"Manifest {address} failed: {data.error}");
            if (data.errorMayPass && retry < BuildSettings.Current.DownloadRetries)
            {
                var delay = RetryPolicy.Delay(retry + 1, null);
                EngineLog.Warning($"Retrying {address} in {delay.TotalSeconds:0.00} s (retry {retry + 1} of {BuildSettings.Current.DownloadRetries}): {data.error}");
                After(delay, () => LoadFilesTXT(fileName, baseUrl, retry + 1, onFilesTXTLoadDone));
            }
            else
            {
                NextAddress();
            }
        }, null, true);
    }

    /// <summary>Downloads the differing files of the main manifest (the player said yes).</summary>
    public void LoadNewUpdate(Action? onLoadDone)
    {
        onUpdateLoadDone = onLoadDone;
        facade.SendMessage("ShowHeadBarCtrol", "");
        LoadNewUpdateAssets(
            Util.StreamingAssetsPath,
            Util.DataPath,
            "",
            FILES_NAME,
            (count, _) =>
            {
                facade.SendMessage("UpdateMessageCount", count);
                facade.SendMessage("SHOWTIPWORDS", "显示动画");
            },
            (fraction, _) => facade.SendMessage("UpdateMessage", fraction),
            (_, _) => onUpdateLoadDone?.Invoke(),
            null,
            FILES_NAME);
    }

    /// <summary>Compares the kept manifest again and downloads what differs, from the address that served the manifest.</summary>
    [LuaHide]
    public void LoadNewUpdateAssets(
        string streamingPath,
        string dataPath,
        string subFolderPath,
        string fileName,
        Action<int, string>? onStart,
        Action<float, string>? onProgress,
        Action<string, bool>? onDone,
        Action<string>? onError,
        string progressName)
    {
        var manifest = File.ReadAllText(stagedManifests.Contains(fileName) ? stage.PathOf(fileName + ".txt") : dataPath + fileName + ".txt");
        if (ContentBase() is not { } baseUrl)
        {
            return;
        }

        var random = TimeStamp();
        comparison.GetNeedUpdateListAsync(streamingPath, dataPath, subFolderPath, manifest, list =>
        {
            if (list.Count == 0)
            {
                if (stagedManifests.Contains(fileName) && !SwitchManifestAlone(fileName))
                {
                    return;
                }

                onDone?.Invoke(progressName, true);
                return;
            }

            facade.SendMessage("PLAYMUSIC", "");
            DownloadUpdateList(baseUrl, dataPath, subFolderPath, list, random, onStart, onProgress, (group, _) => onDone?.Invoke(group, true), onError, progressName);
        });
    }

    /// <summary>Starts a download group of the named files.</summary>
    [LuaHide]
    public void DownloadUpdateList(
        string url,
        string dataPath,
        string subFolderPath,
        List<string> fileList,
        string random,
        Action<int, string>? onStart,
        Action<float, string>? onProgress,
        Action<string, bool>? onDone,
        Action<string>? onError,
        string progressName)
    {
        if (onStart is not null && fileList.Count > 0)
        {
            onStart(fileList.Count, progressName);
        }

        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Cannot create the data folder {dataPath}: {ex.Message}");
            AppConst.ResUpdate = 0;
            facade.SendMessage("UpdateTips", Text("Lan2", Lan2Default));
            return;
        }

        LoadFileList(fileList, url, dataPath, subFolderPath, random, onProgress, onDone, onError, progressName);
    }

    /// <summary>Queues one request per file and registers the group under its progress name.</summary>
    [LuaHide]
    public void LoadFileList(
        List<string> fileList,
        string url,
        string dataPath,
        string subFolderPath,
        string random,
        Action<float, string>? onProgress,
        Action<string, bool>? onDone,
        Action<string>? onError,
        string progressName)
    {
        // The owner hears of a complete group once its files have reached the disk and been switched in (off the main
        // thread), so what it records next, the content version, never waits in a frame for the whole download.
        var manifest = subFolderPath.Length == 0 && progressName == FILES_NAME && stagedManifests.Contains(FILES_NAME) ? ManifestNames(FILES_NAME) : [];
        var group = new DownloadGroup(this, progressName, onProgress, onDone, onError, url, webURL.URLFullList, dataPath, random, manifest);
        var progress = group.Progress;
        EngineLog.Info("下载文件数量:" + fileList.Count);
        if (applicationPaused)
        {
            group.Pause();
        }

        group.Start(subFolderPath, fileList);
        groups[progressName] = group;
        loaderProgressesDic[progressName] = progress;
    }

    /// <summary>Registers a file the version switch moved into place as the downloaded copy of its short name.</summary>
    [LuaHide]
    public void RegisterDownloaded(string fileName, string localPath)
    {
        resourcePath.AddPath(GetResourceName(fileName).ToLowerInvariant(), localPath);
        AddLuaPath(fileName, localPath);
    }

    /// <summary>The staged manifests named have become the kept ones, switched in by <paramref name="by"/> (none for a manifest alone).</summary>
    internal void Switched(DownloadGroup? by, IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            stagedManifests.Remove(Path.GetFileNameWithoutExtension(name));
        }

        if (groups.Values.All(group => ReferenceEquals(group, by)))
        {
            // What is still staged belongs to no version that can become current now.
            stage.Clear();
        }
    }

    /// <summary>Queues every failed file of every unfinished group again.</summary>
    public void ReLoadGameFile()
    {
        foreach (var group in groups.Values.ToArray())
        {
            if (group.Progress.state == LoaderSate.LOADING)
            {
                group.Retry();
            }
        }
    }

    /// <summary>Per fixed step: lets every download group do its work, then drops the groups that completed.</summary>
    public void Tick()
    {
        if (loaderProgressesDic.Count == 0)
        {
            return;
        }

        // A group's completion may start another group, so walk a copy.
        foreach (var (name, group) in loaderProgressesDic.ToArray())
        {
            if (groups.TryGetValue(name, out var files))
            {
                files.CopyProgress();
            }

            group.Tick();
            if (group.state == LoaderSate.LOAD_DONE)
            {
                removeList.Add(name);
            }
        }

        foreach (var name in removeList)
        {
            if (loaderProgressesDic.TryGetValue(name, out var group) && group.state == LoaderSate.LOAD_DONE)
            {
                loaderProgressesDic.Remove(name);
                groups.Remove(name);
            }
        }

        removeList.Clear();
    }

    /// <summary>
    /// Pausing puts the transfers in flight back into the queues, the scheduler's and every download group's; on resume
    /// they continue where they stopped when the server allows.
    /// </summary>
    public void OnApplicationPause(bool pause)
    {
        applicationPaused = pause;
        if (pause)
        {
            loader.Pause();
            loader.Reset();
            foreach (var group in groups.Values)
            {
                group.Pause();
            }
        }
        else
        {
            loader.Play();
            foreach (var group in groups.Values)
            {
                group.Resume();
            }
        }
    }

    /// <summary>Ends the download groups' transfers, as the loader scheduler's are ended when the shell stops or restarts.</summary>
    public void StopDownloads()
    {
        foreach (var group in groups.Values)
        {
            group.Stop();
        }
    }

    public void OnApplicationFocus(bool focus) => Util.Log("OnApplicationFocus:" + (focus ? "True" : "False"));

    // ---- Manifests and local copies ----

    /// <summary>The manifest names whose local copies are missing or differ; records their sizes.</summary>
    [LuaHide]
    public List<string> GetNeedUpdateList(string streamingPath, string dataPath, string subFolderPath, string content) =>
        comparison.GetNeedUpdateList(streamingPath, dataPath, subFolderPath, content);

    /// <summary>True unless a shipped or downloaded copy matches the digest; registers the copies it finds.</summary>
    [LuaHide]
    public bool CheckFileNeedDownload(string streamingPath, string dataPath, string subFolderPath, string fileName, string md5) =>
        comparison.CheckFileNeedDownload(streamingPath, dataPath, subFolderPath, fileName, md5);

    public void AddSize(string fileName, long size) => sizeDic[fileName] = size;

    public long GetSize(string fileName) => sizeDic.GetValueOrDefault(fileName);

    /// <summary>Records the local path of a script package (a "lua/" entry that is not a ".txt" list).</summary>
    public void AddLuaPath(string fileName, string localPath)
    {
        if (fileName.StartsWith(LUA_PATH, StringComparison.Ordinal) && !string.Equals(Path.GetExtension(fileName), ".txt", StringComparison.Ordinal))
        {
            luaDic[fileName] = localPath;
        }
    }

    /// <summary>The script packages' local paths; built once, on the first request.</summary>
    public List<string> GetLuaPathList()
    {
        if (luaList.Count == 0)
        {
            luaList.AddRange(luaDic.Values);
        }

        return luaList;
    }

    public static string GetResourceName(string fileName) => fileName[(fileName.LastIndexOf('/') + 1)..];

    public string GetResourcePath(string fileName) => resourcePath.Get(fileName.ToLowerInvariant());

    // ---- Sub-games ----

    /// <summary>Bytes of the sub-game's files still to download; 0 when none (or when its manifest is unknown).</summary>
    public int NeedLoadSingleGame(string gameTxtName) => (int)Math.Min(subGames.NeedLoadSingleGame(gameTxtName), int.MaxValue);

    /// <summary>Downloads the sub-game's missing files; while its group is unfinished, only retries the failed ones.</summary>
    public void LoadSingleGame(string gameTxtName, string gameName, Action<string, bool>? onLoadDone) =>
        subGames.LoadSingleGame(gameTxtName, gameName, onLoadDone);

    // ---- Version configuration ----

    [LuaHide]
    public void LoadVersionConfig(string configURL, Action? onVersionConfigLoadDone)
    {
        versionConfigLoadCount = 0;
        this.onVersionConfigLoadDone = onVersionConfigLoadDone;
        DoLoadVersionCount(GetConfigURL(configURL));
    }

    /// <summary>One download attempt of the configuration; an answer above the size limit is refused unread.</summary>
    public void DoLoadVersionCount(string configURL)
    {
        versionConfigLoadCount++;
        var limit = new HttpGetOptions(MaxBytes: BuildSettings.Current.VersionConfigMaxBytes);
        loader.Enqueue(configURL, limit, LoaderType.HTTP_GET, data => OnVersionConfigLoaded(configURL, data), null, true);
    }

    /// <summary>Reads a configuration text, then goes on with the run.</summary>
    /// <remarks>
    /// A document the reader cannot use (not XML, an item or attribute missing, a number that is not one) cannot
    /// carry the run on: it is logged and reported like an unreachable configuration, so the retry button starts over.
    /// </remarks>
    public void SplitVersionConfig(string configContent)
    {
        try
        {
            var document = VersionConfigReader.Parse(configContent);
            if (trust.Enforced && trust.VersionRefusal(VersionConfigReader.ContentVersion(document) ?? AppConst.gameLoadResourceVer) is not null)
            {
                RefuseMetadata();
                return;
            }

            VersionConfigReader.Apply(document);
        }
        catch (Exception ex) when (ex is System.Xml.XmlException or FormatException or OverflowException or InvalidDataException or System.Xml.XPath.XPathException)
        {
            EngineLog.Error("Version configuration unreadable: " + ex.Message);
            facade.SendMessage("UpdateTips", Text("Lan1", Lan1Default));
            return;
        }

        onVersionConfigLoadDone?.Invoke();
    }

    public void AddGameConfig(System.Xml.XmlNode xn, int i) => VersionConfigReader.AddGameConfig(xn, i);

    public void AddLanguageConfig(System.Xml.XmlNode xn, int i) => VersionConfigReader.AddLanguageConfig(xn, i);

    /// <summary>True when a newer application version must be installed first.</summary>
    /// <exception cref="FormatException">A version text is not made of digits, points and "v".</exception>
    public bool CheckBigNewVersion()
    {
        if (!AppConst.UpdateMode)
        {
            return false;
        }

        return Util.GetRunPlatform() switch
        {
            1 or 5 => GetCurGameVersion(AppConst.PCCurVersion) < GetCurGameVersion(AppConst.PCServerVersion),
            2 => GetCurGameVersion(AppConst.AndroidCurVersion) < GetCurGameVersion(AppConst.AndroidServerVersion),
            3 => GetCurGameVersion(AppConst.IOSCurVersion) < GetCurGameVersion(AppConst.IOSServerVersion),
            _ => false,
        };
    }

    /// <summary>A version text as the number its digits form: "v1.0.1" gives 101.</summary>
    /// <exception cref="FormatException">What remains is not a whole number ("v1.0.2-beta", "").</exception>
    public static int GetCurGameVersion(string versionStr) =>
        VersionConfigReader.ParseInt(versionStr.Replace(".", "", StringComparison.Ordinal).Replace("v", "", StringComparison.Ordinal), $"version \"{versionStr}\"");

    // ---- Addresses ----

    /// <summary>Fills the address list from the configuration; filled again when a later configuration names other addresses.</summary>
    public void InitWebList()
    {
        string[] source = [AppConst.WebUrl, AppConst.WebUrl1, AppConst.WebUrl2];
        if (hasInit && source.SequenceEqual(webListSource, StringComparer.Ordinal))
        {
            return;
        }

        webURL.URLList.Clear();
        webURL.URLFullList.Clear();
        foreach (var url in source)
        {
            webURL.AddURL(url);
        }

        webListSource = source;
        hasInit = true;
    }

    public void ResetWebList() => webURL.Reset();

    /// <summary>Draws an address; when every address has been drawn, tells the player ("Lan6") and returns null.</summary>
    public string? GetURL()
    {
        if (webURL.GetURL() is { } url)
        {
            return url;
        }

        EngineLog.Error("No content address left to try: every address of the list has been drawn");
        facade.SendMessage("UpdateTips", Text("Lan6", Lan1Default));
        return null;
    }

    public static string GetConfigURL(string configURL) => configURL + "?v=" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    public static string GetFilesWebURL(string url, string fileName, string random) => url + fileName + ".txt?v=" + random;

    public static string GetResourceURL(string defaultURL, string subFolderPath, string fileName, string random) =>
        defaultURL + subFolderPath + fileName + "?v=" + random;

    public static string GetLocalPath(string dataPath, string subFolderPath, string fileName) => dataPath + subFolderPath + fileName;

    public static string GetLocalPackagePath(string folder, string subFolderPath, string fileName) => folder + subFolderPath + fileName;

    // ---- Shared helpers ----

    /// <summary>The user-interface text of a language key for the device's language, or the built-in default.</summary>
    internal string Text(string key, string defaultText) =>
        AppLanguage.Instance.GetLanguage((int)Engine.Engine.Current.Device.Language, key, defaultText);

    /// <summary>The local date and time as 14 digits; only defeats caches.</summary>
    internal static string TimeStamp() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the action on a later timer tick. A request issued from its own completion would join the finishing
    /// request and never download again, so retries wait until the scheduler has removed it.
    /// </summary>
    internal void Defer(Action action) => timer.AddC(0, 1, _ => action());

    /// <summary>Runs the action on the main thread once the delay has passed in real time (a backoff before a retry).</summary>
    private static void After(TimeSpan delay, Action action)
    {
        var engine = Engine.Engine.Current;
        _ = Task.Delay(delay).ContinueWith(_ => engine.Post(action), TaskScheduler.Default);
    }

    private static float ToMiB(float bytes) => bytes * BytesToMiB;

    /// <summary>A manifest's signature file and the manifest, in the order they are switched in.</summary>
    private static string[] ManifestNames(string fileName) => [fileName + ".txt" + MetadataSignature.Extension, fileName + ".txt"];

    /// <summary>
    /// A new manifest whose files all match already becomes the kept one at once; false (the player told) when the
    /// data folder refuses the switch.
    /// </summary>
    private bool SwitchManifestAlone(string fileName)
    {
        try
        {
            stage.Switch(ManifestNames(fileName));
            Switched(null, ManifestNames(fileName));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Cannot keep the manifest in {stage.DataPath}: {ex.Message}");
            facade.SendMessage("UpdateTips", DownloadGroup.DiskTip);
            return false;
        }
    }

    private void CheckContent()
    {
        InitWebList();
        var dataPath = Util.DataPath;
        if (DataFolderCheck.WriteProblem(dataPath) is { } problem)
        {
            // A full disk still takes this probe; what it finds is a folder that takes nothing, read-only or gone.
            EngineLog.Error(problem);
            AppConst.ResUpdate = 0;
            facade.SendMessage("UpdateTips", DownloadGroup.DiskTip);
            return;
        }

        var packagePath = Util.StreamingAssetsPath;
        var keptManifest = dataPath + FILES_NAME + ".txt";
        var settings = Engine.Engine.Current.Settings;
        var filesExist = File.Exists(keptManifest);
        if (!filesExist)
        {
            settings.SetInt("GameVerValue", 0);
        }

        var storedVersion = settings.GetInt("GameVerValue", 0);
        EngineLog.Info("filesExist:" + (filesExist ? "True" : "False"));
        EngineLog.Info("serverSubVersion:" + storedVersion);
        EngineLog.Info("AppConst.gameLoadResourceVer:" + AppConst.gameLoadResourceVer);

        if (storedVersion < 0 || !filesExist || storedVersion < AppConst.gameLoadResourceVer || !KeptManifestVouchedFor(keptManifest))
        {
            chackNewUpdateAssets(packagePath, dataPath, "", FILES_NAME, (need, totalBytes) =>
            {
                if (need)
                {
                    facade.SendMessage("LOAD_DATA_TIPS", ToMiB(totalBytes));
                }
                else
                {
                    onUpdateLoadDone?.Invoke();
                }
            });
            return;
        }

        var text = File.ReadAllText(keptManifest);
        Util.Log("localFilesContent:" + text);
        comparison.GetNeedUpdateListAsync(packagePath, dataPath, "", text, list =>
        {
            if (list.Count == 0)
            {
                if (groups.Count == 0)
                {
                    // Files staged for a version the server no longer offers.
                    stage.Clear();
                }

                onUpdateLoadDone?.Invoke();
                return;
            }

            facade.SendMessage("LOAD_DATA_TIPS", ToMiB(SumSizes(list)));
        });
    }

    /// <summary>The address the files of a run come from: the one that served the manifest, else a fresh draw.</summary>
    private string? ContentBase()
    {
        if (latestURL.Length > 0)
        {
            return latestURL;
        }

        if (webURL.URLList.Count == 0)
        {
            webURL.Reset();
        }

        return GetURL();
    }

    private void OnVersionConfigLoaded(string configURL, LoaderData data)
    {
        if (data.isDone && data.data is byte[] bytes)
        {
            SignatureFetch.Check(trust, loader, configURL, bytes, _ =>
            {
                var text = Encoding.UTF8.GetString(bytes);
                if (text.Length > 0 && text[0] == '\uFEFF')
                {
                    text = text[1..];
                }

                SplitVersionConfig(text);
            }, _ => RefuseMetadata());
            return;
        }

        EngineLog.Error($"Version configuration {configURL} failed (attempt {versionConfigLoadCount} of {MAX_VERSION_CONFIG_LOAD_COUNT}): {data.error}");
        if (versionConfigLoadCount < MAX_VERSION_CONFIG_LOAD_COUNT)
        {
            if (data.errorMayPass)
            {
                var delay = RetryPolicy.Delay(versionConfigLoadCount, null);
                EngineLog.Warning($"Retrying {configURL} in {delay.TotalSeconds:0.00} s (attempt {versionConfigLoadCount + 1} of {MAX_VERSION_CONFIG_LOAD_COUNT}): {data.error}");
                After(delay, () => DoLoadVersionCount(configURL));
            }
            else
            {
                Defer(() => DoLoadVersionCount(configURL));
            }

            return;
        }

        facade.SendMessage("UpdateTips", Text("Lan1", Lan1Default));
    }

    /// <summary>Tells the player that metadata was refused; the retry button starts the run again.</summary>
    private void RefuseMetadata()
    {
        AppConst.ResUpdate = 0;
        facade.SendMessage("UpdateTips", ContentTrust.RefusedTip);
    }

    /// <summary>
    /// True unless signatures are checked and the kept manifest lacks its publisher's signature or belongs to another
    /// content version (kept by a build that trusted other keys, or none): then it is fetched again.
    /// </summary>
    private bool KeptManifestVouchedFor(string keptManifest)
    {
        if (!trust.Enforced || !File.Exists(keptManifest))
        {
            return true;
        }

        var signaturePath = keptManifest + MetadataSignature.Extension;
        var bytes = File.ReadAllBytes(keptManifest);
        var signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : null;
        if (trust.Refusal(FILES_NAME + ".txt (kept)", FILES_NAME + ".txt", bytes, signature) is null
            && trust.ManifestVersionRefusal(FILES_NAME + ".txt (kept)", Encoding.UTF8.GetString(bytes), AppConst.gameLoadResourceVer) is null)
        {
            return true;
        }

        EngineLog.Warning("The kept manifest is not vouched for by a trusted signature; fetching it again.");
        return false;
    }

    private float SumSizes(List<string> names)
    {
        float total = 0;
        foreach (var name in names)
        {
            total += GetSize(name);
        }

        return total;
    }
}
