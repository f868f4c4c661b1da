namespace Quorvale.Lua;

/// <summary>
/// A call into Lua being set up: the thread it runs on, the stack top before it, and the stack index of the error
/// handler it runs under. The function sits just above the handler when the handler was pushed for this call, else
/// just above the old top.
/// </summary>
internal readonly record struct LuaCallFrame(nint L, int Top, int Handler)
{
    /// <summary>The stack index of the function, where its results start once it has returned.</summary>
    public int Function => Handler > Top ? Top + 2 : Top + 1;
}
