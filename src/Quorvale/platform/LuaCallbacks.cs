using Quorvale.Lua;

namespace Quorvale;

/// <summary>Turns a script's function into the callbacks the picture services answer through.</summary>
public static class LuaCallbacks
{
    /// <summary>A one-shot job's callback: it calls the function once, then releases it.</summary>
    public static PictureCallback? ToPictureCallback(LuaFunctionRef? function) =>
        LuaFunctionRef.IsNone(function) ? null : (success, text, picture) => CallOnce(function!, success, text, picture);

    /// <summary>A player's-picture callback; its owner releases the function when another replaces it (a later answer may reach it too).</summary>
    public static PhotoCallback? ToPhotoCallback(LuaFunctionRef? function) =>
        LuaFunctionRef.IsNone(function) ? null : (success, picture) => function!.Call(success, picture);

    private static void CallOnce(LuaFunctionRef reference, params object?[] arguments)
    {
        reference.Call(arguments);
        reference.Release();
    }
}
