using System.Collections;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>A share button: takes a screenshot without itself in it and hands the file to the Android share sheet.</summary>
public sealed class FacebookShareButton : Component
{
    /// <summary>Hears the share sheet's answer.</summary>
    public LuaFunctionRef? OnShareCallback;

    /// <summary>The scripts' functions are this component's to release.</summary>
    protected override void OnDestroyed()
    {
        OnShareCallback?.Release();
    }

    public void _OnButtonClick() => OnShareButton("image/*", "选择分享方式", "分享标题", "screenshot.png");

    public void OnShareButton(string sType, string sSubject, string sTitle, string screenshotFileName)
    {
        // The screenshot is deleted and written again: its name must keep it inside the data folder.
        var path = AccessPolicy.CheckPathIn(Engine.Engine.Current.Device.PersistentDataFolder, screenshotFileName, "FacebookShareButton.OnShareButton");
        Transform.LocalScale = Vector3.Zero;
        StartRoutine(ShareWhenCaptured(sType, sSubject, sTitle, path));
    }

    /// <summary>The Android side's answer of the share sheet.</summary>
    public void OnFacebookShareNativeCallback(string result)
    {
        OnShareCallback?.Call(result);
    }

    private IEnumerator ShareWhenCaptured(string sType, string sSubject, string sTitle, string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        yield return Wait.EndOfFrame;
        ScreenCapture.CaptureScreenshot(path);
        while (!File.Exists(path))
        {
            yield return Wait.NextFrame;
        }

        using (ShareSheetAsker.Asking(SceneObject))
        {
            AndroidAuxiliary.OnSharePhoto(sType, sSubject, sTitle, path);
        }
    }
}
