using Quorvale.Engine.Diagnostics;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

public sealed unsafe partial class LuaMachine
{
    private int describer;

    /// <summary>The profiler of the engine this machine runs in, when it records and the call is on that engine's thread.</summary>
    private FrameProfiler? RecordingProfiler() =>
        App.Engine is { Profiler.Enabled: true } engine && engine.MainThreadId == Environment.CurrentManagedThreadId ? engine.Profiler : null;

    /// <summary>Where the function about to be called was defined ("Logic/Hall:101"), for the profiler's callback list.</summary>
    private string CallbackName(nint l, int arguments)
    {
        var top = api.GetTop(l);
        if (describer == 0)
        {
            RunBuiltIn("describe", BuiltInScript("describe"), () => 0);
            describer = api.Ref(main, registry);
        }

        api.PushRawI(l, registry, describer);
        api.PushValue(l, top - arguments);
        var name = api.PCall(l, 1, 1, 0) == StatusOk ? ReadText(api, l, -1) : "?";
        api.SetTop(l, top);
        return name;
    }
}
