namespace Quorvale.Lua.Native;

/// <summary>Which Lua machine a <see cref="LuaMachine"/> runs on.</summary>
public enum LuaBackend
{
    /// <summary>The bundled Lua 5.4.</summary>
    Lua54,

    /// <summary>LuaJIT 2.1 (the Lua 5.1 API) from the system's libluajit-5.1-2.</summary>
    LuaJit,
}
