/*
 * Passes the scripts' analytics calls to the platform's analytics service, keeping no state or
 * queue of its own. InitFirebase has the service check its dependencies and turns collection on in
 * the answer; the other methods each become one service call, sent at once whatever InitFirebase
 * reported. They differ in the event name and in which argument is paired with which parameter
 * name.
 */
using Quorvale.Engine;
using Quorvale.Engine.DeviceServices;

namespace Quorvale;

/// <summary>The analytics service for scripts: its start and its standard events.</summary>
public sealed class FireBaseManager : Manager
{
    private static IAnalyticsService Analytics => PlatformServices.Analytics;

    public void InitFirebase() => Analytics.CheckAndFixDependencies(status =>
    {
        // The status is matched as exact text; any other value leaves collection and the session
        // timeout untouched and is only logged.
        if (status == "Available")
        {
            Analytics.SetAnalyticsCollectionEnabled(true);
            Analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        }
        else
        {
            EngineLog.Info("Could not resolve all Firebase dependencies: " + status);
        }
    });

    /// <summary>
    /// The property's name is fixed and the argument is its value, so a second call sends the same
    /// name with a new value.
    /// </summary>
    public void SetUserProperty(string property) => Analytics.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, property);

    public void SetUserId(string userId) => Analytics.SetUserId(userId);

    public void AnalyticsSignUp() => Analytics.LogEvent(AnalyticsNames.EventSignUp);

    public void AnalyticsLogin() => Analytics.LogEvent(AnalyticsNames.EventLogin);

    public void AnalyticsLevelUp(string CharacterName, int levelNum) => Analytics.LogEvent(
        AnalyticsNames.EventLevelUp,
        (AnalyticsNames.ParameterLevel, (long)levelNum),
        (AnalyticsNames.ParameterCharacter, CharacterName),
        ("hit_accuracy", (double)3.14f));

    public void AnalyticsScore(double score) => Analytics.LogEvent(AnalyticsNames.EventPostScore, (AnalyticsNames.ParameterScore, score));

    public void AnalyticsGroupJoin(string group_id) => Analytics.LogEvent(AnalyticsNames.EventJoinGroup, (AnalyticsNames.ParameterGroupId, group_id));

    public void AnalyticsShare(string content_type, string item_id) => Analytics.LogEvent(
        AnalyticsNames.EventShare, (AnalyticsNames.ParameterContentType, content_type), (AnalyticsNames.ParameterItemId, item_id));

    public void AnalyticsEarnVirtualCurrency(string virtual_currency_name, double value) => Analytics.LogEvent(
        AnalyticsNames.EventEarnVirtualCurrency, (AnalyticsNames.ParameterVirtualCurrencyName, virtual_currency_name), (AnalyticsNames.ParameterValue, value));

    public void AnalyticsSpendVirtualCurrency(string item_name, string virtual_currency_name, double value) => Analytics.LogEvent(
        AnalyticsNames.EventSpendVirtualCurrency,
        (AnalyticsNames.ParameterItemName, item_name),
        (AnalyticsNames.ParameterVirtualCurrencyName, virtual_currency_name),
        (AnalyticsNames.ParameterValue, value));

    /// <summary>
    /// The id travels as a double, which holds whole numbers exactly up to 2^53; larger ids can be
    /// rounded.
    /// </summary>
    public void AnalyticsUnlockAchievement(double achievement_id) =>
        Analytics.LogEvent(AnalyticsNames.EventUnlockAchievement, (AnalyticsNames.ParameterAchievementId, achievement_id));

    public void AnalyticsTutorialBegin() => Analytics.LogEvent(AnalyticsNames.EventTutorialBegin);

    public void AnalyticsTutorialComplete() => Analytics.LogEvent(AnalyticsNames.EventTutorialComplete);
}
