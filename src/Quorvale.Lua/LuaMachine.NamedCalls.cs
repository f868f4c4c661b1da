namespace Quorvale.Lua;

// Typed calls by dotted global path ("Game.OnInitOK"): arguments pushed without boxing the common kinds and only the
// first result read, so a call the shell makes every frame by name allocates nothing. A missing function is logged
// once per name and gives false or the default, as does a Lua error (logged with its traceback).
public sealed partial class LuaMachine
{
    public bool Run(string path)
    {
        return BeginNamed(path, out var call) && CompleteDiscarding(call, 0, path);
    }

    public bool Run<T1>(string path, T1 a)
    {
        if (!BeginNamed(path, out var call))
        {
            return false;
        }

        PushArgument(call.L, a);
        return CompleteDiscarding(call, 1, path);
    }

    public bool Run<T1, T2>(string path, T1 a, T2 b)
    {
        if (!BeginNamed(path, out var call))
        {
            return false;
        }

        PushArgument(call.L, a);
        PushArgument(call.L, b);
        return CompleteDiscarding(call, 2, path);
    }

    public TResult? Evaluate<TResult>(string path) =>
        BeginNamed(path, out var call) ? CompleteSingle<TResult>(call, 0, path) : default;

    public TResult? Evaluate<T1, TResult>(string path, T1 a)
    {
        if (!BeginNamed(path, out var call))
        {
            return default;
        }

        PushArgument(call.L, a);
        return CompleteSingle<TResult>(call, 1, path);
    }

    public TResult? Evaluate<T1, T2, TResult>(string path, T1 a, T2 b)
    {
        if (!BeginNamed(path, out var call))
        {
            return default;
        }

        PushArgument(call.L, a);
        PushArgument(call.L, b);
        return CompleteSingle<TResult>(call, 2, path);
    }

    /// <summary>Sets up a call of the function at the path on the calling thread, or logs (once) that there is none.</summary>
    private bool BeginNamed(string path, out LuaCallFrame call)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Volatile.Read(ref abandonedCount) != 0)
        {
            DrainAbandoned();
        }

        call = Prepare();
        if (PushPath(call.L, path))
        {
            return true;
        }

        api.SetTop(call.L, call.Top);
        if (missingLogged.Add(path))
        {
            LuaLog.Warning($"Lua function '{path}' does not exist");
        }

        return false;
    }
}
