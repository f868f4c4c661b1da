namespace Quorvale.Engine.DeviceServices;

/// <summary>The push-messaging service: its dependency check and its token and message events.</summary>
public interface IPushMessaging
{
    /// <summary>Checks what the service needs; the status may arrive on another thread.</summary>
    void CheckAndFixDependencies(Action<string> done);

    event Action<object, string>? TokenReceived;

    event Action<object, PushMessage>? MessageReceived;
}
