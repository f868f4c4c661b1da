namespace Quorvale.Engine.DeviceServices;

/// <summary>What the native side sends without being asked: a message to the native-callback receiver, a new push token, or a push notification the player opened.</summary>
public enum DeviceMessageKind
{
    Native,
    PushToken,
    PushOpened,
}
