namespace Quorvale.Lua.Debugging;

/// <summary>
/// The editor's side of an attached debugger as the machine's hook sees it: each message the hook sends ("poll",
/// "stopped", "answer", "idle", "output") gets the next command back. Called on the main thread, from inside Lua;
/// the call blocks while the game is stopped.
/// </summary>
public interface ILuaDebugSession
{
    object?[] Exchange(object?[] message);
}
