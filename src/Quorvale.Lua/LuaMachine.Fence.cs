using Quorvale.Engine;
using Quorvale.Lua.Binding;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

public sealed unsafe partial class LuaMachine
{
    private readonly Dictionary<string, int> fencedOriginals = new(StringComparer.Ordinal);

    /// <summary>The policy the fence checks paths against; none until <see cref="Fence"/>.</summary>
    internal AccessPolicy? Policy { get; private set; }

    /// <summary>
    /// Puts the fence up: the io and os file functions reach only what the policy allows, chunks load as text only,
    /// processes, native code, os.exit, os.tmpname and string.dump are refused, and the debug library keeps traceback
    /// and a getinfo without functions. The machine's own functions stay with the host, out of every script's reach.
    /// </summary>
    /// <param name="policy">What scripts may reach.</param>
    /// <param name="widening">What refusals name as the way to allow the refused thing (" (the setting X allows it)").</param>
    public void Fence(AccessPolicy policy, string widening)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Policy is not null)
        {
            return;
        }

        Policy = policy;
        var l = main;
        var top = api.GetTop(l);
        foreach (var (library, name, _) in LuaFenceNatives.FileFunctions)
        {
            api.PushGlobals(l);
            PushText(api, l, library);
            api.RawGet(l, -2);
            PushText(api, l, name);
            api.RawGet(l, -2);
            fencedOriginals[library + "." + name] = api.Ref(l, registry);
            api.SetTop(l, top);
        }

        if (HostLoads)
        {
            // LuaJIT's socket library is the system's C library: its connects are checked once it opens.
            api.PushGlobals(l);
            PushText(api, l, "package");
            api.RawGet(l, -2);
            PushText(api, l, "preload");
            api.RawGet(l, -2);
            ReplaceField(l, api.GetTop(l), "socket.core", "socket.core", &LuaSocketFence.Open);
            api.SetTop(l, top);
        }

        // Made first, while the debug library is whole: the reload and the debugger need what the fence then takes from scripts.
        KeepReloader();
        KeepDebugger();
        RunBuiltIn("fence", BuiltInScript("fence"), () =>
        {
            api.CreateTable(l, 0, 8);
            foreach (var (library, name, function) in LuaFenceNatives.FileFunctions)
            {
                PushText(api, l, library + "." + name);
                PushClosure(l, (delegate*<LuaState, int>)function);
                api.RawSet(l, -3);
            }

            foreach (var (name, function) in HostLoads ? [] : LuaFenceNatives.Loaders)
            {
                PushText(api, l, name);
                PushClosure(l, (delegate*<LuaState, int>)function);
                api.RawSet(l, -3);
            }

            api.PushLightUserData(l, LuaDispatch.Fail);
            PushText(api, l, widening);
            return 3;
        });
        api.SetTop(l, top);
    }

    /// <summary>
    /// Moves the function in a field of the table at the index to the host (under the qualified name) and puts a checked
    /// one in its place, a C function that raises its own errors (only where <see cref="HostLoads"/> holds).
    /// </summary>
    internal void ReplaceField(nint l, int table, string qualifiedName, string field, delegate*<LuaState, int> check)
    {
        PushText(api, l, field);
        api.RawGet(l, table);
        if (api.Type(l, -1) != TypeFunction)
        {
            api.SetTop(l, -2);
            return;
        }

        fencedOriginals[qualifiedName] = api.Ref(l, registry);
        PushText(api, l, field);
        PushRaisingClosure(l, check);
        api.RawSet(l, table);
    }

    /// <summary>The registry reference of a machine function the fence took over ("io.open").</summary>
    internal int FencedOriginal(string qualifiedName) => fencedOriginals[qualifiedName];

    /// <summary>
    /// Compiles a chunk for a script as text only and pushes the function (with the table at the index as its globals,
    /// when one is given), or nil and the compiler's message; gives the number of values pushed.
    /// </summary>
    internal int LoadForScript(nint l, byte[] text, string chunkName, int environmentIndex)
    {
        if (!Load(l, text, chunkName))
        {
            api.PushNil(l);
            api.PushValue(l, -2);
            return 2;
        }

        if (environmentIndex != 0)
        {
            api.PushValue(l, environmentIndex);
            api.SetChunkEnvironment(l, -2);
        }

        return 1;
    }

    /// <summary>
    /// A script's bytes through the installed reader, or none with the places it was looked for. Precompiled bytecode
    /// is refused with a log line naming the script, since scripts load as text only.
    /// </summary>
    internal byte[]? ReadScript(string fileName, out string missing)
    {
        var bytes = Reader.ReadFile(fileName);
        if (bytes is null)
        {
            missing = Reader.FindFileError(fileName);
            return null;
        }

        if (bytes.Length > 0 && bytes[0] == 0x1B)
        {
            var where = Reader.beZip ? $" in script package '{LuaFileReader.PackageLocation(fileName).Key}'" : "";
            missing = $"\n\tscript '{fileName}'{where} is precompiled bytecode, refused: scripts load as text only";
            LuaLog.Error($"Refused the script '{fileName}'{where}: it is precompiled bytecode, and scripts load as text only");
            return null;
        }

        missing = "";
        return bytes;
    }
}
