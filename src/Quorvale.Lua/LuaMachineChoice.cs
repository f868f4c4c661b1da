using Quorvale.Lua.Native;

namespace Quorvale.Lua;

/// <summary>
/// The setting Lua:Machine: "auto" (LuaJIT where it and Debian's C libraries are found, else the bundled Lua 5.4),
/// "luajit" or "lua54".
/// </summary>
public static class LuaMachineChoice
{
    public const string SettingKey = "Lua:Machine";

    /// <summary>The machine the setting asks for on this computer.</summary>
    /// <exception cref="InvalidOperationException">"luajit" where it cannot run, or a value that is not one of the three.</exception>
    public static LuaBackend Resolve(string? setting)
    {
        switch ((setting ?? "auto").Trim().ToLowerInvariant())
        {
            case "" or "auto":
                return LuaMachine.Unavailable(LuaBackend.LuaJit) is null ? LuaBackend.LuaJit : LuaBackend.Lua54;
            case "luajit":
                if (LuaMachine.Unavailable(LuaBackend.LuaJit) is { } reason)
                {
                    throw new InvalidOperationException($"Setting {SettingKey} is luajit, but {reason}.");
                }

                return LuaBackend.LuaJit;
            case "lua54":
                return LuaBackend.Lua54;
            default:
                throw new InvalidOperationException($"Setting {SettingKey} is '{setting}': use auto, luajit or lua54.");
        }
    }
}
