/*
 * Carries the native side's answers on payment, login, sharing and device matters over to the
 * scripts. An answer arrives by method name, the method picks the script function for it, and
 * Relay calls that function on GamePayHandle with the text. The Android log and Alipay methods
 * stop at the log, and SDKGetSkuDetailsBack goes to GlobalListener instead. The component attaches
 * itself to the application when created and detaches when destroyed, so callers of Instance must
 * be ready for null outside that span.
 */
using Quorvale.Engine;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>
/// Receives the native side's answers by method name on the managers' object and relays each string, unchanged, to the
/// scripts' payment handler <c>GamePayHandle</c> (or <c>GlobalListener</c>); also runs the picture services.
/// </summary>
public sealed partial class PayCallback : Component
{
    private const string PayHandle = "GamePayHandle";

    /// <summary>The current application's receiver, set when it is created at start-up.</summary>
    public static PayCallback? Instance => AppInstance.Current.FindService<PayCallback>() is { IsDestroyed: false } receiver ? receiver : null;

    protected override void OnCreated() => World.Engine.App.Attach(this);

    /// <summary>
    /// Pairs with OnCreated. Instance tests IsDestroyed as well, so a destroyed receiver that is
    /// still found there reads as null.
    /// </summary>
    protected override void OnDestroyed() => World.Engine.App.Detach(this);

    public void AndroidLog(string msg) => Util.Log("AndoridLog  : " + msg);

    public void AndroidErr(string msg) => Util.LogError("AndoridErr  : " + msg);

    /// <summary>
    /// Ends in the log: unlike MidasPayRequestBack, it passes nothing to the scripts.
    /// </summary>
    public void AlipayResult(string result) => Util.LogWarning(" 支付宝返回 !!!! ！！！" + result);

    public void AlipayBegin(string str) => Util.LogWarning(" 支付宝拉起 !!!! ！！！" + str);

    public void MidasPayRequestBack(string result) => Relay("MidasPayResult", result);

    /// <summary>
    /// For the answer "x", Relay first logs the third argument, then calls BDPayResult with "x";
    /// methods that give no third argument relay without that log line.
    /// </summary>
    public void BDPayRequestBack(string result) => Relay("BDPayResult", result, "百度回调成功");

    public void Pay360RequestBack(string result) => Relay("Pay360Result", result, "360回调成功");

    public void PayMuAntRequestBack(string result) => Relay("PayMuAntResult", result, "木蚂蚁回调成功");

    public void PayThirdRequestBack(string result) => Relay("PayThirdResult", result, "第三方渠道支付回调成功");

    public void WXPayTips(string msg)
    {
        Util.LogError("WXPayTips  : " + msg);
        Relay("WXPayTips", msg);
    }

    public void AndroidWindowTips(string msg) => Relay("AndroidWindowTips", msg);

    /// <summary>
    /// Goes to IOSPayVerify, whereas IOSPayRequestBack goes to IOSPayRequestBackFun, so the two iOS
    /// payment answers reach different script functions.
    /// </summary>
    public void IOSResult(string result)
    {
        Util.LogWarning("IOSResult    :     " + result);
        Relay("IOSPayVerify", result);
    }

    public void IOSPayRequestBack(string result) => Relay("IOSPayRequestBackFun", result);

    /// <summary>
    /// The method name and the quoted script name are both matched as text and are spelled
    /// differently (WeChart, WeCart); changing one side alone breaks the link.
    /// </summary>
    public void WeChartLoginBack(string result) => Relay("WeCartLoginCallFun", result);

    public void WXLoginBack(string result) => Relay("WXLoginCallFun", result, "微信登录回调成功");

    public void YSDKWeChartLoginBack(string result) => Relay("YSDKWeCartLoginCallFun", result);

    public void QQLoginBack(string result) => Relay("QQLoginCallFun", result);

    public void IosUniqueuniqueDeviceIdentifier(string result) => Relay("IosUniqueuniqueDeviceIdentifierFun", result);

    public void IosUniqueuniqueuniqueGlobalDeviceIdentifier(string result) => Relay("IosUniqueuniqueuniqueGlobalDeviceIdentifierFun", result);

    public void BDLoginBack(string result) => Relay("BDLoginCallFun", result);

    public void Login360Back(string result) => Relay("Login360CallFun", result);

    public void WXShareReqIOSBack(string result) => Relay("WXShareReqBackIOSFun", result, "微信分享回调成功");

    public void MuAntLoginBack(string result) => Relay("MuAntLoginCallFun", result, "木蚂蚁登录回调成功");

    public void MuAntSwitchAccountBack(string result) => Relay("MuAntSwitchAccountCallFun", result, "木蚂蚁切换登录回调成功");

    public void ThirdLoginBack(string result) => Relay("ThirdLoginCallFun", result, "第三方渠道登录回调成功");

    public void GoogleLoginBack(string result)
    {
        EngineLog.Error("Google登录回调成功");
        Relay("GoogleLoginCallFun", result);
    }

    public void ThirdSwitchAccountBack(string result) => Relay("ThirdSwitchAccountCallFun", result, "第三方切换登录回调成功");

    public void ThirdLogOutGameBack(string result) => Relay("ThirdLogOutGameCallFun", result, "第三方退出游戏回调成功");

    public void SDKGetSkuDetailsBack(string? result)
    {
        // A null answer is dropped here, while Relay would pass null on; an empty string still
        // reaches the scripts.
        if (result is not null)
        {
            Util.CallMethod("GlobalListener", "SDKGetSkuDetailsCallFun", result);
        }
    }

    /// <summary>Accepted and ignored: the channel SDK's payment result reaches the scripts through the game server.</summary>
    public void SDKPayRequestBack(string? result)
    {
    }

    private static void Relay(string function, string? text, string? engineLog = null)
    {
        if (engineLog is not null)
        {
            // Logged before the script call, so the line is there even if the call then throws.
            EngineLog.Info(engineLog);
        }

        Util.CallMethod(PayHandle, function, text);
    }
}
