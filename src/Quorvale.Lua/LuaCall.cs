/*
 * Runs Lua functions in protected mode and brings the Lua stack back to its starting height
 * whether they return or raise an error. Each entry point notes the stack top, arranges the
 * traceback handler just above it and the function above that, then leaves the rest to Finish.
 * Finish pushes the arguments, makes the call and collects the results. A Lua error leaves Finish
 * as a LuaCallException, which Guarded logs and turns into null.
 */
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;

namespace Quorvale.Lua;

/// <summary>Raised by <see cref="LuaFunctionRef.Invoke"/> when the Lua function raised an error; the message carries the traceback.</summary>
public sealed class LuaCallException(string message) : Exception(message);

/// <summary>Protected calls into Lua with a traceback handler; byte arrays travel as Lua strings of exactly their length.</summary>
internal static class LuaCall
{
    /// <summary>
    /// When this registry field holds no function, calls still run, but their errors carry no
    /// traceback.
    /// </summary>
    internal const string TracebackKey = "quorvale.traceback";

    /// <summary>
    /// Null means a Lua error was logged; a function that returns nothing gives an empty array.
    /// Exceptions of other types pass through.
    /// </summary>
    public static object?[]? Guarded(NLua.Lua lua, LuaFunction function, object?[]? args, string what)
    {
        try
        {
            return Invoke(lua, function, args);
        }
        catch (LuaCallException ex)
        {
            LuaLog.Error($"Lua error in {what}: {ex.Message}");
            return null;
        }
    }

    public static object?[] Invoke(NLua.Lua lua, LuaFunction function, object?[]? args)
    {
        var state = lua.State;
        var top = state.GetTop();
        var handler = PushTraceback(state);
        lua.Push(function);
        return Finish(lua, top, handler, args);
    }

    /// <summary>Calls the global function at a dotted path; <paramref name="found"/> is false (and nothing runs) when no function is there.</summary>
    public static object?[]? InvokePath(NLua.Lua lua, string path, object?[]? args, out bool found)
    {
        var state = lua.State;
        var top = state.GetTop();
        var handler = PushTraceback(state);
        found = PushPath(state, path);
        if (!found)
        {
            // PushPath has undone only its own pushes, so the handler is still on the stack and is
            // dropped here.
            state.SetTop(top);
            return null;
        }

        return Finish(lua, top, handler, args);
    }

    /// <summary>Pushes the value at a dotted global path when it is a function; pushes nothing and answers false otherwise.</summary>
    public static bool PushPath(KeraLua.Lua state, string path)
    {
        // Keeps one value on the stack while it walks: for "UI.Panel.Open" it pushes global UI,
        // swaps it for Panel, then for Open. A path without a dot is a plain global.
        var top = state.GetTop();
        var start = 0;
        var first = true;
        while (true)
        {
            var dot = path.IndexOf('.', start);
            var part = dot < 0 ? path[start..] : path[start..dot];
            if (first)
            {
                state.GetGlobal(part);
                first = false;
            }
            else
            {
                var container = state.Type(-1);
                // Indexing nil or a number would raise a Lua error, and this lookup does not run
                // under PCall.
                if (container != LuaType.Table && container != LuaType.UserData)
                {
                    state.SetTop(top);
                    return false;
                }

                state.GetField(-1, part);
                state.Remove(-2);
            }

            if (dot < 0)
            {
                break;
            }

            start = dot + 1;
        }

        if (state.Type(-1) != LuaType.Function)
        {
            state.SetTop(top);
            return false;
        }

        return true;
    }

    /// <summary>Runs a chunk already loaded on top of the stack.</summary>
    public static object?[] RunLoaded(NLua.Lua lua, int top)
    {
        var state = lua.State;
        PushTraceback(state);
        // The top passed in is the height before the chunk was loaded. With top 3 the chunk is at
        // 4 and the handler at 5; the insert swaps them into the order Finish expects.
        state.Insert(top + 1);
        return Finish(lua, top, top + 1, null);
    }

    /// <summary>
    /// A missing handler still takes up a slot as nil, so the stack layout stays the same.
    /// </summary>
    private static int PushTraceback(KeraLua.Lua state)
    {
        state.GetField((int)LuaRegistry.Index, TracebackKey);
        return state.GetTop();
    }

    private static object?[] Finish(NLua.Lua lua, int top, int handler, object?[]? args)
    {
        var state = lua.State;
        var count = args?.Length ?? 0;
        for (var i = 0; i < count; i++)
        {
            PushArgument(lua, args![i]);
        }

        // The -1 keeps every result, and a handler index of 0 means no handler. PCall removes the
        // function and its arguments, so results start right above the handler.
        var status = state.PCall(count, -1, state.Type(handler) == LuaType.Function ? handler : 0);
        if (status != LuaStatus.OK)
        {
            // An error value such as a table has no string form here, so its type is named
            // instead. The text must be read before SetTop drops it.
            var message = state.ToString(-1, false) ?? $"error object is a {state.TypeName(state.Type(-1))} value";
            state.SetTop(top);
            throw new LuaCallException(message);
        }

        var results = new object?[state.GetTop() - handler];
        // Pop yields the last result first, so the array is filled from its end.
        for (var i = results.Length - 1; i >= 0; i--)
        {
            results[i] = lua.Pop();
        }

        state.SetTop(top);
        return results;
    }

    private static void PushArgument(NLua.Lua lua, object? value)
    {
        switch (value)
        {
            case byte[] bytes:
                lua.State.PushBuffer(bytes);
                break;
            case LuaByteBuffer { buffer: { } buffer } data:
                // The length is clamped to the array: 10 over a 4-byte buffer sends 4 bytes, and
                // -1 sends an empty string.
                lua.State.PushBuffer(buffer.AsSpan(0, Math.Clamp(data.Length, 0, buffer.Length)).ToArray());
                break;
            case ArraySegment<byte> segment:
                lua.State.PushBuffer(segment.ToArray());
                break;
            case int i:
                lua.State.PushInteger(i);
                break;
            case float f:
                lua.State.PushNumber(f);
                break;
            default:
                lua.Push(value);
                break;
        }
    }
}
