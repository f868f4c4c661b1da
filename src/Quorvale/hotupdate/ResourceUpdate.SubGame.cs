/*
 * Measures and downloads the files of one sub-game, working from a manifest already registered on
 * the device instead of fetching one. Both public methods pass through ReadSubGame, which turns
 * the name into a folder and manifest text, and then through GetNeedUpdateList, which records the
 * sizes and expected entries. LoadSingleGame hands the resulting list to DownloadUpdateList and
 * reports to the script listener and to onLoadDone.
 */
using System.Globalization;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>On-demand sub-game downloads: measuring and fetching a sub-game's files into its own folder.</summary>
public sealed partial class ResourceUpdate
{
    /// <summary>Bytes of the sub-game's files still to download; 0 when none (or when its manifest is unknown).</summary>
    public int NeedLoadSingleGame(string gameTxtName)
    {
        if (ReadSubGame(gameTxtName) is not (string folder, string manifest))
        {
            return 0;
        }

        var total = 0;
        // Each call hashes the local copies it finds, so its cost grows with the size of the
        // sub-game.
        foreach (var name in GetNeedUpdateList(Util.StreamingAssetsPath, Util.DataPath, folder, manifest))
        {
            total += GetSize(name);
        }

        return total;
    }

    /// <summary>Downloads the sub-game's missing files; while its group is unfinished, only retries the failed ones.</summary>
    public void LoadSingleGame(string gameTxtName, string gameName, Action<string, bool>? onLoadDone)
    {
        // Groups are looked up by gameName, not by manifest name. A repeated call starts no second
        // group, and its own onLoadDone is not kept.
        if (loaderProgressesDic.TryGetValue(gameName, out var running) && running.state == LoaderSate.LOADING)
        {
            ReLoadGameFile();
            return;
        }

        if (ReadSubGame(gameTxtName) is not (string folder, string manifest))
        {
            onLoadDone?.Invoke(gameName, false);
            return;
        }

        var list = GetNeedUpdateList(Util.StreamingAssetsPath, Util.DataPath, folder, manifest);
        if (list.Count == 0)
        {
            onLoadDone?.Invoke(gameName, true);
            return;
        }

        // Empty when no manifest was fetched in this run, for instance because the kept one was
        // current. The list is reset first, since earlier draws may have used it up.
        if (string.IsNullOrEmpty(latestURL))
        {
            ResetWebList();
            if (GetURL() is not { } drawn)
            {
                onLoadDone?.Invoke(gameName, false);
                return;
            }

            latestURL = drawn;
        }

        DownloadUpdateList(
            latestURL,
            Util.DataPath,
            folder,
            list,
            TimeStamp(),
            (count, group) =>
            {
                Util.Log("<color=yellow>load file count:" + count + "</color>");
                // The listener gets one string of fraction and group: "0_fish" at the start,
                // "0.500_fish" halfway. The invariant culture keeps the decimal point whatever the
                // device's language.
                Util.CallMethod("GlobalListener", "SignGameLoadProgress", string.Format(CultureInfo.InvariantCulture, "{0}_{1}", 0, group));
            },
            (fraction, group) => Util.CallMethod("GlobalListener", "SignGameLoadProgress", string.Format(CultureInfo.InvariantCulture, "{0:0.000}_{1}", fraction, group)),
            (group, success) => onLoadDone?.Invoke(group, success),
            null,
            gameName);
    }

    /// <summary>The sub-game's folder and manifest text; none (logged) when the name is unsafe or the manifest unknown.</summary>
    private (string folder, string manifest)? ReadSubGame(string gameTxtName)
    {
        if (FileManifest.UnsafeReason(gameTxtName) is { } reason)
        {
            EngineLog.Error($"Sub-game \"{gameTxtName}\" refused: the name {reason}");
            return null;
        }

        var localPath = GetResourcePath(gameTxtName + ".txt");
        EngineLog.Info("localPath:" + localPath);
        if (localPath.Length == 0 || !File.Exists(localPath))
        {
            EngineLog.Error($"Sub-game manifest {gameTxtName}.txt is not part of the content (no local copy is registered)");
            return null;
        }

        // "Fish" becomes "fish/"; the slash is required because paths are joined by plain
        // concatenation.
        return (gameTxtName.ToLowerInvariant() + "/", File.ReadAllText(localPath));
    }
}
