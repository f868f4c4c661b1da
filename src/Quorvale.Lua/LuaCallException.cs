namespace Quorvale.Lua;

/// <summary>Raised by <see cref="LuaFunctionRef.Invoke"/> when the Lua function raised an error; the message carries the traceback.</summary>
public sealed class LuaCallException(string message) : Exception(message);
