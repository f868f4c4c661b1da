namespace Quorvale;

/// <summary>The Lua folders of the development and downloaded layouts and two switches of the Lua host.</summary>
public static class LuaConst
{
    public static readonly string osDir = "Android";

    // Read per use from the current engine: each application has its own folders.
    public static string luaDir => Engine.Engine.Current.Device.ApplicationDataPath + "/Quorvale/Lua";

    public static string bindingLuaDir => Engine.Engine.Current.Device.ApplicationDataPath + "/Quorvale/Binding/Lua";

    /// <summary>The downloaded Lua folder.</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Engine.Engine.Current.Device.PersistentDataFolder, osDir);

    /// <summary>Where a remote Lua debugger's client script would be looked for.</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    public static readonly bool openLuaSocket = true;

    public static readonly bool openLuaDebugger = false;
}
