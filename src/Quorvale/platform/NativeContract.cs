namespace Quorvale;

/// <summary>
/// What the shell fixes of its own Android side, in one place: the player activity's methods, the helper classes' static
/// methods, and for each the callback by which the Java side answers (to the managers' object "GameManager", or for the
/// share sheet to the share button). Result strings are the Java side's own and pass through the shell unread.
/// </summary>
public static class NativeContract
{
    /// <summary>The scene object the Java side sends its answers to.</summary>
    public const string ReceiverObject = StartUpCommand.ManagersObjectName;

    public const string ShareUtilClass = "com.quorvale.veltauxiliary.ShareUtil";

    public const string VibratorClass = "com.quorvale.veltauxiliary.VibratorUtil";

    public const string HandheldVibratorClass = "com.quorvale.handheldvibrate.VibratorUtil";

    /// <summary>The share button's receiver of the share sheet's answer.</summary>
    public const string ShareSheetAnswer = nameof(FacebookShareButton.OnFacebookShareNativeCallback);

    /// <summary>The one activity method that returns a value (a string).</summary>
    public const string ClipboardRead = "GetClipBoardContent";

    /// <summary>
    /// Every player-activity method, with the <see cref="PayCallback"/> method its answer arrives through (none: the call
    /// is not answered). "linkYsdkLogin" answers through <see cref="LinkYsdkLoginAnswer"/> by its argument.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string?> ActivityMethods = new Dictionary<string, string?>(StringComparer.Ordinal)
    {
        ["linkYsdkLogin"] = nameof(PayCallback.YSDKWeChartLoginBack),
        ["WXLogin"] = nameof(PayCallback.WXLoginBack),
        ["SwitchLogin"] = nameof(PayCallback.BDLoginBack),
        ["letUserLogout"] = null,
        ["letUserLogin"] = nameof(PayCallback.MuAntLoginBack),
        ["doSdkLogin"] = nameof(PayCallback.Login360Back),
        ["InitUserInfo"] = null,
        ["doSdkSwitchAccount"] = nameof(PayCallback.Login360Back),
        ["WXShare"] = null,
        ["JieTuShare"] = null,
        ["ShareEWM"] = null,
        ["LoginGame"] = nameof(PayCallback.ThirdLoginBack),
        ["LogOutGame"] = nameof(PayCallback.ThirdLogOutGameBack),
        [ClipboardRead] = null,
        ["CopyClipBoardContent"] = null,
        ["RegisterBatteryReceiver"] = null,
        ["SDKStartUp"] = null,
        ["SDKLogin"] = nameof(PayCallback.GoogleLoginBack),
    };

    /// <summary>Every helper-class static method, with whether the share sheet answers it.</summary>
    public static readonly IReadOnlyDictionary<(string Class, string Method), bool> StaticMethods = new Dictionary<(string, string), bool>
    {
        [(ShareUtilClass, "JieTuShare")] = true,
        [(VibratorClass, "Vibrate")] = false,
        [(HandheldVibratorClass, "Vibrate")] = false,
    };

    /// <summary>Every method of <see cref="PayCallback"/> by which the Java side answers or speaks unasked (public, one string).</summary>
    public static readonly IReadOnlyList<string> ReceiverMethods = typeof(PayCallback)
        .GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
        .Where(m => m.ReturnType == typeof(void) && m.GetParameters() is [{ ParameterType: var type }] && type == typeof(string))
        .Select(m => m.Name)
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>True for a method of <see cref="PayCallback"/> by which the Java side answers (public, one string).</summary>
    public static bool IsReceiverMethod(string name) => ReceiverMethods.Contains(name, StringComparer.Ordinal);

    /// <summary>The answer of "linkYsdkLogin": 1 signs in with QQ, any other number with WeChat.</summary>
    public static string LinkYsdkLoginAnswer(object? kind) =>
        kind is 1 ? nameof(PayCallback.QQLoginBack) : nameof(PayCallback.YSDKWeChartLoginBack);
}
