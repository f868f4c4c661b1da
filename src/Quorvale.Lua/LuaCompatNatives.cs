using Quorvale.Lua.Binding;

namespace Quorvale.Lua;

/// <summary>The host side of the bundled machine's 5.1 layer: what Lua code alone cannot make on a 5.4 machine.</summary>
internal static unsafe class LuaCompatNatives
{
    // The collector parameters 5.1's collectgarbage sets; the 5.4 C API still takes them.
    private const int GcSetPause = 6;
    private const int GcSetStepMultiplier = 7;

    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("newuserdata", (nint)(delegate*<LuaState, int>)&NewUserData),
        ("gcparam", (nint)(delegate*<LuaState, int>)&GcParameter),
    ];

    /// <summary>An empty userdata without a metatable, for newproxy.</summary>
    private static int NewUserData(LuaState s)
    {
        s.Api.NewUserData(s.L, 0);
        return 1;
    }

    /// <summary>gcparam("setpause" or "setstepmul", value): sets the collector parameter.</summary>
    private static int GcParameter(LuaState s)
    {
        var what = s.ToText(1) == "setpause" ? GcSetPause : GcSetStepMultiplier;
        s.Api.Gc(s.L, what, (int)Math.Clamp(s.ToInt64(2), 0, 1_000_000));
        return 0;
    }
}
