using Quorvale.Lua.Binding;

namespace Quorvale.Lua;

/// <summary>
/// The few host functions the Lua-side libraries and prelude call. Failures come back as nil and a message, and the
/// Lua side decides whether to raise.
/// </summary>
internal static unsafe class LuaNatives
{
    /// <summary>Every host function by the name the built-in chunks call it.</summary>
    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("read", (nint)(delegate*<LuaState, int>)&Read),
        ("log", (nint)(delegate*<LuaState, int>)&Log),
        ("load_chunk", (nint)(delegate*<LuaState, int>)&LuaFenceNatives.Load),
        ("clock", (nint)(delegate*<LuaState, int>)&Clock),
        ("watchdog_reason", (nint)(delegate*<LuaState, int>)&WatchdogReason),
        .. LuaSocketNatives.All,
        .. LuaPbNatives.All,
        .. LuaJsonNatives.All,
        .. LuaCompatNatives.All,
        .. LuaPegNatives.All,
    ];

    private static int Read(LuaState s)
    {
        var name = s.ToText(1) ?? "";
        var bytes = s.Machine.ReadScript(name, out var missing);
        if (bytes is null)
        {
            s.PushNil();
            s.PushText(missing);
            return 2;
        }

        s.PushBytes(bytes);
        return 1;
    }

    /// <summary>The running engine's clock as the looper's events give it, or nil where no engine runs.</summary>
    private static int Clock(LuaState s)
    {
        if (Engine.Engine.CurrentOrNull is { } engine)
        {
            s.PushNumber((float)engine.Clock.Time);
        }
        else
        {
            s.PushNil();
        }

        return 1;
    }

    private static int WatchdogReason(LuaState s)
    {
        s.PushText(s.Machine.Watchdog.Reason);
        return 1;
    }

    private static int Log(LuaState s)
    {
        var level = s.ToText(1);
        var message = s.ToText(2) ?? "";
        switch (level)
        {
            case "info":
                LuaLog.Info(message);
                break;
            case "warning":
                LuaLog.Warning(message);
                break;
            case "failure":
                LuaLog.ScriptError(message);
                break;
            default:
                LuaLog.Error(message);
                break;
        }

        return 0;
    }
}
