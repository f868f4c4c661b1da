/*
 * Simulates an attribution service by holding settings and events in memory. Init stores the key
 * and callback name and marks the service started, while TrackRichEvent adds to the list that
 * Events exposes. No order is enforced and events tracked before Init are kept, but Init logs the
 * AppId held at that moment, so SetAppId has to come first for the id to show.
 */
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The attribution service of the simulated device: keeps what it was told and logs events (never the key).</summary>
public sealed class SimulatedAttributionSdk : IAttributionSdk
{
    private readonly List<(string Name, Dictionary<string, string> Values)> events = new();
    /// <summary>
    /// Null until SetDeveloperKey or Init gives one; readers learn only through HasDeveloperKey
    /// whether it is set.
    /// </summary>
    private string? devKey;

    public bool IsStarted { get; private set; }

    public string CustomerUserId { get; private set; } = "";

    public string AndroidId { get; private set; } = "";

    public string AppId { get; private set; } = "";

    public string CallbackObjectName { get; private set; } = "";

    public bool HasDeveloperKey => !string.IsNullOrEmpty(devKey);

    /// <summary>Every event tracked so far, with a copy of its values at the time.</summary>
    public IReadOnlyList<(string Name, Dictionary<string, string> Values)> Events => events;

    public void SetDeveloperKey(string key) => devKey = key;

    /// <summary>
    /// The cut is limited to the id's own length, since a fixed 16 would throw on a shorter id: 10
    /// characters give a 14-character result.
    /// </summary>
    public string GetDeviceId() => "sim-" + Engine.Engine.Current.Device.UniqueId[..Math.Min(16, Engine.Engine.Current.Device.UniqueId.Length)];

    public void SetCustomerUserId(string userId) => CustomerUserId = userId;

    public void SetAndroidId(string androidId) => AndroidId = androidId;

    public void SetAppId(string appId) => AppId = appId;

    public void Init(string key, string callbackObjectName)
    {
        // Replaces a key set earlier through SetDeveloperKey.
        devKey = key;
        CallbackObjectName = callbackObjectName;
        IsStarted = true;
        EngineLog.Info($"Attribution service started for app '{AppId}' (callbacks to '{callbackObjectName}').");
    }

    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        // The copy lets the caller reuse its dictionary without changing the recorded event.
        events.Add((eventName, new Dictionary<string, string>(values)));
        EngineLog.Info($"Attribution event \"{eventName}\" with {values.Count} value(s).");
    }
}
