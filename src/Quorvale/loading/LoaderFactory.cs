using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// The application's queued load scheduler: requests keyed by path wait in a queue, start on a pool of loaders per
/// kind (as many per fixed step and per second as the settings allow), and get their result and callbacks when their
/// loader finishes.
/// </summary>
public sealed class LoaderFactory
{
    /// <summary>Loaders created per kind.</summary>
    public const int MAX_COUNT = 20;

    /// <summary>Host of the HTTP loaders' routines (the application root).</summary>
    public readonly Component? script;

    /// <summary>Told "LoadError:" and the error text of every failed request.</summary>
    public Action<string>? onError;

    public readonly Dictionary<int, List<BaseLoader>> loaderDic = new();

    /// <summary>Per kind: true once a start found no idle loader, false again when a request of the kind finishes.</summary>
    public readonly Dictionary<int, bool> loaderIsFullDic = new();

    /// <summary>Requests in flight, in start order.</summary>
    public readonly List<LoaderData> loadingList = new();

    /// <summary>Requests waiting to start.</summary>
    public readonly Queue<LoaderData> dataList = new();

    /// <summary>Every queued or in-flight request by path.</summary>
    public readonly Dictionary<string, LoaderData> dataDic = new(StringComparer.Ordinal);

    public bool pause;

    /// <summary>Queued requests that may start in one tick; 1 is one per fixed step, <see cref="MAX_COUNT"/> fills a pool at once.</summary>
    public int startsPerStep = Math.Max(1, BuildSettings.Current.LoaderStartsPerStep);

    /// <summary>Queued requests that may start within any one second of game time; 0 or less sets no such limit.</summary>
    public int startsPerSecond = BuildSettings.Current.LoaderStartsPerSecond;

    /// <summary>Game times of the starts of the last second, oldest first, while <see cref="startsPerSecond"/> is set.</summary>
    private readonly Queue<double> recentStarts = new();

    public LoaderFactory(Component? root)
    {
        script = root;
        InitLoaders();
    }

    /// <summary>
    /// Queues a load of <paramref name="path"/> that a script names, or joins the request for it that is still
    /// pending. A bundle path must lie inside the data or content folder; an address must be http or https to a host
    /// the settings allow, or a file:// address inside those folders.
    /// </summary>
    /// <param name="autoAddCallback">When joining, whether <paramref name="onDone"/> is added to the pending request.</param>
    /// <exception cref="AccessRefusedException">The path or address is refused.</exception>
    public LoaderData Load(string path, object? requestParams, int loaderType, Action<LoaderData>? onDone, object? param = null, bool autoAddCallback = true)
    {
        CheckScriptTarget(path, loaderType, "LoaderFactory.Load");
        return Enqueue(path, requestParams, loaderType, onDone, param, autoAddCallback);
    }

    /// <summary>Queues a load of an address or path the shell itself chose (its own downloads).</summary>
    internal LoaderData Enqueue(string path, object? requestParams, int loaderType, Action<LoaderData>? onDone, object? param = null, bool autoAddCallback = true)
    {
        path ??= "";
        if (dataDic.TryGetValue(path, out var pending))
        {
            if (autoAddCallback)
            {
                pending.loadDone.Add(onDone);
            }

            return pending;
        }

        var data = new LoaderData
        {
            param = param,
            path = path,
            requestParams = requestParams,
        };
        data.ResetId();
        data.loadType = loaderType;
        data.assetType = 0;
        data.state = LoaderSate.NONE;
        data.loadDone.Clear();
        data.loadDone.Add(onDone);
        data.loader = null;
        dataDic[path] = data;
        dataList.Enqueue(data);
        return data;
    }

    /// <summary>
    /// <see cref="Load"/> for scripts: <paramref name="luaCallback"/> is added to the returned request only when
    /// <paramref name="autoAddCallback"/> is true.
    /// </summary>
    public LoaderData LuaLoad(string path, object? requestParams, int loaderType, LuaFunctionRef? luaCallback, object? param = null, bool autoAddCallback = true)
    {
        CheckScriptTarget(path, loaderType, "LoaderFactory.LuaLoad");
        var data = Enqueue(path, requestParams, loaderType, null, param, false);
        if (autoAddCallback)
        {
            data.luaLoadDone.Add(luaCallback);
        }
        else
        {
            luaCallback?.Release();
        }

        return data;
    }

    private static void CheckScriptTarget(string path, int loaderType, string what)
    {
        var policy = ScriptFence.Policy;
        if (loaderType == LoaderType.ASSET_BUNDLE)
        {
            policy.CheckPath(path, what);
        }
        else if (path is not null && path.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var file) && file.IsFile)
        {
            policy.CheckPath(file.LocalPath, what);
        }
        else if (loaderType == LoaderType.HTTP_GET || loaderType == LoaderType.HTTP_POST || loaderType == LoaderType.WWW)
        {
            policy.CheckAddress(path, what);
        }
    }

    /// <summary>Queues a finished request again (a retry); does nothing while a request for its path is pending.</summary>
    public void ReLoad(LoaderData data, Action<LoaderData>? onDone)
    {
        if (dataDic.ContainsKey(data.path))
        {
            return;
        }

        dataDic[data.path] = data;
        data.loadDone.Clear();
        data.loadDone.Add(onDone);
        dataList.Enqueue(data);
    }

    public void Pause() => pause = true;

    public void Play() => pause = false;

    /// <summary>Puts every request in flight back at the end of the queue; its transfer will start again from the beginning.</summary>
    public void Reset()
    {
        for (var i = loadingList.Count - 1; i >= 0; i--)
        {
            var data = loadingList[i];
            data.loader?.Clear();
            data.loader = null;
            data.state = LoaderSate.NONE;
            data.downloadedBytes = 0;
            data.data = null;
            dataList.Enqueue(data);
            dataDic[data.path] = data;
            loaderIsFullDic[data.loadType] = false;
        }

        loadingList.Clear();
    }

    /// <summary>Drops every request in flight without calling its callbacks; queued requests stay queued.</summary>
    public void Dispose()
    {
        for (var i = loadingList.Count - 1; i >= 0; i--)
        {
            var data = loadingList[i];
            loaderIsFullDic[data.loadType] = false;
            dataDic.Remove(data.path);
            data.loader?.Clear();
        }

        loadingList.Clear();
    }

    /// <summary>The per-fixed-step work: follow the requests in flight, then start what the pace allows.</summary>
    public void Tick()
    {
        if (pause)
        {
            return;
        }

        UpdateState();
        CheckNext();
    }

    private void InitLoaders()
    {
        InitLoader(LoaderType.WWW, MAX_COUNT);
        InitLoader(LoaderType.HTTP_GET, MAX_COUNT);
        InitLoader(LoaderType.HTTP_POST, MAX_COUNT);
        InitLoader(LoaderType.ASSET_BUNDLE, MAX_COUNT);
    }

    private void InitLoader(int cLoaderType, int num)
    {
        if (!loaderDic.TryGetValue(cLoaderType, out var pool))
        {
            loaderDic[cLoaderType] = pool = new List<BaseLoader>();
            loaderIsFullDic[cLoaderType] = num <= 0;
        }

        for (var i = pool.Count; i < num; i++)
        {
            if (CreateLoader(cLoaderType) is { } loader)
            {
                loader.state = LoaderSate.NONE;
                pool.Add(loader);
            }
        }
    }

    private BaseLoader? CreateLoader(int cLoaderType) => cLoaderType switch
    {
        1 => new LoaderAssetBundle(),
        2 => new LoaderHttpGet(script),
        3 => new LoaderHttpPost(script),
        4 => new LoaderWWW(script),
        _ => null,
    };

    private BaseLoader? GetLoader(int cLoaderType)
    {
        foreach (var loader in loaderDic[cLoaderType])
        {
            if (loader.state == LoaderSate.NONE)
            {
                return loader;
            }
        }

        loaderIsFullDic[cLoaderType] = true;
        return null;
    }

    private void UpdateState()
    {
        for (var i = loadingList.Count - 1; i >= 0; i--)
        {
            if (i >= loadingList.Count)
            {
                // A completion callback changed the list (a Reset or Dispose from inside it).
                continue;
            }

            var data = loadingList[i];
            var loader = data.loader;
            if (loader is null)
            {
                continue;
            }

            switch (loader.state)
            {
                case LoaderSate.NONE:
                    loader.Clear();
                    dataDic.Remove(data.path);
                    loadingList.RemoveAt(i);
                    break;
                case LoaderSate.LOADING:
                    loader.Tick();
                    data.progress = loader.progress;
                    data.downloadedBytes = loader.downloadedBytes;
                    break;
                case LoaderSate.LOAD_DONE:
                    data.data = loader.InterpreteData(data.assetType);
                    Complete(data, loader);
                    break;
                case LoaderSate.LOAD_ERROR:
                    onError?.Invoke("LoadError:" + loader.error);
                    data.data = null;
                    Complete(data, loader);
                    break;
            }
        }
    }

    private void Complete(LoaderData data, BaseLoader loader)
    {
        data.state = loader.state;
        data.error = loader.error;
        data.errorMayPass = loader.errorMayPass;
        CallCallbacks(data);
        loaderIsFullDic[data.loadType] = false;
        loader.Clear();
        dataDic.Remove(data.path);
        loadingList.Remove(data);
    }

    private void CheckNext()
    {
        for (var started = 0; started < startsPerStep && MayStartThisSecond() && StartHead(); started++)
        {
        }
    }

    // A sliding window rather than a refilled allowance, so no second ever sees more than the limit.
    private bool MayStartThisSecond()
    {
        if (startsPerSecond <= 0)
        {
            recentStarts.Clear();
            return true;
        }

        var now = Engine.Engine.Current.Clock.Time;
        while (recentStarts.TryPeek(out var oldest) && now - oldest >= 1.0 - 1e-9)
        {
            recentStarts.Dequeue();
        }

        return recentStarts.Count < startsPerSecond;
    }

    /// <summary>Starts the head of the queue; false when nothing could start (empty queue, or its kind is full).</summary>
    private bool StartHead()
    {
        if (!dataList.TryPeek(out var head))
        {
            return false;
        }

        if (!loaderDic.ContainsKey(head.loadType))
        {
            FailUnknownKind(dataList.Dequeue());
            return true;
        }

        if (loaderIsFullDic[head.loadType] || GetLoader(head.loadType) is not { } loader)
        {
            return false;
        }

        dataList.Dequeue();
        StartLoad(loader, head);
        if (startsPerSecond > 0)
        {
            recentStarts.Enqueue(Engine.Engine.Current.Clock.Time);
        }

        return true;
    }

    private void StartLoad(BaseLoader loader, LoaderData data)
    {
        loader.Load(data.path, data.requestParams);
        data.loader = loader;
        loadingList.Add(data);
    }

    // A kind outside the four would otherwise sit at the head of the queue for ever and hold back every request behind it.
    private void FailUnknownKind(LoaderData data)
    {
        var text = $"Unknown loader type {data.loadType} for {data.path}";
        EngineLog.Error(text);
        onError?.Invoke("LoadError:" + text);
        data.state = LoaderSate.LOAD_ERROR;
        data.error = text;
        data.data = null;
        CallCallbacks(data);
        dataDic.Remove(data.path);
    }

    // The counts are read again before every call, so callbacks added meanwhile run in the same pass; the path is
    // still registered, so a Load of it from a callback joins this request.
    private static void CallCallbacks(LoaderData data)
    {
        for (var i = 0; i < data.loadDone.Count; i++)
        {
            if (data.loadDone[i] is { } callback)
            {
                Guarded(data, () => callback(data));
            }
        }

        data.loadDone.Clear();
        for (var i = 0; i < data.luaLoadDone.Count; i++)
        {
            if (data.luaLoadDone[i] is { } function && !LuaFunctionRef.IsNone(function))
            {
                Guarded(data, () => function.Call(data));
            }

            // The request owns its callbacks: each is released once it has been called.
            data.luaLoadDone[i]?.Release();
        }

        data.luaLoadDone.Clear();
    }

    // A completion that throws would otherwise escape the tick before the request is removed, and run again on every
    // later tick. It is logged once and the request ends as failed, so callers after it see the failure.
    private static void Guarded(LoaderData data, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            EngineLog.Error($"A completion of {data.path} failed; the request ends as failed: {ex}");
            data.state = LoaderSate.LOAD_ERROR;
            data.error = "Completion failed: " + ex.Message;
            data.data = null;
        }
    }
}
