/*
 * Records attribution calls on the shared device under one service name, with no call waiting for
 * an answer. SetDeveloperKey and Init both swap the key for a placeholder before it reaches the
 * log. GetDeviceId is the exception: it records nothing and derives its result from the current
 * engine's device.
 */
namespace Quorvale.Engine.DeviceServices;

/// <summary>The attribution service of the simulated device: records what it is told, the developer key only as "(secret)".</summary>
public sealed class SimulatedAttributionSdk(SimulatedDevice device) : IAttributionSdk
{
    private const string Service = "Attribution";

    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
        new[] { "SetDeveloperKey", "SetCustomerUserId", "SetAndroidId", "SetAppId", "Init", "TrackRichEvent" }.Select(m => DeviceCallSchema.Tells(Service + "." + m)).ToArray();
    private const string Secret = "(secret)";

    public void SetDeveloperKey(string devKey) => device.Record(Service, "SetDeveloperKey", Secret);

    public string GetDeviceId()
    {
        var id = Engine.Current.Device.UniqueId;
        // Takes at most 16 characters; the minimum keeps the range valid, so a 10-character id is
        // used whole.
        return "sim-" + id[..Math.Min(16, id.Length)];
    }

    public void SetCustomerUserId(string userId) => device.Record(Service, "SetCustomerUserId", userId);

    public void SetAndroidId(string androidId) => device.Record(Service, "SetAndroidId", androidId);

    public void SetAppId(string appId) => device.Record(Service, "SetAppId", appId);

    /// <summary>
    /// The callback object name is recorded only; nothing is sent to that object from here.
    /// </summary>
    public void Init(string devKey, string callbackObjectName) => device.Record(Service, "Init", Secret, callbackObjectName);

    /// <summary>
    /// The pairs go in as one array, so the call has two arguments however many values there are.
    /// </summary>
    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        device.Record(Service, "TrackRichEvent", eventName, values.Select(v => v.Key + "=" + v.Value).ToArray());
}
