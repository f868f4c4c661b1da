using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Routines;

namespace Quorvale;

/// <summary>Opens one bundle in the background for a load task and reports it to the task's completion callback.</summary>
public sealed class AssetBundleLoader
{
    public AsyncOperation<Bundle>? assetBundleRequest;

    /// <summary>The name under which the opened bundle is reported.</summary>
    public string abName;

    /// <summary>The local file path; empty when none is registered.</summary>
    public string path;

    /// <summary>True for the task's own bundle, false for a dependency.</summary>
    public bool hasMainAssetBundle;

    public float progress;

    public LoaderSate state = LoaderSate.NONE;

    /// <summary>Told when the open has finished, opened or failed; not called when the bundle was already registered.</summary>
    public Action<AssetBundleLoader>? loadDone;

    /// <summary>Only on the main bundle: tells the task it is complete (true) or failed (false).</summary>
    public Action<bool>? loadTaskDone;

    public AssetBundleLoader(string name, string url, bool isMain, Action<AssetBundleLoader>? OnDone, Action<bool>? taskDone)
    {
        abName = name;
        path = url ?? "";
        hasMainAssetBundle = isMain;
        loadDone = OnDone;
        loadTaskDone = taskDone;
    }

    public bool isDone => state == LoaderSate.LOAD_DONE;

    public bool isError => state == LoaderSate.LOAD_ERROR;

    /// <summary>Starts the open, or finishes at once when the bundle is registered already or its file cannot be opened.</summary>
    public void LoadAssetBundle()
    {
        state = LoaderSate.LOADING;
        var manager = ResourceManager.Current;
        if (manager is not null && manager.hasAssetBundle(ResourceManager.NormaliseName(abName)))
        {
            progress = 1;
            state = LoaderSate.LOAD_DONE;
            if (hasMainAssetBundle)
            {
                loadTaskDone?.Invoke(true);
            }

            return;
        }

        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Fail(string.IsNullOrEmpty(path) ? "no local path is registered for it" : $"its file '{path}' does not exist");
            return;
        }

        assetBundleRequest = AppConst.EncryptABBol
            ? Bundle.OpenScrambledFileAsync(path, StreamEncryption.encryKey)
            : Bundle.OpenFileAsync(path);
    }

    /// <summary>Follows the open; once it reports done, reports the bundle and, for the main bundle, completes the task.</summary>
    public void Tick()
    {
        if (assetBundleRequest is not { } request)
        {
            return;
        }

        progress = request.Progress;
        if (!request.IsDone)
        {
            return;
        }

        progress = 1;
        state = LoaderSate.LOAD_DONE;
        loadDone?.Invoke(this);
        if (hasMainAssetBundle)
        {
            loadTaskDone?.Invoke(true);
        }
    }

    /// <summary>The opened bundle; null before the open finished or when the file held no bundle.</summary>
    public Bundle? InterpreteData() => assetBundleRequest?.Result;

    public void Clear() => state = LoaderSate.NONE;

    public void Dispose()
    {
        state = LoaderSate.NONE;
        assetBundleRequest = null;
    }

    private void Fail(string reason)
    {
        EngineLog.Error($"Bundle '{abName}' cannot be opened: {reason}");
        progress = 1;
        state = LoaderSate.LOAD_ERROR;
        loadDone?.Invoke(this);
        if (hasMainAssetBundle)
        {
            loadTaskDone?.Invoke(false);
        }
    }
}
