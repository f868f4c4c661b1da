namespace Quorvale.Lua;

/// <summary>A call into Lua being set up: the thread it runs on and the stack top before it; the error handler sits just above that top, the function above the handler.</summary>
internal readonly record struct LuaCallFrame(nint L, int Top)
{
    /// <summary>The stack index of the traceback handler the call runs under.</summary>
    public int Handler => Top + 1;

    /// <summary>The stack index of the function, where its results start once it has returned.</summary>
    public int Function => Top + 2;
}
