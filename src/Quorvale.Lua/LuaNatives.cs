using KeraLua;

namespace Quorvale.Lua;

/// <summary>
/// The few host functions the Lua-side libraries and prelude call, as raw Lua C functions. None of them raises a Lua
/// error (that would unwind across managed frames); failures come back as nil and a message, and the Lua side raises.
/// </summary>
internal sealed class LuaNatives
{
    private readonly List<LuaFunction> keepAlive = new();
    private readonly Func<LuaFileReader> reader;
    private readonly Func<KeraLua.Lua, int, string?> describeError;
    private readonly LuaSocketNatives sockets = new();

    public LuaNatives(Func<LuaFileReader> reader, Func<KeraLua.Lua, int, string?> describeError)
    {
        this.reader = reader;
        this.describeError = describeError;
    }

    /// <summary>Pushes the table of host functions handed to each built-in chunk.</summary>
    public void Push(KeraLua.Lua state)
    {
        state.NewTable();
        Add(state, "read", Read);
        Add(state, "log", Log);
        Add(state, "describe", Describe);
        // JSON null must be a value distinct from every table and string yet equal to itself: a null light userdata.
        state.PushLightUserData(IntPtr.Zero);
        state.SetField(-2, "null");
        sockets.AddTo(state, Add);
    }

    public void CloseSockets() => sockets.CloseAll();

    private void Add(KeraLua.Lua state, string name, Func<KeraLua.Lua, int> body)
    {
        LuaFunction function = pointer =>
        {
            var l = KeraLua.Lua.FromIntPtr(pointer);
            try
            {
                return body(l);
            }
            catch (Exception ex)
            {
                l.PushNil();
                l.PushString($"{name}: {ex.Message}");
                return 2;
            }
        };
        keepAlive.Add(function);
        state.PushCFunction(function);
        state.SetField(-2, name);
    }

    private int Read(KeraLua.Lua l)
    {
        var name = l.ToString(1, false) ?? "";
        var current = reader();
        var bytes = current.ReadFile(name);
        if (bytes is null)
        {
            l.PushNil();
            l.PushString(current.FindFileError(name));
            return 2;
        }

        l.PushBuffer(bytes);
        return 1;
    }

    private int Describe(KeraLua.Lua l)
    {
        var text = describeError(l, 1);
        if (text is null)
        {
            l.PushNil();
        }
        else
        {
            l.PushString(text);
        }

        return 1;
    }

    private static int Log(KeraLua.Lua l)
    {
        var level = l.ToString(1, false);
        var message = l.ToString(2, false) ?? "";
        switch (level)
        {
            case "info":
                LuaLog.Info(message);
                break;
            case "warning":
                LuaLog.Warning(message);
                break;
            default:
                LuaLog.Error(message);
                break;
        }

        return 0;
    }
}
