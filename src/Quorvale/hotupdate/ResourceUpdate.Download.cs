using System.Security.Cryptography;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>Download groups: queueing the differing files, checking and storing each one, retrying the failed ones.</summary>
public sealed partial class ResourceUpdate
{
    public const string Lan2Default = "Failed to download resources, please check the  internet connection";

    /// <summary>What the manifest promised for each file to download, by sub-folder + name.</summary>
    private readonly Dictionary<string, ManifestEntry> expectedDic = new(StringComparer.Ordinal);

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

    /// <summary>Compares the kept manifest again and downloads what differs.</summary>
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
        var manifest = File.ReadAllText(dataPath + fileName + ".txt");
        if (GetURL() is not { } baseUrl)
        {
            return;
        }

        var random = TimeStamp();
        var list = GetNeedUpdateList(streamingPath, dataPath, subFolderPath, manifest);
        if (list.Count == 0)
        {
            onDone?.Invoke(progressName, true);
            return;
        }

        facade.SendMessage("PLAYMUSIC", "");
        DownloadUpdateList(baseUrl, dataPath, subFolderPath, list, random, onStart, onProgress, (group, _) => onDone?.Invoke(group, true), onError, progressName);
    }

    /// <summary>Starts a download group of the named files.</summary>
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

        Directory.CreateDirectory(dataPath);
        LoadFileList(fileList, url, dataPath, subFolderPath, random, onProgress, onDone, onError, progressName);
    }

    /// <summary>Queues one request per file and registers the group under its progress name.</summary>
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
        var group = new LoaderProgress(progressName, onProgress, onDone, onError) { state = LoaderSate.LOADING };
        EngineLog.Info("下载文件数量:" + fileList.Count);
        foreach (var name in fileList)
        {
            var address = GetResourceURL(url, subFolderPath, name, random);
            var request = loader.Load(
                address,
                null,
                LoaderType.HTTP_GET,
                data => OnFileLoadDone(data, group, dataPath, subFolderPath, name),
                expectedDic.GetValueOrDefault(subFolderPath + name),
                true);
            request.totalBytes = GetSize(name);
            group.loaderList.Add(new ProLoaderData(request, subFolderPath, name));
        }

        loaderProgressesDic[progressName] = group;
    }

    /// <summary>A file of a group finished: checked and stored, or reported as failed.</summary>
    public void OnFileLoadDone(LoaderData data, LoaderProgress group, string dataPath, string subFolderPath, string fileName)
    {
        if (data.isDone)
        {
            EngineLog.Info(data.data is byte[] received
                ? "loaderData:<color=green>[" + data.path + "]</color><color=red>" + received.Length + "B</color>"
                : "loaderData:" + data.data);
            if (TryStore(data, dataPath + subFolderPath + fileName, fileName))
            {
                return;
            }
        }

        AppConst.ResUpdate = 1;
        if (group.progressName == FILES_NAME)
        {
            facade.SendMessage("UpdateTips", Text("Lan2", Lan2Default));
        }
        else
        {
            group.onLoadDone?.Invoke(group.progressName, false);
        }

        EngineLog.Error("LoadFile Error: " + data.error + " ,fileURL:" + data.path);
    }

    /// <summary>A retried file finished: checked and stored, or reported as failed again.</summary>
    public void OnFileLoadDone(LoaderData data, LoaderProgress group, ProLoaderData file)
    {
        if (data.isDone && TryStore(data, Util.DataPath + file.subFolderPath + file.fileName, file.fileName))
        {
            return;
        }

        AppConst.ResUpdate = 1;
        if (group.progressName == FILES_NAME)
        {
            facade.SendMessage("UpdateTips", Text("Lan6", Lan1Default));
        }
        else
        {
            group.onLoadDone?.Invoke(group.progressName, false);
        }

        EngineLog.Error("LoadFile Error: " + data.error + " ,fileURL:" + data.path);
    }

    /// <summary>Writes one file through a temporary file and registers it as the downloaded copy of its short name.</summary>
    public void SaveFileToLocal(string fileName, string localPath, byte[] content)
    {
        var dataPath = Util.DataPath;
        if (!FileManifest.IsInside(dataPath, localPath))
        {
            throw new IOException($"Refused to write {localPath}: it lies outside the data folder {dataPath}");
        }

        AtomicFile.WriteAllBytes(localPath, content);
        resourcePath.AddPath(GetResourceName(fileName).ToLowerInvariant(), localPath);
        AddLuaPath(fileName, localPath);
    }

    /// <summary>Queues every failed file of every unfinished group again, from the address it was first requested from.</summary>
    public void ReLoadGameFile()
    {
        foreach (var group in loaderProgressesDic.Values.ToArray())
        {
            if (group.state != LoaderSate.LOADING)
            {
                continue;
            }

            foreach (var file in group.loaderList)
            {
                var request = file.loaderData;
                if (request.state != LoaderSate.LOAD_ERROR)
                {
                    continue;
                }

                request.state = LoaderSate.NONE;
                loader.ReLoad(request, data => OnFileLoadDone(data, group, file));
            }
        }
    }

    /// <summary>
    /// Stores a received file once its bytes match the manifest's size and digest. A mismatch or a write that fails
    /// turns the request into a failed one, so the group waits for a retry instead of keeping a bad copy.
    /// </summary>
    private bool TryStore(LoaderData data, string localPath, string fileName)
    {
        if (data.data is not byte[] bytes)
        {
            return Fail(data, "the response carried no body");
        }

        if (data.param is ManifestEntry expected)
        {
            if (bytes.Length != expected.size)
            {
                return Fail(data, $"received {bytes.Length} bytes, the manifest lists {expected.size}");
            }

            var digest = Convert.ToHexStringLower(MD5.HashData(bytes));
            if (digest != expected.md5)
            {
                return Fail(data, $"received bytes with MD5 {digest}, the manifest lists {expected.md5}");
            }
        }

        try
        {
            SaveFileToLocal(fileName, localPath, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(data, "storing failed: " + ex.Message);
        }
    }

    private static bool Fail(LoaderData data, string reason)
    {
        data.state = LoaderSate.LOAD_ERROR;
        data.error = reason;
        data.data = null;
        return false;
    }
}
