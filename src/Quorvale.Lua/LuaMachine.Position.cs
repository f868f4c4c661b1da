using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

public sealed unsafe partial class LuaMachine
{
    private int whereRef = -1;

    /// <summary>"script:line" of the script whose call into the shell is running now, or none when no script is running.</summary>
    /// <remarks>For messages that tell a developer which line asked for something; main thread only, like every call.</remarks>
    public string? ScriptPosition()
    {
        if (IsDisposed)
        {
            return null;
        }

        if (whereRef < 0)
        {
            whereRef = BindField("where");
        }

        var l = CurrentThread;
        var top = api.GetTop(l);
        try
        {
            api.PushRawI(l, registry, whereRef);
            return api.PCall(l, 0, 1, 0) == StatusOk && api.Type(l, -1) == TypeString ? ReadText(api, l, -1) : null;
        }
        finally
        {
            api.SetTop(l, top);
        }
    }
}
