using Quorvale.Lua.Binding;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

/// <summary>
/// The base functions LuaJIT's scripts get from the host instead of the machine: <c>print</c> writes to the engine log,
/// <c>dofile</c> and <c>loadfile</c> read through the script reader, <c>load</c> and <c>loadstring</c> compile text only.
/// They are C functions of the machine that raise their own errors, so <c>setfenv</c>, <c>string.dump</c> and error
/// messages treat them as they treat LuaJIT's own.
/// </summary>
internal static unsafe class LuaBaseNatives
{
    /// <summary>The functions by the global name they take.</summary>
    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("print", (nint)(delegate*<LuaState, int>)&Print),
        ("dofile", (nint)(delegate*<LuaState, int>)&DoFile),
        ("loadfile", (nint)(delegate*<LuaState, int>)&LoadFile),
        ("load", (nint)(delegate*<LuaState, int>)&LuaFenceNatives.Load),
        ("loadstring", (nint)(delegate*<LuaState, int>)&LuaFenceNatives.Load),
    ];

    /// <summary>print(...): each value through the global tostring, tab-separated, as one line of the engine log.</summary>
    private static int Print(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        var count = api.GetTop(l);
        var parts = new string[count];
        for (var i = 1; i <= count; i++)
        {
            api.PushGlobals(l);
            s.PushText("tostring");
            api.RawGet(l, -2);
            api.Remove(l, -2);
            api.PushValue(l, i);
            if (api.PCall(l, 1, 1, 0) != StatusOk)
            {
                throw new LuaErrorOnStack();
            }

            if (api.Type(l, -1) is not (TypeString or TypeNumber))
            {
                throw new LuaScriptError("'tostring' must return a string to 'print'");
            }

            parts[i - 1] = LuaMachine.ReadText(api, l, -1);
            api.SetTop(l, -2);
        }

        LuaLog.Info(string.Join('\t', parts));
        return 0;
    }

    /// <summary>dofile(name): runs a script read through the reader and gives its results; its errors go on as they are.</summary>
    private static int DoFile(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        var name = ScriptName(s, "dofile");
        api.SetTop(l, 1);
        if (!LoadScript(s, name))
        {
            throw new LuaErrorOnStack();
        }

        if (api.PCall(l, 0, -1, 0) != StatusOk)
        {
            throw new LuaErrorOnStack();
        }

        return api.GetTop(l) - 1;
    }

    /// <summary>loadfile(name [, mode [, env]]): the compiled script, or nil and the reason.</summary>
    private static int LoadFile(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        var name = ScriptName(s, "loadfile");
        var environment = api.Type(l, 3) > TypeNil ? 3 : 0;
        if (!LoadScript(s, name))
        {
            api.PushNil(l);
            api.PushValue(l, -2);
            return 2;
        }

        if (environment != 0)
        {
            api.PushValue(l, environment);
            api.SetChunkEnvironment(l, -2);
        }

        return 1;
    }

    private static string ScriptName(LuaState s, string function) =>
        s.Api.Type(s.L, 1) is TypeString or TypeNumber
            ? s.ToText(1)!
            : throw new LuaArgumentError(1, function, $"string expected, got {LuaFenceNatives.TypeName(s.Api, s.L, 1)}");

    /// <summary>Pushes the compiled script, or its reason when it cannot be read or compiled; true for the script.</summary>
    private static bool LoadScript(LuaState s, string name)
    {
        var bytes = s.Machine.ReadScript(name, out var missing);
        if (bytes is null)
        {
            s.PushText("cannot open " + name + missing);
            return false;
        }

        return s.Machine.LoadForScript(s.L, bytes, "@" + name, 0) == 1 || Drop(s);
    }

    // LoadForScript pushed nil and the reason over the compiler's message; the reason alone stays.
    private static bool Drop(LuaState s)
    {
        s.Api.Remove(s.L, -2);
        s.Api.Remove(s.L, -2);
        return false;
    }
}
