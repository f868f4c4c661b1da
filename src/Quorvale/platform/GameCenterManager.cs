namespace Quorvale;

/// <summary>Sign-in through the iOS games service.</summary>
public sealed class GameCenterManager : Manager
{
}
