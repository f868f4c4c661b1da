namespace Quorvale.Engine.DeviceServices;

/// <summary>One local notification as the notification plug-in takes it.</summary>
public sealed record LocalNotification(
    int Id,
    long DelaySeconds,
    string Title,
    string Text,
    Color BackgroundColor,
    bool Sound,
    bool Vibrate,
    bool Lights,
    string LargeIcon,
    string ExecuteMode);
