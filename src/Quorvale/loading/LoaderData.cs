using Quorvale.Lua;

namespace Quorvale;

/// <summary>One queued load request, keyed by its path, with its callbacks and, once finished, its result.</summary>
public sealed class LoaderData
{
    /// <summary>Serial counter shared by all requests of every application: ids only need to be unique.</summary>
    public static int _id;

    public string path = "";

    /// <summary>Handed to the loader: a query text for a GET, a body or a form for a POST.</summary>
    public object? requestParams;

    /// <summary>The result once finished: body bytes or a bundle; null on error.</summary>
    public object? data;

    /// <summary>The caller's own tag; the scheduler never reads it.</summary>
    public object? param;

    public int assetType;

    public string error = "";

    /// <summary>True when the failure may pass, so the same address is worth asking again after a while.</summary>
    public bool errorMayPass;

    public float progress;

    public float downloadedBytes;

    /// <summary>Expected size, set by the caller (the scheduler never does).</summary>
    public float totalBytes;

    public LoaderSate state;

    public int loadType = LoaderType.WWW;

    public List<Action<LoaderData>?> loadDone;

    public List<LuaFunctionRef?> luaLoadDone;

    /// <summary>The loader that serves or last served the request.</summary>
    public BaseLoader? loader;

    public int id;

    public LoaderData()
    {
        loadDone = new List<Action<LoaderData>?>();
        luaLoadDone = new List<LuaFunctionRef?>();
        ResetId();
    }

    public bool isDone => state == LoaderSate.LOAD_DONE;

    public bool isError => state == LoaderSate.LOAD_ERROR;

    public void ResetId() => id = Interlocked.Increment(ref _id);

    public override string ToString() => $"load #{id} {path} ({state})";
}
