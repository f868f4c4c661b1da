using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;

namespace Quorvale.Lua;

/// <summary>
/// One Lua machine: the 5.1 compatibility prelude, the built-in libraries, script reading through the installed
/// <see cref="LuaFileReader"/>, calls by dotted global name and the exposure of CLR types under their own names.
/// Lua errors are logged with their traceback and give none; they never reach the caller.
/// </summary>
public sealed class LuaMachine : IDisposable
{
    /// <summary>The libraries opened at creation, in this order; cjson and cjson.safe follow them.</summary>
    public static readonly IReadOnlyList<string> LibraryOrder = ["pb", "lpeg", "bit", "socket.core"];

    private const string ClrPackageKey = "quorvale.clrpackage";

    private static readonly ConditionalWeakTable<NLua.Lua, LuaMachine> Machines = new();
    private readonly LuaNatives natives;
    private readonly HashSet<string> loadedAssemblies = new(StringComparer.Ordinal);
    private readonly HashSet<string> missingLogged = new(StringComparer.Ordinal);
    private readonly LuaFunction looperFrame;
    private readonly LuaFunction looperLate;
    private readonly LuaFunction looperFixed;
    private readonly LuaFunction looperClear;

    public LuaMachine()
    {
        // The binding's own traceback mode leaves its handler on the stack after every call it makes; the host's
        // calls push their own handler instead, so direct binding calls stay balanced.
        Lua = new NLua.Lua { UseTraceback = false };
        // Scripts and texts are UTF-8; the binding's default would turn every non-ASCII character into '?'.
        Lua.State.Encoding = System.Text.Encoding.UTF8;
        Machines.Add(Lua, this);
        natives = new LuaNatives(() => LuaFileReader.Instance, DescribeError);
        Lua.LoadCLRPackage();
        HideClrPackage();
        var state = Lua.State;
        // The prelude gives the error handler every host call runs under: the message with its traceback.
        RunBuiltIn("prelude");
        state.SetField((int)LuaRegistry.Index, LuaCall.TracebackKey);
        foreach (var library in LibraryOrder)
        {
            OpenLibrary(library, library);
        }

        OpenLibrary("cjson", "cjson");
        OpenLibrary("cjson", "cjson.safe", "safe");
        RunBuiltIn("looper");
        looperFrame = DispatchFunction("frame");
        looperLate = DispatchFunction("late");
        looperFixed = DispatchFunction("fixed");
        looperClear = DispatchFunction("clear");
        RunBuiltIn("compat51");
        state.SetTop(0);
    }

    /// <summary>Raises the scripts' per-frame event and resumes the routines due this frame.</summary>
    public void LoopFrame(double deltaTime, double time, long frameCount) =>
        LuaCall.Guarded(Lua, looperFrame, [deltaTime, time, frameCount], "the looper's frame event");

    /// <summary>Raises the scripts' late-frame event.</summary>
    public void LoopLateFrame() => LuaCall.Guarded(Lua, looperLate, null, "the looper's late-frame event");

    /// <summary>Raises the scripts' fixed-step event and resumes the routines waiting on a fixed step.</summary>
    public void LoopFixedStep(double fixedDeltaTime) =>
        LuaCall.Guarded(Lua, looperFixed, [fixedDeltaTime], "the looper's fixed-step event");

    /// <summary>Drops every looper subscription and routine (the looper component is going away).</summary>
    public void LoopClear() => LuaCall.Guarded(Lua, looperClear, null, "the looper's clear");

    /// <summary>The underlying machine, for the binding layer and measurements.</summary>
    public NLua.Lua Lua { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The installed script reader, through which every script is read.</summary>
    public LuaFileReader Reader => LuaFileReader.Instance;

    internal static bool IsClosed(NLua.Lua lua) => Machines.TryGetValue(lua, out var machine) && machine.IsDisposed;

    /// <summary>Adds a folder to the search paths of the installed reader.</summary>
    public void AddSearchPath(string folder) => Reader.AddSearchPath(folder);

    /// <summary>Makes a CLR type reachable from scripts as a global of the given name (its own name by default): static members, constructors, nested enums.</summary>
    public void Expose(Type type, string? name = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var state = Lua.State;
        var top = state.GetTop();
        try
        {
            var assembly = type.Assembly.GetName().Name!;
            if (loadedAssemblies.Add(assembly))
            {
                CallClrPackage("load_assembly", assembly);
            }

            var global = name ?? type.Name;
            CallClrPackage("import_type", type.FullName!);
            if (state.IsNil(-1))
            {
                throw new InvalidOperationException($"The type {type.FullName} could not be exposed to Lua as '{global}'.");
            }

            state.SetGlobal(global);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Runs a script file read through the installed reader; gives its results, or none when it is missing or fails.</summary>
    public object?[]? DoFile(string fileName)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var bytes = Reader.ReadFile(fileName);
        if (bytes is null)
        {
            LuaLog.Error($"cannot open script '{fileName}':{Reader.FindFileError(fileName)}");
            return null;
        }

        return Run(bytes, "@" + fileName, $"script '{fileName}'");
    }

    /// <summary>Runs a piece of Lua text; gives its results, or none when it fails.</summary>
    public object?[]? DoString(string code, string chunkName = "chunk") =>
        Run(System.Text.Encoding.UTF8.GetBytes(code), "=" + chunkName, $"chunk '{chunkName}'");

    /// <summary>The function at a dotted global path ("Game.OnInitOK"), or none when nothing callable is there.</summary>
    public LuaFunction? GetFunction(string path)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return LuaCall.PushPath(Lua.State, path) ? Lua.Pop() as LuaFunction : null;
    }

    /// <summary>
    /// Calls the function at a dotted global path with the arguments in order and gives its results. A missing
    /// function is logged (once per name, so per-frame callers do not flood the log) and gives none, as does a Lua error.
    /// </summary>
    public object?[]? CallFunction(string path, params object?[]? args)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        try
        {
            var results = LuaCall.InvokePath(Lua, path, args, out var found);
            if (!found && missingLogged.Add(path))
            {
                LuaLog.Warning($"Lua function '{path}' does not exist");
            }

            return results;
        }
        catch (LuaCallException ex)
        {
            LuaLog.Error($"Lua error in '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Calls a function a script handed in; a Lua error is logged and gives none.</summary>
    public object?[]? Call(LuaFunction function, params object?[]? args) => LuaCall.Guarded(Lua, function, args, "a Lua function");

    /// <summary>Runs a full garbage collection.</summary>
    public void Collect() => Lua.State.GarbageCollector(LuaGC.Collect, 0);

    /// <summary>The memory the machine uses, in kilobytes.</summary>
    public int MemoryKilobytes => Lua.State.GarbageCollector(LuaGC.Count, 0);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        natives.CloseSockets();
        Lua.Dispose();
    }

    private object?[]? Run(byte[] bytes, string chunkName, string what)
    {
        var state = Lua.State;
        var top = state.GetTop();
        if (state.LoadBuffer(bytes, chunkName) != LuaStatus.OK)
        {
            var message = state.ToString(-1, false);
            state.SetTop(top);
            LuaLog.Error($"Lua syntax error in {what}: {message}");
            return null;
        }

        try
        {
            return LuaCall.RunLoaded(Lua, top);
        }
        catch (LuaCallException ex)
        {
            LuaLog.Error($"Lua error in {what}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Runs a built-in chunk with the host functions as its argument.</summary>
    private void RunBuiltIn(string name, string? argument = null)
    {
        var state = Lua.State;
        var top = state.GetTop();
        if (state.LoadBuffer(BuiltInScript(name), "@" + name + ".lua") != LuaStatus.OK)
        {
            throw new InvalidOperationException($"The built-in Lua chunk {name} does not compile: {state.ToString(-1, false)}");
        }

        natives.Push(state);
        var argumentCount = 1;
        if (argument is not null)
        {
            state.PushString(argument);
            argumentCount = 2;
        }

        if (state.PCall(argumentCount, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException($"The built-in Lua chunk {name} failed: {state.ToString(-1, false)}");
        }
    }

    /// <summary>Opens a library chunk and stores its module in package.loaded under the given name.</summary>
    private void OpenLibrary(string chunk, string moduleName, string? variant = null)
    {
        var state = Lua.State;
        var top = state.GetTop();
        RunBuiltIn(chunk, variant);
        state.GetGlobal("package");
        state.GetField(-1, "loaded");
        state.PushCopy(-3);
        state.SetField(-2, moduleName);
        state.SetTop(top);
    }

    private static byte[] BuiltInScript(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Quorvale.Lua.Scripts.{name}.lua")
            ?? throw new InvalidOperationException($"The built-in Lua chunk {name} is missing from the assembly.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>The text of an error object that is a CLR exception (a shell operation failed), or none.</summary>
    private string? DescribeError(KeraLua.Lua state, int index)
    {
        // The binding reads objects from the main thread's stack only; errors raised in coroutines keep their own text.
        if (state.Handle != Lua.State.Handle)
        {
            return null;
        }

        state.PushCopy(index);
        var error = Lua.Pop() as Exception;
        var cause = error?.InnerException is { } inner ? inner : error;
        return cause is null ? null : $"{cause.GetType().Name}: {cause.Message}";
    }

    private LuaFunction DispatchFunction(string name)
    {
        Lua.State.GetField(-1, name);
        return Lua.Pop() as LuaFunction ?? throw new InvalidOperationException($"The looper chunk gives no '{name}' dispatch function.");
    }

    // Scripts reach the CLR through the exposed types only; the binding's general importer stays with the host.
    private void HideClrPackage()
    {
        var state = Lua.State;
        state.GetGlobal("luanet");
        state.SetField((int)LuaRegistry.Index, ClrPackageKey);
        foreach (var global in new[] { "luanet", "import", "CLRPackage" })
        {
            state.PushNil();
            state.SetGlobal(global);
        }
    }

    /// <summary>Calls a function of the binding's importer with one text argument; leaves its one result on the stack.</summary>
    private void CallClrPackage(string function, string argument)
    {
        var state = Lua.State;
        state.GetField((int)LuaRegistry.Index, ClrPackageKey);
        state.GetField(-1, function);
        state.Remove(-2);
        state.PushString(argument);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var message = state.ToString(-1, false);
            throw new InvalidOperationException($"The binding could not {function.Replace('_', ' ')} '{argument}': {message}");
        }
    }
}
