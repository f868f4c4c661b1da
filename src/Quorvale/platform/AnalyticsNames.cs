/*
 * Gives code that reports analytics a single spelling for each name, as constants with no logic or
 * state. C# copies a constant's value into every assembly that uses it, so a changed string
 * reaches those callers only once they are compiled again.
 */
namespace Quorvale;

/// <summary>The analytics service's standard event, parameter and user-property names.</summary>
public static class AnalyticsNames
{
    /// <summary>
    /// Each value is the member's name without its prefix, in lower case with underscores between
    /// words: EventSignUp gives sign_up and ParameterGroupId gives group_id.
    /// </summary>
    public const string EventSignUp = "sign_up";
    public const string EventLogin = "login";
    public const string EventLevelUp = "level_up";
    public const string EventPostScore = "post_score";
    public const string EventJoinGroup = "join_group";
    public const string EventShare = "share";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventUnlockAchievement = "unlock_achievement";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string ParameterLevel = "level";
    public const string ParameterCharacter = "character";
    public const string ParameterScore = "score";
    public const string ParameterGroupId = "group_id";
    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";
    public const string ParameterItemName = "item_name";
    public const string ParameterAchievementId = "achievement_id";
    public const string UserPropertySignUpMethod = "sign_up_method";
}
