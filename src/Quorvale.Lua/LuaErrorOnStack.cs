namespace Quorvale.Lua;

/// <summary>A host function's failure whose error value is already on the Lua stack, to be raised as it is.</summary>
internal sealed class LuaErrorOnStack() : Exception("the Lua error value is on the stack");
