using System.Text;
using Quorvale.Engine;
using Quorvale.Lua.Binding;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

/// <summary>
/// The host side of the script fence: the file functions of the io and os libraries and chunk loading, checked here
/// and carried out by the machine's own functions, which only the host holds (in the registry). A failure is thrown
/// and reaches the script as a Lua error raised at its own line.
/// </summary>
internal static unsafe class LuaFenceNatives
{
    /// <summary>The io and os functions taken over, by library and name, with the natives that replace them.</summary>
    public static IEnumerable<(string Library, string Name, nint Function)> FileFunctions =>
    [
        ("io", "open", (nint)(delegate*<LuaState, int>)&Open),
        ("io", "lines", (nint)(delegate*<LuaState, int>)&Lines),
        ("io", "input", (nint)(delegate*<LuaState, int>)&Input),
        ("io", "output", (nint)(delegate*<LuaState, int>)&Output),
        ("os", "remove", (nint)(delegate*<LuaState, int>)&Remove),
        ("os", "rename", (nint)(delegate*<LuaState, int>)&Rename),
    ];

    /// <summary>The text-only chunk loaders scripts get in place of the machine's own.</summary>
    public static IEnumerable<(string Name, nint Function)> Loaders =>
    [
        ("load", (nint)(delegate*<LuaState, int>)&Load),
        ("loadstring", (nint)(delegate*<LuaState, int>)&LoadString),
    ];

    /// <summary>io.open: a path outside the folders gives nil, the reason and EACCES, as a refused open does.</summary>
    private static int Open(LuaState s)
    {
        var path = PathArgument(s, 1, "open");
        if (!TryCheck(s, path, "io.open", out var resolved, out var refusal))
        {
            return Refuse(s, refusal);
        }

        return CallOriginal(s, "io.open", resolved);
    }

    private static int Lines(LuaState s) => s.Api.Type(s.L, 1) <= TypeNil
        ? CallOriginal(s, "io.lines", null)
        : CallOriginal(s, "io.lines", Checked(s, PathArgument(s, 1, "lines"), "io.lines"));

    private static int Input(LuaState s) => Redirect(s, "io.input", "input");

    private static int Output(LuaState s) => Redirect(s, "io.output", "output");

    /// <summary>io.input and io.output take nothing, an open file, or a path inside the folders.</summary>
    private static int Redirect(LuaState s, string function, string shortName)
    {
        var type = s.Api.Type(s.L, 1);
        if (type <= TypeNil || type == TypeUserData)
        {
            return CallOriginal(s, function, null);
        }

        return CallOriginal(s, function, Checked(s, PathArgument(s, 1, shortName), function));
    }

    private static int Remove(LuaState s)
    {
        var path = PathArgument(s, 1, "remove");
        return TryCheck(s, path, "os.remove", out var resolved, out var refusal) ? CallOriginal(s, "os.remove", resolved) : Refuse(s, refusal);
    }

    private static int Rename(LuaState s)
    {
        var from = PathArgument(s, 1, "rename");
        var to = PathArgument(s, 2, "rename");
        if (!TryCheck(s, from, "os.rename", out var resolvedFrom, out var refusal) || !TryCheck(s, to, "os.rename", out var resolvedTo, out refusal))
        {
            return Refuse(s, refusal);
        }

        return CallOriginal(s, "os.rename", resolvedFrom, resolvedTo);
    }

    /// <summary>load(chunk [, name [, mode [, env]]]): text only, whatever mode is asked for.</summary>
    internal static int Load(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        var type = api.Type(l, 1);
        byte[] text;
        string name;
        if (type == TypeString)
        {
            text = s.ToBytes(1)!;
            name = api.Type(l, 2) == TypeString ? s.ToText(2)! : Encoding.UTF8.GetString(text);
        }
        else if (type == TypeFunction)
        {
            if (!TryReadPieces(s, out text, out var failure))
            {
                api.PushNil(l);
                s.PushText(failure);
                return 2;
            }

            name = api.Type(l, 2) == TypeString ? s.ToText(2)! : "=(load)";
        }
        else
        {
            throw new LuaArgumentError(1, "load", $"function expected, got {TypeName(api, l, 1)}");
        }

        var environment = api.GetTop(l) >= 4 && (s.Machine.Backend != Native.LuaBackend.LuaJit || api.Type(l, 4) > TypeNil) ? 4 : 0;
        return s.Machine.LoadForScript(l, text, name, environment);
    }

    /// <summary>loadstring(text [, name]): text only.</summary>
    private static int LoadString(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        if (api.Type(l, 1) is not (TypeString or TypeNumber))
        {
            throw new LuaArgumentError(1, "loadstring", $"string expected, got {TypeName(api, l, 1)}");
        }

        var text = s.ToBytes(1) ?? Encoding.UTF8.GetBytes(s.ToText(1)!);
        var name = api.Type(l, 2) == TypeString ? s.ToText(2)! : Encoding.UTF8.GetString(text);
        return s.Machine.LoadForScript(l, text, name, 0);
    }

    /// <summary>
    /// The longest chunk a reader function may hand in: its pieces are kept by the host, outside the Lua heap's budget,
    /// so a reader that never ends must not take the process's memory.
    /// </summary>
    private const long MaxChunkBytes = 64L * 1024 * 1024;

    /// <summary>A reader function's pieces, until it gives nil or an empty string, as the machine's load reads them.</summary>
    private static bool TryReadPieces(LuaState s, out byte[] text, out string failure)
    {
        var api = s.Api;
        var l = s.L;
        var buffer = new MemoryStream();
        text = [];
        failure = "";
        while (true)
        {
            api.PushValue(l, 1);
            if (api.PCall(l, 0, 1, 0) != StatusOk)
            {
                failure = LuaMachine.ReadText(api, l, -1);
                api.SetTop(l, -2);
                return false;
            }

            var type = api.Type(l, -1);
            if (type <= TypeNil)
            {
                api.SetTop(l, -2);
                break;
            }

            if (type != TypeString)
            {
                api.SetTop(l, -2);
                failure = "reader function must return a string";
                return false;
            }

            var piece = api.ToLString(l, -1, out var length);
            if (length == 0)
            {
                api.SetTop(l, -2);
                break;
            }

            if (buffer.Length + (long)length > MaxChunkBytes)
            {
                api.SetTop(l, -2);
                failure = $"the chunk is longer than {MaxChunkBytes / (1024 * 1024)} MB";
                return false;
            }

            buffer.Write(new ReadOnlySpan<byte>(piece, checked((int)length)));
            api.SetTop(l, -2);
        }

        text = buffer.ToArray();
        return true;
    }

    private static string PathArgument(LuaState s, int index, string function)
    {
        if (s.Api.Type(s.L, index) != TypeString)
        {
            throw new LuaArgumentError(index, function, $"string expected, got {TypeName(s.Api, s.L, index)}");
        }

        return s.ToText(index)!;
    }

    private static bool TryCheck(LuaState s, string path, string what, out string resolved, out string refusal)
    {
        try
        {
            resolved = s.Machine.Policy!.CheckPath(path, what);
            refusal = "";
            return true;
        }
        catch (AccessRefusedException ex)
        {
            resolved = "";
            refusal = ex.Message;
            return false;
        }
    }

    private static string Checked(LuaState s, string path, string what) =>
        TryCheck(s, path, what, out var resolved, out var refusal) ? resolved : throw new LuaScriptError(refusal);

    private static int Refuse(LuaState s, string refusal)
    {
        s.PushNil();
        s.PushText(refusal);
        s.PushInteger(13);
        return 3;
    }

    /// <summary>Calls the machine's own function with the script's arguments, the checked paths in place of the first ones.</summary>
    internal static int CallOriginal(LuaState s, string function, params string[]? paths)
    {
        var api = s.Api;
        var l = s.L;
        var count = api.GetTop(l);
        api.PushRawI(l, api.RegistryIndex, s.Machine.FencedOriginal(function));
        for (var i = 1; i <= count; i++)
        {
            if (paths is not null && i <= paths.Length)
            {
                s.PushText(paths[i - 1]);
            }
            else
            {
                api.PushValue(l, i);
            }
        }

        if (api.PCall(l, count, -1, 0) != StatusOk)
        {
            var message = api.Type(l, -1) == TypeString ? LuaMachine.ReadText(api, l, -1) : "error in " + function;
            throw new LuaScriptError(message);
        }

        return api.GetTop(l) - count;
    }

    internal static string TypeName(Native.LuaApi api, nint l, int index) => api.Type(l, index) switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData or TypeUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        _ => "thread",
    };
}
