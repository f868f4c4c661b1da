namespace Quorvale.Engine.DeviceServices;

/// <summary>The local notifications of the simulated device: recorded, and kept while scheduled.</summary>
public sealed class SimulatedNotifications(SimulatedDevice device) : ILocalNotifications
{
    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
        [DeviceCallSchema.Tells("Notifications.SendNotification"), DeviceCallSchema.Tells("Notifications.CancelNotification")];

    private readonly Dictionary<int, LocalNotification> scheduled = new();

    /// <summary>The notifications scheduled and not cancelled, by id.</summary>
    public IReadOnlyDictionary<int, LocalNotification> Scheduled => scheduled;

    public void SendNotification(LocalNotification n)
    {
        scheduled[n.Id] = n;
        device.Record("Notifications", "SendNotification", n.Id, n.DelaySeconds, n.Title, n.Text, n.BackgroundColor.ToString(), n.Sound, n.Vibrate, n.Lights, n.LargeIcon, n.ExecuteMode);
    }

    public void CancelNotification(int id)
    {
        scheduled.Remove(id);
        device.Record("Notifications", "CancelNotification", id);
    }
}
