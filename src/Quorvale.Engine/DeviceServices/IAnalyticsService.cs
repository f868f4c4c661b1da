namespace Quorvale.Engine.DeviceServices;

/// <summary>The analytics service: its dependency check, collection settings, user facts and events with typed parameters.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and fixes) what the service needs; the status is "Available" or the name of what is missing.</summary>
    void CheckAndFixDependencies(Action<string> done);

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void SetUserProperty(string name, string value);

    void SetUserId(string userId);

    /// <summary>Logs an event; parameter values are strings, 64-bit integers or doubles, in the order given.</summary>
    void LogEvent(string name, params (string Name, object Value)[] parameters);
}
