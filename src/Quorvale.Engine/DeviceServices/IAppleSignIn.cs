namespace Quorvale.Engine.DeviceServices;

/// <summary>The Sign in with Apple plug-in.</summary>
public interface IAppleSignIn
{
    void Login(Action<AppleSignInAnswer> done);
}
