namespace Quorvale;

/// <summary>Sign-in through the Android games service.</summary>
public sealed class GooglePlayManger : Manager
{
}
