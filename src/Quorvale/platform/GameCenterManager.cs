using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Sign-in with Game Center and the player's picture, for scripts.</summary>
public sealed class GameCenterManager : Manager
{
    public LuaFunctionRef? OnLoginResult;
    public LuaFunctionRef? OnSignIOutResult;

    /// <summary>The scripts' functions are this component's to release.</summary>
    protected override void OnDestroyed()
    {
        OnLoginResult?.Release();
        OnSignIOutResult?.Release();
    }

    /// <summary>Kept for scripts that call it; Game Center needs no set-up.</summary>
    public void Init()
    {
    }

    public void SignIn()
    {
        var center = PlatformServices.GameCenter;
        center.Authenticate(ok =>
        {
            OnLoginResult?.Call(ok ? [center.UserId, center.UserName, 1] : ["", "", 0]);
        });
    }

    /// <summary>Only tells the scripts: Game Center has no sign-out of its own.</summary>
    public void SignOut()
    {
        OnSignIOutResult?.Call();
    }

    /// <summary>The player's picture: the function gets (success, picture).</summary>
    public void RetrieveProfilePhoto(LuaFunctionRef? function)
    {
        using var _ = function;
        var callback = LuaCallbacks.ToPhotoCallback(function);
        if (callback is null)
        {
            return;
        }

        var image = PlatformServices.GameCenter.UserImage;
        if (image is null)
        {
            callback(false, null);
            return;
        }

        callback(true, new Sprite(image, new Rect(0, 0, image.Width, image.Height), Vector2.Zero));
    }
}
