using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Sign in with Apple for scripts, through the plug-in held in <see cref="siwa"/>.</summary>
public sealed class SignInWithAppleManger : Component
{
    public LuaFunctionRef? OnSignInResult;
    public LuaFunctionRef? OnSignIOutResult;

    /// <summary>The Sign in with Apple plug-in; the device's own unless set.</summary>
    public IAppleSignIn? siwa;

    /// <summary>The scripts' functions are this component's to release.</summary>
    protected override void OnDestroyed()
    {
        OnSignInResult?.Release();
        OnSignIOutResult?.Release();
    }

    public void SignIn() => (siwa ?? PlatformServices.AppleSignIn).Login(answer =>
    {
        if (!string.IsNullOrEmpty(answer.Error))
        {
            OnSignInResult?.Call(answer.CredentialState, answer.Error, "", "", "", "", 0);
        }
        else
        {
            OnSignInResult?.Call(answer.CredentialState, "ok", answer.DisplayName, answer.Email, answer.IdToken, answer.UserId, answer.UserDetectionStatus);
        }
    });

    public void SignOut()
    {
        OnSignIOutResult?.Call();
    }
}
