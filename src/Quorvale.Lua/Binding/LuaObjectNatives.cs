namespace Quorvale.Lua.Binding;

/// <summary>The managed halves of the metamethods every shell object shares.</summary>
internal static unsafe class LuaObjectNatives
{
    /// <summary>__gc: the userdata is gone, so its object is no longer held for Lua.</summary>
    public static int Collect(LuaState s)
    {
        if (s.Type(1) == Native.LuaApi.TypeUserData)
        {
            var pointer = (LuaUserData*)s.Api.ToUserData(s.L, 1);
            // The mark and size are checked before the memory is treated as a shell header,
            // because other userdata has a different layout.
            if (LuaUserData.IsOurs(pointer, s.Api.RawLength(s.L, 1)))
            {
                s.Machine.ReleaseUserData(pointer);
            }
        }

        return 0;
    }

    public static int ToText(LuaState s)
    {
        s.PushText(s.ObjectAt(1)?.ToString() ?? "nil");
        return 1;
    }
}
