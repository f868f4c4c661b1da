namespace Quorvale.Engine.DeviceServices;

/// <summary>The device's local notifications: schedule one, cancel one by id.</summary>
public interface ILocalNotifications
{
    void SendNotification(LocalNotification notification);

    void CancelNotification(int id);
}
