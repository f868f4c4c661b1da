using System.Globalization;
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>On-demand sub-game downloads: measuring and fetching a sub-game's files into its own folder.</summary>
public sealed class SubGameDownload
{
    private readonly ResourceUpdate update;

    public SubGameDownload(ResourceUpdate update)
    {
        this.update = update;
    }

    /// <summary>Bytes of the sub-game's files still to download; 0 when none (or when its manifest is unknown).</summary>
    public long NeedLoadSingleGame(string gameTxtName)
    {
        if (ReadSubGame(gameTxtName) is not (string folder, string manifest))
        {
            return 0;
        }

        long total = 0;
        foreach (var name in update.comparison.GetNeedUpdateList(Util.StreamingAssetsPath, Util.DataPath, folder, manifest))
        {
            total += update.GetSize(name);
        }

        return total;
    }

    /// <summary>Downloads the sub-game's missing files; while its group is unfinished, only retries the failed ones.</summary>
    /// <remarks>
    /// Each download starts from the address that served content last (or a fresh draw when none did yet) and tries
    /// the other addresses for a file that fails there, so one dead address never strands a sub-game.
    /// </remarks>
    public void LoadSingleGame(string gameTxtName, string gameName, Action<string, bool>? onLoadDone)
    {
        if (update.loaderProgressesDic.TryGetValue(gameName, out var running) && running.state == LoaderSate.LOADING)
        {
            update.ReLoadGameFile();
            return;
        }

        if (ReadSubGame(gameTxtName) is not (string folder, string manifest))
        {
            onLoadDone?.Invoke(gameName, false);
            return;
        }

        var list = update.comparison.GetNeedUpdateList(Util.StreamingAssetsPath, Util.DataPath, folder, manifest);
        if (list.Count == 0)
        {
            onLoadDone?.Invoke(gameName, true);
            return;
        }

        if (string.IsNullOrEmpty(update.latestURL))
        {
            update.ResetWebList();
            if (update.GetURL() is not { } drawn)
            {
                onLoadDone?.Invoke(gameName, false);
                return;
            }

            update.latestURL = drawn;
        }

        update.DownloadUpdateList(
            update.latestURL,
            Util.DataPath,
            folder,
            list,
            ResourceUpdate.TimeStamp(),
            (count, group) =>
            {
                Util.Log("<color=yellow>load file count:" + count + "</color>");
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
        if (ContentPaths.UnsafeReason(gameTxtName) is { } reason)
        {
            EngineLog.Error($"Sub-game \"{gameTxtName}\" refused: the name {reason}");
            return null;
        }

        var localPath = update.GetResourcePath(gameTxtName + ".txt");
        EngineLog.Info("localPath:" + localPath);
        if (localPath.Length == 0 || !File.Exists(localPath))
        {
            EngineLog.Error($"Sub-game manifest {gameTxtName}.txt is not part of the content (no local copy is registered)");
            return null;
        }

        var limits = ResourceUpdate.ManifestLimits;
        if (new FileInfo(localPath).Length > limits.MaxBytes)
        {
            EngineLog.Error($"Sub-game manifest {gameTxtName}.txt refused: it is larger than the {limits.MaxBytes} bytes a manifest may hold");
            return null;
        }

        var bytes = File.ReadAllBytes(localPath);
        var content = Encoding.UTF8.GetString(bytes);
        if (limits.Refusal(content) is { } refusal)
        {
            EngineLog.Error($"Sub-game manifest {gameTxtName}.txt refused: {refusal}");
            return null;
        }

        if (update.trust.Enforced && !VouchedFor(gameTxtName + ".txt", localPath, bytes, content))
        {
            return null;
        }

        return (gameTxtName.ToLowerInvariant() + "/", content);
    }

    /// <summary>The sub-game manifest's signature (a file of the main content beside it) and its content version.</summary>
    private bool VouchedFor(string file, string localPath, byte[] bytes, string content)
    {
        var signaturePath = update.GetResourcePath(file + MetadataSignature.Extension);
        if (signaturePath.Length == 0)
        {
            signaturePath = localPath + MetadataSignature.Extension;
        }

        var signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : null;
        return update.trust.Refusal(file, Path.GetFileName(file), bytes, signature) is null
            && update.trust.ManifestVersionRefusal(file, content, AppConst.gameLoadResourceVer) is null;
    }
}
