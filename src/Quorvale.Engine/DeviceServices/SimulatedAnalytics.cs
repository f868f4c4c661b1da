/*
 * Turns analytics and messaging calls into entries in the shared device's log, keyed by service
 * and method name. The setters and LogEvent only record, while both dependency checks go through
 * Check, which asks the device and passes a status string on once the answer arrives. In the other
 * direction, DeliverToken and DeliverMessage raise the two events and record nothing themselves.
 */
using System.Globalization;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The analytics and push messaging of the simulated device: events are recorded; the dependency checks answer
/// "Available" unless the scenario answers failure (then the answer's "status", or "UnavailableOther").
/// </summary>
public sealed class SimulatedAnalytics(SimulatedDevice device) : IAnalyticsService, IPushMessaging
{
    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
    [
        DeviceCallSchema.Asks("Analytics.CheckAndFixDependencies", AnswerValue.Text("status")),
        DeviceCallSchema.Asks("Messaging.CheckAndFixDependencies", AnswerValue.Text("status")),
        DeviceCallSchema.Tells("Analytics.SetAnalyticsCollectionEnabled"),
        DeviceCallSchema.Tells("Analytics.SetSessionTimeoutDuration"),
        DeviceCallSchema.Tells("Analytics.SetUserProperty"),
        DeviceCallSchema.Tells("Analytics.SetUserId"),
        DeviceCallSchema.Tells("Analytics.LogEvent"),
        DeviceCallSchema.Tells("Messaging.TokenReceived"),
        DeviceCallSchema.Tells("Messaging.NotificationOpened"),
    ];

    /// <summary>
    /// With no subscriber at the moment of delivery the token is dropped, not kept for later.
    /// </summary>
    public event Action<object, string>? TokenReceived;

    public event Action<object, PushMessage>? MessageReceived;

    /// <summary>
    /// Both interfaces declare this method, so each is implemented explicitly; the service name
    /// keeps the keys apart and lets a scenario fail one check but not the other.
    /// </summary>
    void IAnalyticsService.CheckAndFixDependencies(Action<string> done) => Check("Analytics", done);

    void IPushMessaging.CheckAndFixDependencies(Action<string> done) => Check("Messaging", done);

    public void SetAnalyticsCollectionEnabled(bool enabled) => device.Record("Analytics", "SetAnalyticsCollectionEnabled", enabled);

    /// <summary>
    /// Records whole minutes with the fraction cut off: 90 seconds is logged as 1.
    /// </summary>
    public void SetSessionTimeoutDuration(TimeSpan timeout) => device.Record("Analytics", "SetSessionTimeoutDuration", (long)timeout.TotalMinutes);

    public void SetUserProperty(string name, string value) => device.Record("Analytics", "SetUserProperty", name, value);

    public void SetUserId(string userId) => device.Record("Analytics", "SetUserId", userId);

    /// <summary>
    /// Each parameter becomes one argument after the event name, so ("level", 3) is logged as
    /// level=3.
    /// </summary>
    public void LogEvent(string name, params (string Name, object Value)[] parameters) =>
        device.Record("Analytics", "LogEvent", [name, .. parameters.Select(p => (object?)(p.Name + "=" + Text(p.Value)))]);

    /// <summary>Delivers a registration token as the messaging service would.</summary>
    public void DeliverToken(string token) => TokenReceived?.Invoke(this, token);

    /// <summary>Delivers a push message as the messaging service would.</summary>
    public void DeliverMessage(PushMessage message) => MessageReceived?.Invoke(this, message);

    /// <summary>
    /// Quotes keep the text "3" distinct from the number 3, and the invariant culture keeps logs
    /// equal on every machine.
    /// </summary>
    private static string Text(object value) => value switch
    {
        string s => "\"" + s + "\"",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The default success lets a check with no scripted answer complete on a later frame instead
    /// of staying pending.
    /// </summary>
    private void Check(string service, Action<string> done) =>
        device.Ask(service, "CheckAndFixDependencies", [], answer =>
            done(answer.Succeeded ? "Available" : answer.Value("status", "UnavailableOther")), DeviceAnswer.Success);
}
