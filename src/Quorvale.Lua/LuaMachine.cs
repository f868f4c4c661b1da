using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Quorvale.Engine;
using Quorvale.Lua.Binding;
using Quorvale.Lua.Native;
using Quorvale.Lua.Watchdog;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

/// <summary>
/// One Lua machine: the 5.1 compatibility prelude, the built-in libraries, script reading through the installed
/// <see cref="LuaFileReader"/>, calls by dotted global name and the exposed shell types under their own names.
/// Lua errors are logged with their traceback and give none; they never reach the caller. Main thread only.
/// </summary>
public sealed unsafe partial class LuaMachine : IDisposable
{
    /// <summary>The libraries opened at creation on the bundled Lua 5.4, in this order; cjson and cjson.safe follow them.</summary>
    public static readonly IReadOnlyList<string> LibraryOrder = ["pb", "lpeg", "re", "bit", "socket.core", "socket"];

    private readonly LuaApi api;
    private readonly nint main;
    private readonly int slot;
    private readonly int registry;
    private readonly HashSet<string> missingLogged = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> abandoned = new();
    private int abandonedCount;
    private readonly int bindRef;
    private readonly int tracebackRef;
    private readonly int lookupRef;
    private const int MaxCachedPaths = 512;
    private readonly Dictionary<string, int[]> pathParts = new(StringComparer.Ordinal);
    private readonly int pathNamesRef;
    private int pathNameCount;
    private string? lastPath;
    private int[]? lastPathParts;
    private readonly int looperFrame;
    private readonly int looperLate;
    private readonly int looperFixed;
    private readonly int looperClear;
    private readonly int watchRef;

    /// <summary>Creates a machine on the bundled Lua 5.4.</summary>
    public LuaMachine()
        : this(LuaBackend.Lua54)
    {
    }

    /// <summary>Creates a machine on the given backend; throws when that machine cannot run here (see <see cref="Unavailable"/>).</summary>
    public LuaMachine(LuaBackend backend)
    {
        api = backend switch
        {
            LuaBackend.Lua54 => Lua54Api.Instance,
            LuaBackend.LuaJit => LuaJitApi.Instance,
            _ => throw new ArgumentOutOfRangeException(nameof(backend), backend, "unknown Lua machine"),
        };
        main = api.NewState();
        if (main == 0)
        {
            throw new InvalidOperationException($"{api.Name} could not create a state (out of memory)");
        }

        Heap = new LuaHeapBudget(api, main);
        CurrentThread = main;
        registry = api.RegistryIndex;
        slot = LuaDispatch.AddMachine(this);
        api.OpenLibs(main);
        objectsRef = NewWeakTable();
        var chunk = BuiltInScript("binding");
        RunBuiltIn("binding", chunk, () =>
        {
            PushNatives();
            api.PushLightUserData(main, LuaDispatch.Fail);
            return 2;
        });
        bindRef = api.Ref(main, registry);
        tracebackRef = BindField("traceback");
        api.CreateTable(main, 0, 0);
        pathNamesRef = api.Ref(main, registry);
        lookupRef = BindField("lookup");
        RunBuiltIn("watch", BuiltInScript("watch"), PushHost);
        watchRef = api.Ref(main, registry);
        RunBuiltIn("prelude", BuiltInScript("prelude"), () =>
        {
            PushHost();
            return PushBaseFunctions() ? 2 : 1;
        });
        api.SetTop(main, 0);
        if (backend == LuaBackend.Lua54)
        {
            foreach (var library in LibraryOrder)
            {
                OpenLibrary(library, library);
            }

            OpenLibrary("cjson", "cjson");
            OpenLibrary("cjson", "cjson.safe", "safe");
            Libraries = $"{string.Join(", ", LibraryOrder)}, cjson, cjson.safe bundled";
        }
        else
        {
            RegisterSystemLibraries();
            OpenLibrary("pb", "pb");
            Libraries = DescribeSystemLibraries();
        }

        RunBuiltIn("looper", BuiltInScript("looper"), PushHost);
        looperFrame = DispatchFunction("frame");
        looperLate = DispatchFunction("late");
        looperFixed = DispatchFunction("fixed");
        looperClear = DispatchFunction("clear");
        Version = DoString("return jit and jit.version or _VERSION", "version") is [string version] ? version : api.Name;
        if (backend == LuaBackend.Lua54)
        {
            // The bundled machine's 5.1 layer (which makes _VERSION read "Lua 5.1"); LuaJIT is a 5.1 machine already.
            RunBuiltIn("compat51", BuiltInScript("compat51"), PushHost);
        }

        api.SetTop(main, 0);
    }

    /// <summary>Why a backend cannot run on this computer (its library or one of the system's modules missing), or none when it can.</summary>
    public static string? Unavailable(LuaBackend backend) =>
        backend != LuaBackend.LuaJit ? null
        : LuaJitApi.Unavailable
        ?? (SystemLibraries.Missing.Count == 0 ? null : "LuaJIT's libraries are missing: " + string.Join("; ", SystemLibraries.Missing));

    /// <summary>Where each library scripts can require comes from, for the start log.</summary>
    public string Libraries { get; }

    public LuaBackend Backend => api.Backend;

    /// <summary>The machine's name ("Lua 5.4", "LuaJIT").</summary>
    public string Name => api.Name;

    /// <summary>The machine and where each library came from, in one line for the start log.</summary>
    public string Description => $"Lua machine {Version} ({api.Source}); {Libraries}";

    /// <summary>The machine's own version text (its _VERSION before the 5.1 layer, or jit.version on LuaJIT).</summary>
    public string Version { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The most memory scripts may make the heap take (setting Lua:HeapMegabytes).</summary>
    public LuaHeapBudget Heap { get; }

    /// <summary>Stops a call from the shell into this machine that runs too long (setting Lua:WatchdogSeconds).</summary>
    public LuaWatchdog Watchdog { get; } = new();

    /// <summary>The application this machine runs for (the current one when it was created).</summary>
    public AppInstance App { get; } = AppInstance.Current;

    /// <summary>The application's script reader, through which every script is read.</summary>
    public LuaFileReader Reader => LuaFileReader.Of(App);

    /// <summary>The Lua thread now calling into the shell (a coroutine's, inside one), where calls back into Lua run.</summary>
    internal nint CurrentThread { get; set; }

    /// <summary>How many calls from Lua into the shell are under way; the machine cannot be closed from inside one.</summary>
    internal int ShellCallDepth { get; set; }

    /// <summary>True while a script runs and has called into the shell: the machine cannot be closed now.</summary>
    public bool IsRunning => ShellCallDepth > 0;

    internal LuaSocketNatives Sockets { get; } = new();

    /// <summary>
    /// How many values the registry holds: function references, metatables, the machine's own tables (a released slot
    /// holds only the number of the next free one, and is not counted). Leak checks compare it.
    /// </summary>
    public int RegistrySize
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            DrainAbandoned();
            var l = main;
            var top = api.GetTop(l);
            var count = 0;
            api.PushNil(l);
            while (api.Next(l, registry) != 0)
            {
                if (api.Type(l, -1) != TypeNumber)
                {
                    count++;
                }

                api.SetTop(l, -2);
            }

            api.SetTop(l, top);
            return count;
        }
    }

    /// <summary>How many values sit on the main Lua stack between calls; always 0 when every call cleaned up after itself.</summary>
    internal int StackTop => api.GetTop(main);

    /// <summary>The C interface and main state underneath, for measurements beside the binding.</summary>
    internal (LuaApi Api, nint State) RawAccess => (api, main);

    /// <summary>Sets a global to a plain C function, outside the binding (its errors are its own concern).</summary>
    internal void SetRawFunction(string global, delegate* unmanaged<nint, int> function)
    {
        api.PushGlobals(main);
        PushText(api, main, global);
        api.PushCClosure(main, function, 0);
        api.RawSet(main, -3);
        api.SetTop(main, -2);
    }

    /// <summary>Reads or writes a global; values cross as they do for calls.</summary>
    public object? this[string global]
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            var l = CurrentThread;
            var top = api.GetTop(l);
            api.PushGlobals(l);
            PushText(api, l, global);
            api.RawGet(l, -2);
            var value = ToAny(api, l, -1);
            api.SetTop(l, top);
            return value;
        }
        set
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            var l = CurrentThread;
            var top = api.GetTop(l);
            api.PushGlobals(l);
            PushText(api, l, global);
            PushAny(api, l, value);
            api.RawSet(l, -3);
            api.SetTop(l, top);
        }
    }

    /// <summary>Raises the scripts' per-frame event and resumes the routines due this frame.</summary>
    public void LoopFrame(double deltaTime, double time, long frameCount)
    {
        var call = Begin(looperFrame);
        PushArgument(call.L, deltaTime);
        PushArgument(call.L, time);
        PushArgument(call.L, frameCount);
        CompleteDiscarding(call, 3, "the looper's frame event");
    }

    /// <summary>Raises the scripts' late-frame event.</summary>
    public void LoopLateFrame() => CompleteDiscarding(Begin(looperLate), 0, "the looper's late-frame event");

    /// <summary>Raises the scripts' fixed-step event and resumes the routines waiting on a fixed step.</summary>
    public void LoopFixedStep(double fixedDeltaTime)
    {
        var call = Begin(looperFixed);
        PushArgument(call.L, fixedDeltaTime);
        CompleteDiscarding(call, 1, "the looper's fixed-step event");
    }

    /// <summary>Drops every looper subscription and routine (the looper component is going away).</summary>
    public void LoopClear() => Guarded(looperClear, null, "the looper's clear");

    /// <summary>Adds a folder to the search paths of the installed reader.</summary>
    public void AddSearchPath(string folder) => Reader.AddSearchPath(folder);

    /// <summary>
    /// Makes an exposed type reachable from scripts as a global of the given name (its own name by default). Only types
    /// with a generated binding (those on an exposure list) can be exposed.
    /// </summary>
    public void Expose(Type type, string? name = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var binding = LuaTypeRegistry.Find(type)
            ?? throw new InvalidOperationException($"The type {type.FullName} has no generated script binding; add it to an exposure list to expose it.");
        var l = main;
        var top = api.GetTop(l);
        api.PushGlobals(l);
        PushText(api, l, name ?? type.Name);
        PushStaticTable(binding);
        api.RawSet(l, -3);
        api.SetTop(l, top);
    }

    /// <summary>Runs a script file read through the installed reader; gives its results, or none when it is missing or fails.</summary>
    public object?[]? DoFile(string fileName)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var bytes = ReadScript(fileName, out var missing);
        if (bytes is null)
        {
            LuaLog.ScriptError($"cannot open script '{fileName}':{missing}");
            return null;
        }

        return Run(bytes, "@" + fileName, $"script '{fileName}'");
    }

    /// <summary>Runs a piece of Lua text; gives its results, or none when it fails.</summary>
    public object?[]? DoString(string code, string chunkName = "chunk")
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return Run(Encoding.UTF8.GetBytes(code), "=" + chunkName, $"chunk '{chunkName}'");
    }

    /// <summary>A new reference to the function at a dotted global path ("Game.OnInitOK"), or none when nothing callable is there.</summary>
    public LuaFunctionRef? GetFunction(string path)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var l = CurrentThread;
        var top = api.GetTop(l);
        try
        {
            if (!PushPath(l, path))
            {
                return null;
            }

            return new LuaFunctionRef(this, api.Ref(l, registry));
        }
        finally
        {
            api.SetTop(l, top);
        }
    }

    /// <summary>
    /// Calls the function at a dotted global path with the arguments in order and gives its results. A missing
    /// function is logged (once per name, so per-frame callers do not flood the log) and gives none, as does a Lua error.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var call = Prepare();
        if (!PushPath(call.L, path))
        {
            api.SetTop(call.L, call.Top);
            if (missingLogged.Add(path))
            {
                LuaLog.Warning($"Lua function '{path}' does not exist");
            }

            return null;
        }

        try
        {
            return Finish(call, args);
        }
        catch (LuaCallException ex)
        {
            LuaLog.ScriptError($"Lua error in '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Calls a function a script handed in; a Lua error is logged and gives none, as does a released reference.</summary>
    public object?[]? Call(LuaFunctionRef? function, params object?[]? args) => function?.Call(args);

    /// <summary>Runs a full garbage collection.</summary>
    public void Collect()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        DrainAbandoned();
        api.Gc(main, GcCollect, 0);
    }

    /// <summary>The memory the machine uses, in kilobytes.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : api.Gc(main, GcCount, 0);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        if (IsRunning)
        {
            throw new InvalidOperationException($"The {api.Name} machine cannot be closed while it runs: a script may not close the machine it runs in.");
        }

        IsDisposed = true;
        Sockets.CloseAll();
        api.Close(main);
        Heap.Dispose();
        Watchdog.Dispose();
        ForgetObjects();
        LuaDispatch.RemoveMachine(slot);
    }

    // ---- Calls into Lua ----

    internal object?[]? Guarded(int reference, object?[]? args, string what)
    {
        try
        {
            return Invoke(reference, args);
        }
        catch (LuaCallException ex)
        {
            LuaLog.ScriptError($"Lua error in {what}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Calls the function held under a registry reference; a Lua error becomes a <see cref="LuaCallException"/>.</summary>
    internal object?[] Invoke(int reference, object?[]? args) => Finish(Begin(reference), args);

    /// <summary>Sets up a call of the referenced function on the calling thread, for arguments pushed next.</summary>
    internal LuaCallFrame Begin(int reference)
    {
        if (Volatile.Read(ref abandonedCount) != 0)
        {
            DrainAbandoned();
        }

        var call = Prepare();
        api.PushRawI(call.L, registry, reference);
        return call;
    }

    /// <summary>The calling thread with the error handler pushed, for the function to go above it.</summary>
    private LuaCallFrame Prepare()
    {
        var l = CurrentThread;
        var top = api.GetTop(l);
        api.PushRawI(l, registry, tracebackRef);
        return new LuaCallFrame(l, top);
    }

    /// <summary>Pushes one argument without boxing the common kinds.</summary>
    internal void PushArgument<T>(nint l, T value)
    {
        if (typeof(T) == typeof(int))
        {
            api.PushInteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            api.PushInteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            api.PushNumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            api.PushNumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            api.PushBoolean(l, Unsafe.As<T, bool>(ref value));
        }
        else
        {
            PushAny(api, l, value);
        }
    }

    /// <summary>Runs the call <see cref="Begin"/> set up, with the arguments pushed since, for all its results; a Lua error is logged and gives none.</summary>
    internal object?[]? Complete(LuaCallFrame call, int count, string what)
    {
        try
        {
            return Run(call, count);
        }
        catch (LuaCallException ex)
        {
            LuaLog.ScriptError($"Lua error in {what}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Runs the call <see cref="Begin"/> set up and drops its results; a Lua error is logged and gives false.</summary>
    internal bool CompleteDiscarding(LuaCallFrame call, int count, string what)
    {
        if (WatchedCall(call.L, count, 0, call.Handler) != StatusOk)
        {
            LogFailure(call, what);
            return false;
        }

        api.SetTop(call.L, call.Top);
        return true;
    }

    /// <summary>Runs the call <see cref="Begin"/> set up for its first result; a Lua error is logged and gives the default.</summary>
    internal TResult? CompleteSingle<TResult>(LuaCallFrame call, int count, string what)
    {
        if (WatchedCall(call.L, count, 1, call.Handler) != StatusOk)
        {
            LogFailure(call, what);
            return default;
        }

        var result = ReadResult<TResult>(call.L, -1, what);
        api.SetTop(call.L, call.Top);
        return result;
    }

    private void LogFailure(LuaCallFrame call, string what)
    {
        var message = ErrorText(call.L);
        api.SetTop(call.L, call.Top);
        LuaLog.ScriptError($"Lua error in {what}: {message}");
    }

    /// <summary>A result as the type the shell asked for; nil gives the default, a value that cannot become one is logged and gives the default.</summary>
    private TResult? ReadResult<TResult>(nint l, int index, string what)
    {
        // Numbers, the common results, are read in one call; anything else is looked at by its type.
        if (typeof(TResult) == typeof(long) && api.TryToInteger(l, index, out var whole))
        {
            return Unsafe.As<long, TResult>(ref whole);
        }

        if (typeof(TResult) == typeof(int) && api.TryToInteger(l, index, out var wide))
        {
            var narrow = unchecked((int)wide);
            return Unsafe.As<int, TResult>(ref narrow);
        }

        if (typeof(TResult) == typeof(double) && api.TryToNumber(l, index, out var number))
        {
            return Unsafe.As<double, TResult>(ref number);
        }

        if (typeof(TResult) == typeof(float) && api.TryToNumber(l, index, out var wideNumber))
        {
            var single = (float)wideNumber;
            return Unsafe.As<float, TResult>(ref single);
        }

        var type = api.Type(l, index);
        if (type <= TypeNil)
        {
            return default;
        }

        if (type == TypeNumber && (typeof(TResult) == typeof(long) || typeof(TResult) == typeof(int)))
        {
            // A float with a fraction, on Lua 5.4: its whole part, as LuaJIT gives it.
            var value = api.ToInteger(l, index);
            if (typeof(TResult) == typeof(long))
            {
                return Unsafe.As<long, TResult>(ref value);
            }

            var narrow = unchecked((int)value);
            return Unsafe.As<int, TResult>(ref narrow);
        }

        if (typeof(TResult) == typeof(bool))
        {
            // Lua's own truth: anything but nil and false.
            var value = api.ToBoolean(l, index);
            return Unsafe.As<bool, TResult>(ref value);
        }

        var any = ToAny(api, l, index);
        try
        {
            return (TResult?)LuaValueConvert.To(any, typeof(TResult));
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            (any as LuaFunctionRef)?.Release();
            LuaLog.ScriptError($"Lua error in {what}: it gave a {Describe(api, l, index)} where {typeof(TResult).Name} was expected");
            return default;
        }
    }

    /// <summary>A reference its owner dropped without releasing it; freed on the main thread at the next call.</summary>
    internal void Abandon(int reference)
    {
        abandoned.Enqueue(reference);
        Interlocked.Increment(ref abandonedCount);
    }

    internal void Unref(int reference)
    {
        if (!IsDisposed)
        {
            api.Unref(main, registry, reference);
        }
    }

    internal LuaFunctionRef Duplicate(int reference)
    {
        api.RawGetI(main, registry, reference);
        return new LuaFunctionRef(this, api.Ref(main, registry));
    }

    private void DrainAbandoned()
    {
        while (abandoned.TryDequeue(out var reference))
        {
            Interlocked.Decrement(ref abandonedCount);
            api.Unref(main, registry, reference);
        }
    }

    private object?[] Finish(LuaCallFrame call, object?[]? args)
    {
        var count = args?.Length ?? 0;
        for (var i = 0; i < count; i++)
        {
            PushAny(api, call.L, args![i]);
        }

        return Run(call, count);
    }

    private object?[] Run(LuaCallFrame call, int count)
    {
        var l = call.L;
        if (WatchedCall(l, count, -1, call.Handler) != StatusOk)
        {
            var message = ErrorText(l);
            api.SetTop(l, call.Top);
            throw new LuaCallException(message);
        }

        var first = call.Function;
        var resultCount = api.GetTop(l) - call.Handler;
        if (resultCount == 0)
        {
            api.SetTop(l, call.Top);
            return [];
        }

        var results = new object?[resultCount];
        for (var i = 0; i < resultCount; i++)
        {
            results[i] = ToAny(api, l, first + i);
        }

        api.SetTop(l, call.Top);
        return results;
    }

    private string ErrorText(nint l) =>
        api.Type(l, -1) == TypeString ? ReadText(api, l, -1) : $"error object is a {Describe(api, l, -1)} value";

    /// <summary>Pushes the function at a dotted path and answers true, or pushes nothing and answers false.</summary>
    private bool PushPath(nint l, string path)
    {
        var top = api.GetTop(l);
        if (PushPathRaw(l, path) || RunLookup(l, path))
        {
            return true;
        }

        api.SetTop(l, top);
        return false;
    }

    // Plain tables are walked directly; anything else (a metatable's __index, a userdata) takes the script-side
    // lookup, which indexes as scripts do.
    private bool PushPathRaw(nint l, string path)
    {
        var top = api.GetTop(l);
        var parts = PathParts(path);
        var names = top + 1;
        if (parts is not null)
        {
            api.PushRawI(l, registry, pathNamesRef);
        }

        api.PushGlobals(l);
        var start = 0;
        for (var i = 0; ; i++)
        {
            var dot = path.IndexOf('.', start);
            if (parts is null)
            {
                PushText(api, l, dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start));
            }
            else
            {
                api.PushRawI(l, names, parts[i]);
            }

            api.RawGet(l, -2);
            api.Remove(l, -2);
            var type = api.Type(l, -1);
            if (dot < 0)
            {
                if (type == TypeFunction)
                {
                    if (parts is not null)
                    {
                        api.Remove(l, names);
                    }

                    return true;
                }

                break;
            }

            if (type != TypeTable)
            {
                break;
            }

            start = dot + 1;
        }

        api.SetTop(l, top);
        return false;
    }

    /// <summary>
    /// Where the Lua strings of a path's parts are in the machine's table of path names, so a call by a name the shell
    /// uses again neither encodes nor interns them; none once <see cref="MaxCachedPaths"/> names are kept (names made
    /// up at run time).
    /// </summary>
    private int[]? PathParts(string path)
    {
        if (ReferenceEquals(path, lastPath))
        {
            return lastPathParts;
        }

        if (!pathParts.TryGetValue(path, out var parts))
        {
            if (pathParts.Count >= MaxCachedPaths)
            {
                return null;
            }

            var names = path.Split('.');
            parts = new int[names.Length];
            api.PushRawI(main, registry, pathNamesRef);
            for (var i = 0; i < names.Length; i++)
            {
                PushText(api, main, names[i]);
                parts[i] = ++pathNameCount;
                api.RawSetI(main, -2, parts[i]);
            }

            api.SetTop(main, -2);

            pathParts[path] = parts;
        }

        lastPath = path;
        lastPathParts = parts;
        return parts;
    }

    private bool RunLookup(nint l, string path)
    {
        api.RawGetI(l, registry, lookupRef);
        PushText(api, l, path);
        return WatchedCall(l, 1, 1, 0) == StatusOk && api.Type(l, -1) == TypeFunction;
    }

    /// <summary>Every call from the shell into Lua goes through here, under the watchdog and the heap budget.</summary>
    private int WatchedCall(nint l, int arguments, int results, int handler)
    {
        Watchdog.Enter();
        var outer = Heap.BeginScripts();
        var status = api.PCall(l, arguments, results, handler);
        Heap.EndScripts(outer);
        Watchdog.Exit();
        if (status == StatusOutOfMemory)
        {
            // What the failed call left is garbage now; the next call should not meet the budget because of it.
            api.Gc(l, GcCollect, 0);
        }

        return status;
    }

    private object?[]? Run(byte[] bytes, string chunkName, string what)
    {
        var call = Prepare();
        if (!Load(call.L, bytes, chunkName))
        {
            var message = ErrorText(call.L);
            api.SetTop(call.L, call.Top);
            LuaLog.ScriptError($"Lua syntax error in {what}: {message}");
            return null;
        }

        try
        {
            return Finish(call, null);
        }
        catch (LuaCallException ex)
        {
            LuaLog.ScriptError($"Lua error in {what}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Compiles a chunk as text and pushes its function, or pushes the reason it does not load and answers false. Every
    /// chunk the machine runs, the shell's own and every one a script loads, is compiled here, with the watchdog's
    /// checks placed in its loops (see <see cref="LoopChecks"/>).
    /// </summary>
    private bool Load(nint l, byte[] bytes, string chunkName)
    {
        if (watchRef == 0)
        {
            return Compile(l, bytes, chunkName);
        }

        byte[] watched;
        try
        {
            watched = LoopChecks.Insert(bytes);
        }
        catch (FormatException ex)
        {
            PushText(api, l, $"{chunkName.TrimStart('@', '=')}: {ex.Message}");
            return false;
        }

        if (!Compile(l, watched, chunkName))
        {
            // The script's own error, as the machine words it for the text as written.
            var watchedError = ErrorText(l);
            api.SetTop(l, -2);
            if (!Compile(l, bytes, chunkName))
            {
                return false;
            }

            api.SetTop(l, -2);
            PushText(api, l, $"{chunkName.TrimStart('@', '=')}: the watchdog's checks do not fit in it ({watchedError})");
            return false;
        }

        api.PushRawI(l, registry, watchRef);
        return api.PCall(l, 1, 1, 0) == StatusOk;
    }

    private bool Compile(nint l, byte[] bytes, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* buffer = bytes)
        fixed (byte* namePointer = name)
        {
            return api.LoadText(l, buffer, (nuint)bytes.Length, namePointer) == StatusOk;
        }
    }

    // ---- Start-up ----

    /// <summary>Runs a built-in chunk with the arguments the callback pushes; leaves its one result on the stack.</summary>
    private void RunBuiltIn(string name, byte[] chunk, Func<int> pushArguments)
    {
        if (!Load(main, chunk, "@" + name + ".lua"))
        {
            throw new InvalidOperationException($"The built-in Lua chunk {name} does not compile on {api.Name}: {ReadText(api, main, -1)}");
        }

        var count = pushArguments();
        if (api.PCall(main, count, 1, 0) != StatusOk)
        {
            throw new InvalidOperationException($"The built-in Lua chunk {name} failed on {api.Name}: {ErrorText(main)}");
        }
    }

    private void PushNatives()
    {
        api.CreateTable(main, 0, 16);
        foreach (var (name, function) in LuaNatives.All)
        {
            PushText(api, main, name);
            PushClosure(main, (delegate*<LuaState, int>)function);
            api.RawSet(main, -3);
        }

        // JSON null must be a value distinct from every table and string yet equal to itself: a null light userdata.
        PushText(api, main, "null");
        api.PushLightUserData(main, 0);
        api.RawSet(main, -3);
    }

    /// <summary>
    /// On LuaJIT, pushes the table of the host's base functions as C functions that raise their own errors and answers
    /// true; elsewhere (or where such functions cannot be made) pushes nothing, and the prelude defines them in Lua.
    /// </summary>
    private bool PushBaseFunctions()
    {
        if (api is not LuaJitApi jit || jit.Raises is null)
        {
            return false;
        }

        api.CreateTable(main, 0, 8);
        foreach (var (name, function) in LuaBaseNatives.All)
        {
            PushText(api, main, name);
            PushRaisingClosure(main, (delegate*<LuaState, int>)function);
            api.RawSet(main, -3);
        }

        return true;
    }

    /// <summary>Pushes a managed function as a C function that raises its own errors; only where <see cref="HostLoads"/> holds.</summary>
    private void PushRaisingClosure(nint l, delegate*<LuaState, int> function)
    {
        api.PushLightUserData(l, LuaDispatch.Upvalue(slot, LuaDispatch.FunctionId(function)));
        api.PushCClosure(l, ((LuaJitApi)api).Raises, 1);
    }

    /// <summary>True when load and loadstring are the host's own text-only functions already (see <see cref="PushBaseFunctions"/>).</summary>
    private bool HostLoads => api is LuaJitApi { Raises: not null };

    private int PushHost()
    {
        api.RawGetI(main, registry, bindRef);
        PushText(api, main, "host");
        api.RawGet(main, -2);
        api.Remove(main, -2);
        return 1;
    }

    private int BindField(string name)
    {
        api.RawGetI(main, registry, bindRef);
        PushText(api, main, name);
        api.RawGet(main, -2);
        var reference = api.Ref(main, registry);
        api.SetTop(main, -2);
        return reference;
    }

    /// <summary>Opens a library chunk and stores its module in package.loaded under the given name.</summary>
    private void OpenLibrary(string chunk, string moduleName, string? variant = null)
    {
        var top = api.GetTop(main);
        RunBuiltIn(chunk, BuiltInScript(chunk), () =>
        {
            PushHost();
            if (variant is null)
            {
                return 1;
            }

            PushText(api, main, variant);
            return 2;
        });
        api.PushGlobals(main);
        PushText(api, main, "package");
        api.RawGet(main, -2);
        PushText(api, main, "loaded");
        api.RawGet(main, -2);
        PushText(api, main, moduleName);
        api.PushValue(main, top + 1);
        api.RawSet(main, -3);
        api.SetTop(main, top);
    }

    /// <summary>Registers the system's C and Lua modules with require (LuaJIT's bit is built in).</summary>
    private void RegisterSystemLibraries()
    {
        if (SystemLibraries.Missing.Count > 0)
        {
            throw new InvalidOperationException(Unavailable(LuaBackend.LuaJit));
        }

        RunBuiltIn("system51", BuiltInScript("system51"), () =>
        {
            api.CreateTable(main, SystemLibraries.Found.Count * 3, 0);
            var index = 0;
            foreach (var library in SystemLibraries.Found)
            {
                foreach (var text in new[] { library.Module, library.File, library.Opener ?? "" })
                {
                    PushText(api, main, text);
                    api.RawSetI(main, -2, ++index);
                }
            }

            return 1;
        });
        api.SetTop(main, 0);
    }

    private static string DescribeSystemLibraries()
    {
        var byFile = SystemLibraries.Found
            .GroupBy(library => library.File)
            .Select(group => $"{string.Join(", ", group.Select(library => library.Module))} from {group.Key}");
        return string.Join("; ", byFile) + "; bit built in; pb bundled";
    }

    private int DispatchFunction(string name)
    {
        PushText(api, main, name);
        api.RawGet(main, -2);
        if (api.Type(main, -1) != TypeFunction)
        {
            throw new InvalidOperationException($"The looper chunk gives no '{name}' dispatch function.");
        }

        return api.Ref(main, registry);
    }

    private static byte[] BuiltInScript(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Quorvale.Lua.Scripts.{name}.lua")
            ?? throw new InvalidOperationException($"The built-in Lua chunk {name} is missing from the assembly.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
