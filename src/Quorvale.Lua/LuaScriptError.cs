namespace Quorvale.Lua;

/// <summary>A failure a host function reports to the script as a plain Lua error with this message, as the machine's own functions report theirs.</summary>
internal sealed class LuaScriptError(string message) : Exception(message);
