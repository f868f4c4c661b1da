using Quorvale.Lua;

namespace Quorvale;

/// <summary>The accessors through which scripts reach the shell's managers, and two relays of raw data to a Lua function.</summary>
public static class LuaHelper
{
    private const string FpsName = "Fps";

    /// <summary>A type of the shell's own code with that full name, or none; scripts can hand it back (to GetComponent) but reach nothing through it.</summary>
    /// <summary>The shell type of that full name when scripts may reach it (it is exposed); none otherwise.</summary>
    public static Type? GetType(string classname) =>
        typeof(LuaHelper).Assembly.GetType(classname) is { } type && Lua.Binding.LuaTypeRegistry.Find(type) is not null ? type : null;

    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);

    public static TimerManager? GetTimerManager() => Get<TimerManager>(ManagerName.Timer);

    public static TPAtlasManager? GetTPManager() => Get<TPAtlasManager>(ManagerName.TPAtlas);

    public static SceneLoadManager? GetSceneManager() => Get<SceneLoadManager>(ManagerName.SceneLoad);

    /// <summary>The frame-rate display registered as "Fps", whatever its type.</summary>
    public static object? GetFPS() => Facade.Instance.GetManager(FpsName);

    /// <summary>The player's stored settings (kept in the data folder), where the shell also keeps the volumes.</summary>
    public static Engine.Storage.StoredSettings GetSettings() => Engine.Engine.Current.Settings;

    public static NotificationMessageScripts? GetNotificationMessage() => Get<NotificationMessageScripts>(ManagerName.NotificationMessage);

    public static CameraManager? GetCameraManager() => Get<CameraManager>(ManagerName.Camera);

    /// <summary>The application root's frame timer (not a facade manager), or none before the root exists.</summary>
    public static Timer? GetTimer() => AppRoot.InstanceOrNull?.timer;

    public static IAPManager? GetIAPManager() => Get<IAPManager>(ManagerName.IAP);

    public static FireBaseManager? GetFireBaseManager() => Get<FireBaseManager>(ManagerName.FireBase);

    public static GooglePlayManger? GetGooglePlayManger() => Get<GooglePlayManger>(ManagerName.GooglePlay);

    public static GameCenterManager? GetGameCenterManger() => Get<GameCenterManager>(ManagerName.GameCenter);

    public static FacebookManager? GetFacebookManger() => Get<FacebookManager>(ManagerName.Facebook);

    public static AFEventManager? GetAFEventManager() => Get<AFEventManager>(ManagerName.AFEvent);

    public static DictionaryManager? GetDictionaryManager() => Get<DictionaryManager>(ManagerName.Dictionary);

    /// <summary>Hands the first <c>Length</c> bytes of <paramref name="data"/> to <paramref name="func"/> as one Lua string.</summary>
    public static void OnCallLuaFunc(LuaByteBuffer? data, LuaFunctionRef? func)
    {
        // Without bytes there is nothing to relay: the function is not called, and the log shows a length of 0.
        var bytes = data?.buffer;
        if (bytes is not null && !LuaFunctionRef.IsNone(func))
        {
            func!.Call(new ArraySegment<byte>(bytes, 0, Math.Clamp(data!.Length, 0, bytes.Length)));
        }

        func?.Release();

        Util.LogWarning("OnCallLuaFunc length:>>" + (bytes?.Length ?? 0));
    }

    /// <summary>Logs the text and its length, then hands it to <paramref name="func"/> when one is given.</summary>
    public static void OnJsonCallFunc(string data, LuaFunctionRef? func)
    {
        Util.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (!LuaFunctionRef.IsNone(func))
        {
            func!.Call(data);
        }

        func?.Release();
    }

    private static T? Get<T>(string name) where T : class => Facade.Instance.GetManager<T>(name);
}
