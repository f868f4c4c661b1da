using Quorvale.Engine;

namespace Quorvale.Lua;

/// <summary>The shell's handle on a Lua function a script handed in: call it with ordered arguments, release it.</summary>
public sealed class LuaFunctionRef : IDisposable
{
    private NLua.LuaFunction? function;

    public LuaFunctionRef(NLua.LuaFunction function)
    {
        this.function = function;
    }

    /// <summary>True once released; a released reference counts as none.</summary>
    public bool IsReleased => function is null;

    /// <summary>True when the reference is absent or released.</summary>
    public static bool IsNone(LuaFunctionRef? reference) => reference is null || reference.IsReleased;

    /// <summary>Calls the function; a Lua error is logged with its traceback and gives none.</summary>
    public object?[]? Call(params object?[] args)
    {
        try
        {
            return Invoke(args);
        }
        catch (NLua.Exceptions.LuaException ex)
        {
            EngineLog.Error($"Lua error: {ex.Message}\n{ex.StackTrace}");
            return null;
        }
    }

    /// <summary>Calls the function and lets a Lua error reach the caller, for callers that report failures themselves.</summary>
    public object?[]? Invoke(params object?[] args) => function?.Call(args);

    public void Release()
    {
        function?.Dispose();
        function = null;
    }

    public void Dispose() => Release();
}
