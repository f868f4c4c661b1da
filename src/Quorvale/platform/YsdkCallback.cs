/*
 * Gives scripts static entry points to the player activity and the picture services. Login, share
 * and channel methods go through Call, which hands a method name and arguments to the native
 * bridge. Nothing comes back from them directly: an answer arrives later at a PayCallback method.
 * The picture methods go to PayCallback.Instance instead, with the Lua function wrapped as a
 * PictureCallback.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The scripts' calls into the Android side's payment, login and share SDKs, and the picture services.</summary>
public static class YsdkCallback
{
    /// <summary>
    /// The simulated bridge derives the answering receiver method from this argument; for other
    /// activity calls it takes the one listed in NativeContract.
    /// </summary>
    public static void LoginByQQorWX(int i) => Call("linkYsdkLogin", i);

    public static void WXLoginByAndroid() => Call("WXLogin");

    public static void SwitchLoginBD() => Call("SwitchLogin");

    public static void LoginOut() => Call("letUserLogout");

    public static void AutoLogin() => Call("letUserLogin");

    public static void Login360() => Call("doSdkLogin");

    public static void Init360UserInfo(string uid, int vip_days) => Call("InitUserInfo", uid, vip_days);

    public static void Switch360Account() => Call("doSdkSwitchAccount");

    public static void WXShare(int type, string content, string title, string descriptions)
    {
        EngineLog.Info("微信分享响应");
        Call("WXShare", type, content, title, descriptions);
    }

    /// <summary>Takes a screenshot, then shares its file.</summary>
    public static void JieTuShareAndroid(int type)
    {
        // Runs outside the try in Call, so the exception for a missing camera reaches the caller
        // and nothing is shared.
        var path = PayCallback.JieTuPath();
        EngineLog.Info("截图分享响应");
        Call("JieTuShare", type, path);
    }

    public static void ShareEWMAndroid(byte[] b, int type)
    {
        // Reads the length before Call is entered, so a null array throws to the caller instead of
        // being logged.
        EngineLog.Info("ShareEWMAndroid " + b.Length);
        Call("ShareEWM", b, type);
    }

    public static void LoginThird() => Call("LoginGame");

    public static void LoginOutThird() => Call("LogOutGame");

    /// <summary>
    /// Sends the same activity method as SwitchLoginBD, so a change to how that name is handled
    /// affects both.
    /// </summary>
    public static void SwitchAccountThird() => Call("SwitchLogin");

    /// <summary>The clipboard's text; "" when the Android side cannot be reached.</summary>
    public static string GetClipBoardContent()
    {
        try
        {
            // Needs the string-returning call, because the simulated bridge's CallActivity refuses
            // the clipboard read with an exception.
            return PlatformServices.Native.CallActivityForString(NativeContract.ClipboardRead) ?? "";
        }
        catch (Exception ex)
        {
            Util.LogError(ex.Message);
            return "";
        }
    }

    /// <summary>
    /// The simulated bridge keeps this text as its clipboard, where GetClipBoardContent finds it;
    /// null is stored as "".
    /// </summary>
    public static void CopyClipBoardContent(string content) => Call("CopyClipBoardContent", content);

    public static void RegisterBatteryReceiver() => Call("RegisterBatteryReceiver");

    public static void SDKStartUp(int Channel_id) => Call("SDKStartUp", Channel_id);

    public static void SDKLogin() => Call("SDKLogin");

    /// <summary>Kept for scripts that call it; the channel SDK fetches its product list by itself.</summary>
    public static void SDKGetSkuDetails()
    {
    }

    /// <summary>Kept for scripts that call it; payment goes through the channel SDK's own flow.</summary>
    public static void SDKPayProduct(int a, string b, string c)
    {
    }

    /// <summary>
    /// Without a live receiver the whole call is skipped, so the script's callback is not invoked.
    /// </summary>
    public static void SelectImgFrom(Sprite? sprite, string Url, string uid, LuaFunctionRef? callback) =>
        PayCallback.Instance?.SelectImgFrom(sprite, Url, uid, LuaCallbacks.ToPictureCallback(callback));

    /// <summary>
    /// An empty path from the picker ends the request with a log line only, so scripts must not
    /// wait on the callback.
    /// </summary>
    public static void SelectImgFromAlbum(int maxSize, string Url, string uid, LuaFunctionRef? callback) =>
        PayCallback.Instance?.SelectImgFromAlbum(maxSize, Url, uid, LuaCallbacks.ToPictureCallback(callback));

    /// <summary>
    /// An empty Url or a maxSize of 0 or less is logged and dropped without a callback.
    /// </summary>
    public static void DowloadImgFromServer(int maxSize, string Url, LuaFunctionRef? callback) =>
        PayCallback.Instance?.DownloadImgFromServer(maxSize, Url, LuaCallbacks.ToPictureCallback(callback));

    /// <summary>
    /// Turns any exception from the bridge, such as the one for an unknown method name, into an
    /// error line, so the script carries on without learning of the failure.
    /// </summary>
    private static void Call(string method, params object?[] arguments)
    {
        try
        {
            PlatformServices.Native.CallActivity(method, arguments);
        }
        catch (Exception ex)
        {
            Util.LogError(ex.Message);
        }
    }
}
