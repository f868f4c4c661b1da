namespace Quorvale.Engine.DeviceServices;

/// <summary>The attribution-analytics service of the phone (install attribution and rich events).</summary>
public interface IAttributionSdk
{
    void SetDeveloperKey(string devKey);

    /// <summary>The service's own id for this install.</summary>
    string GetDeviceId();

    void SetCustomerUserId(string userId);

    void SetAndroidId(string androidId);

    void SetAppId(string appId);

    /// <summary>Starts the service; callbacks go to the scene object of that name.</summary>
    void Init(string devKey, string callbackObjectName);

    void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values);
}
