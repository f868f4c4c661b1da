namespace Quorvale;

/// <summary>Owns the Lua machine: starts it on the script packages, runs files and calls functions by name.</summary>
public sealed class LuaManager : Manager
{
    public void InitStart()
    {
    }

    public void DoFile(string fileName)
    {
    }

    /// <summary>Calls the Lua function with a dotted global name; returns its results, or none when it is missing.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => null;

    public void LuaGC()
    {
    }

    public void Close()
    {
    }
}
