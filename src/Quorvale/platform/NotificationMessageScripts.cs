using Quorvale.Engine;
using Quorvale.Engine.DeviceServices;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// Local notifications while the game is in the background: a script function schedules them when the game leaves the
/// foreground, and they are cancelled when it returns. Also listens to push messaging.
/// </summary>
/// <remarks>
/// A phone leaves the foreground when it pauses the game; a desktop window when it loses focus (minimising it does both).
/// </remarks>
public sealed class NotificationMessageScripts : Manager
{
    public int androidId;
    public LuaFunctionRef? notificationFunc;

    private static readonly Color NotificationColor = new(255 / 255f, 68 / 255f, 68 / 255f, 1f);

    protected override void OnCreated()
    {
        var messaging = PlatformServices.Messaging;
        messaging.CheckAndFixDependencies(status =>
        {
            if (status == "Available")
            {
                messaging.TokenReceived += OnTokenReceived;
                messaging.MessageReceived += OnMessageReceived;
            }
            else
            {
                EngineLog.Error($"Could not resolve all Firebase dependencies: {status}");
            }
        });
    }

    protected override void OnDestroyed()
    {
        PlatformServices.Messaging.TokenReceived -= OnTokenReceived;
        PlatformServices.Messaging.MessageReceived -= OnMessageReceived;
        RemoveNotificationFunc();
    }

    /// <summary>Schedules <paramref name="message"/> for today at <paramref name="hour"/>:00:00 local time; it fires once.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="hour"/> is outside 0 to 23.</exception>
    public void NotificationMessage(string message, int hour, bool isRepeatDay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(hour);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hour, 23);
        var today = DateTime.Now;
        NotificationMessage(message, new DateTime(today.Year, today.Month, today.Day, hour, 0, 0, DateTimeKind.Local), false);
    }

    /// <summary>Schedules <paramref name="message"/> for <paramref name="newDate"/>; it fires once (<paramref name="isRepeatDay"/> is kept for scripts).</summary>
    public void NotificationMessage(string message, DateTime newDate, bool isRepeatDay)
    {
        androidId++;
        var delay = (long)(newDate - DateTime.Now).TotalSeconds;
        PlatformServices.Notifications.SendNotification(new LocalNotification(
            androidId, delay, BuildSettings.Current.ProductName, message, NotificationColor, Sound: true, Vibrate: true, Lights: true, "app_icon", "Inexact"));
    }

    public void AddNotificationFunc(LuaFunctionRef? luac)
    {
        notificationFunc?.Release();
        notificationFunc = luac;
    }

    public void RemoveNotificationFunc()
    {
        notificationFunc?.Release();
        notificationFunc = null;
    }

    /// <summary>Kept for scripts that call it; ratings are asked for elsewhere.</summary>
    public void IOSScore()
    {
    }

    public void OnTokenReceived(object sender, string token) => EngineLog.Info("Received Registration Token: ");

    public void OnMessageReceived(object sender, PushMessage e) => EngineLog.Info("Received a new message from: " + e.From);

    protected override void OnPause(bool paused)
    {
        if (Engine.Engine.Current.Device.IsMobile)
        {
            LeaveOrReturn(background: paused);
        }
    }

    protected override void OnFocus(bool focused)
    {
        if (!Engine.Engine.Current.Device.IsMobile)
        {
            LeaveOrReturn(background: !focused);
        }
    }

    private void LeaveOrReturn(bool background)
    {
        if (background)
        {
            notificationFunc?.Call();

            return;
        }

        for (var id = androidId; id >= 1; id--)
        {
            PlatformServices.Notifications.CancelNotification(id);
        }

        androidId = 0;
    }
}
