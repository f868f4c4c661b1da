namespace Quorvale;

/// <summary>A pooled loader: serves one request at a time and reports its state, progress and error to the scheduler.</summary>
public abstract class BaseLoader : IDisposable
{
    /// <summary>Counter for <see cref="GetNewId"/>, shared by every application: ids only need to be unique.</summary>
    public static int _id;

    public LoaderSate state;

    public float progress;

    public string error;

    /// <summary>True when the failure may pass (a refusal, a reset, a time-out, a 5xx): worth asking again after a while.</summary>
    public bool errorMayPass;

    public string path = "";

    public object? requestParams;

    public float downloadedBytes;

    protected BaseLoader()
    {
        error = "";
    }

    /// <summary>The result of a finished load, or null.</summary>
    public virtual object? InterpreteData(int assetType) => null;

    /// <summary>Back to idle, ready for the next request.</summary>
    public virtual void Clear() => state = LoaderSate.NONE;

    /// <summary>Per-step polling while loading.</summary>
    public virtual void Tick()
    {
    }

    /// <summary>Starts loading <paramref name="path"/>; the returned serial is informative only.</summary>
    public virtual int Load(string path, object? requestParam)
    {
        progress = 0;
        state = LoaderSate.LOADING;
        this.path = path ?? "";
        error = "";
        errorMayPass = false;
        requestParams = requestParam;
        return GetNewId();
    }

    public static int GetNewId() => Interlocked.Increment(ref _id);

    /// <summary>Called by scripts that announce a finished load themselves; the scheduler learns it from <see cref="state"/>, so nothing is left to do.</summary>
    public void LoadDone()
    {
    }

    /// <summary>Stops any transfer and lets go of what the loader holds.</summary>
    public virtual void Dispose() => Clear();

    protected void Fail(string text)
    {
        error = text;
        state = LoaderSate.LOAD_ERROR;
    }
}
