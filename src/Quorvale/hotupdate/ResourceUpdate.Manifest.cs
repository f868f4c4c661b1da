/*
 * Decides whether the local content matches the server's manifest, then either finishes the run or
 * asks the player about a download. StartLoad reaches CheckContent through the configuration
 * callback and ContinueStartLoad goes there directly; CheckContent compares either the kept
 * manifest or a freshly fetched one by way of GetNeedUpdateList. That comparison also fills
 * sizeDic and expectedDic and registers local copies in resourcePath, which later steps read. The
 * run's end is signalled through the shared field onUpdateLoadDone, so it must be set before
 * CheckContent runs.
 */
using System.Text;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The update run up to the download question: configuration, version check, manifest fetch and comparison.</summary>
public sealed partial class ResourceUpdate
{
    public const string NewVersionDefault = "For improving your experience,plase download the latest version.";

    /// <summary>Full run: configuration, application-version check, then the content check.</summary>
    public void StartLoad(string configURL, Action? onLoadDone)
    {
        onUpdateLoadDone = onLoadDone;
        LoadVersionConfig(configURL, () =>
        {
            // Sent only now because reading the configuration may have replaced the language
            // texts.
            facade.SendMessage("SET_LANGUAGE", "");
            if (CheckBigNewVersion())
            {
                // The run halts here without calling onLoadDone; ContinueStartLoad takes it up
                // again.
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

    private void CheckContent()
    {
        // The addresses come from AppConst, so this has to follow the configuration read and
        // precede any manifest fetch.
        InitWebList();
        var dataPath = Util.DataPath;
        var packagePath = Util.StreamingAssetsPath;
        var keptManifest = dataPath + FILES_NAME + ".txt";
        var settings = Engine.Engine.Current.Settings;
        var filesExist = File.Exists(keptManifest);
        if (!filesExist)
        {
            // Without a kept manifest the stored version says nothing about the disk, so it is put
            // back to 0.
            settings.SetInt("GameVerValue", 0);
        }

        var storedVersion = settings.GetInt("GameVerValue", 0);
        EngineLog.Info("filesExist:" + (filesExist ? "True" : "False"));
        EngineLog.Info("serverSubVersion:" + storedVersion);
        EngineLog.Info("AppConst.gameLoadResourceVer:" + AppConst.gameLoadResourceVer);

        // A stored version 5 against a configured 7 fetches the manifest; 7 against 7 compares the
        // kept one. The file test is needed on its own: with no manifest and a configured version
        // of 0, the test 0 < 0 would not trigger a fetch.
        if (storedVersion < 0 || !filesExist || storedVersion < AppConst.gameLoadResourceVer)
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
        // Equal versions do not prove that the files are intact, so they are still compared; this
        // finds files that are missing or changed, without fetching the manifest.
        var list = GetNeedUpdateList(packagePath, dataPath, "", text);
        if (list.Count == 0)
        {
            onUpdateLoadDone?.Invoke();
            return;
        }

        facade.SendMessage("LOAD_DATA_TIPS", ToMiB(SumSizes(list)));
    }

    /// <summary>Fetches a manifest, keeps it, and tells whether files differ and how many bytes they hold.</summary>
    public void chackNewUpdateAssets(string streamingPath, string dataPath, string subFolderPath, string fileName, Action<bool, float> onNeedUpdate)
    {
        LoadFilesTXT(fileName, (content, _, _) =>
        {
            // Kept before the comparison so that a later step or start can read it from disk.
            // GameVerValue is not raised here, so while it stays below the configured version the
            // next start fetches the manifest again.
            AtomicFile.WriteAllText(dataPath + fileName + ".txt", content);
            var list = GetNeedUpdateList(streamingPath, dataPath, subFolderPath, content);
            EngineLog.Info("需要下载文件数量:" + list.Count);
            onNeedUpdate(list.Count > 0, SumSizes(list));
        });
    }

    /// <summary>Downloads fileName + ".txt" from the first address of the list that answers.</summary>
    public void LoadFilesTXT(string fileName, Action<string, string, string> onFilesTXTLoadDone)
    {
        // GetURL has already told the player when it returns null, so the method just ends and the
        // callback is not called.
        if (GetURL() is not { } baseUrl)
        {
            return;
        }

        var random = TimeStamp();
        var address = GetFilesWebURL(baseUrl, fileName, random);
        loader.Load(address, null, LoaderType.HTTP_GET, data =>
        {
            if (data.isDone && data.data is byte[] bytes)
            {
                // Remembered so that LoadSingleGame can use the address that answered.
                latestURL = baseUrl;
                onFilesTXTLoadDone(Encoding.UTF8.GetString(bytes), baseUrl, random);
                return;
            }

            EngineLog.Error($"Manifest {address} failed: {data.error}");
            if (webURL.URLList.Count > 0)
            {
                // The retry enters LoadFilesTXT anew and so draws another address and takes a new
                // time stamp.
                Defer(() => LoadFilesTXT(fileName, onFilesTXTLoadDone));
            }
            else
            {
                facade.SendMessage("UpdateTips", Text("Lan6", Lan1Default));
            }
        }, null, true);
    }

    /// <summary>The manifest names whose local copies are missing or differ; records their sizes.</summary>
    /// <remarks>The digest and size of each are kept so the downloaded bytes can be checked before they are stored.</remarks>
    public List<string> GetNeedUpdateList(string streamingPath, string dataPath, string subFolderPath, string content)
    {
        var result = new List<string>();
        foreach (var entry in FileManifest.Parse(content, subFolderPath + FILES_NAME))
        {
            if (CheckFileNeedDownload(streamingPath, dataPath, subFolderPath, entry.name, entry.md5))
            {
                // Sizes are keyed by the bare manifest name, expected entries by folder plus name:
                // "a.ab" in folder "x/" gives sizeDic["a.ab"] and expectedDic["x/a.ab"]. GetSize
                // therefore takes the bare name.
                sizeDic[entry.name] = entry.size;
                expectedDic[subFolderPath + entry.name] = entry;
                result.Add(entry.name);
            }
        }

        return result;
    }

    /// <summary>True unless a shipped or downloaded copy matches the digest; registers the copies it finds.</summary>
    public bool CheckFileNeedDownload(string streamingPath, string dataPath, string subFolderPath, string fileName, string md5)
    {
        // The name comes from manifest text and becomes part of a path, so it is checked before
        // any path is built. Returning false keeps the entry out of the download list.
        if (FileManifest.UnsafeReason(subFolderPath + fileName) is { } reason)
        {
            EngineLog.Error($"Refused to read \"{subFolderPath + fileName}\": the name {reason}");
            return false;
        }

        var shipped = GetLocalPackagePath(streamingPath, subFolderPath, fileName);
        var downloaded = GetLocalPath(dataPath, subFolderPath, fileName);
        var shortName = GetResourceName(fileName).ToLowerInvariant();
        if (File.Exists(shipped))
        {
            // Registered before the digest test, so a shipped copy is known even when it is
            // outdated.
            resourcePath.AddDefault(shortName, shipped);
            AddLuaPath(fileName, shipped);
            // A match ends the check before the downloaded copy is looked at, so that copy is not
            // registered by this call.
            if (md5 == Util.md5file(shipped))
            {
                return false;
            }
        }

        if (!File.Exists(downloaded))
        {
            return true;
        }

        resourcePath.AddPath(shortName, downloaded);
        AddLuaPath(fileName, downloaded);
        // The string comparison is case-sensitive, so the manifest's digests must use the same
        // letter case as Util.md5file.
        return md5 != Util.md5file(downloaded);
    }

    private float SumSizes(List<string> names)
    {
        // A float holds whole bytes exactly only up to 16,777,216, so larger totals may be
        // rounded. Whether to download is decided by the list's count, not by this sum.
        float total = 0;
        foreach (var name in names)
        {
            total += GetSize(name);
        }

        return total;
    }
}
