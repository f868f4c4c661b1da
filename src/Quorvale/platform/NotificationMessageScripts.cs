namespace Quorvale;

/// <summary>Schedules local notifications and receives push messages.</summary>
public sealed class NotificationMessageScripts : Manager
{
}
