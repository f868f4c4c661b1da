/*
 * Tests the bridge between Lua scripts and the native side in both directions. Outgoing, a script
 * calls a helper such as YsdkCallback and the simulated device records the call as text in
 * stage.Calls. Incoming, a message reaches PayCallback through NativeMessages.Send, a direct call
 * or the answer to a pending call, and is passed on to a Lua function that notes it in
 * stage.Journal. The tables pair names that often differ between the two sides, so a renamed
 * method on either side shows up here.
 */
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.Platform;

public sealed class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// Made without a script of its own, so the Lua functions that write to the journal in these
    /// tests come from the stage.
    /// </summary>
    private readonly PlatformStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Left is the script, right the call as the device records it. The names cannot be derived
    /// from each other: LoginByQQorWX becomes linkYsdkLogin, and SwitchLoginBD and
    /// SwitchAccountThird both end at SwitchLogin. Calls to a utility class get the player activity
    /// as an added first argument, which the script does not pass.
    /// </summary>
    public static TheoryData<string, string> LuaCalls => new()
    {
        { "YsdkCallback.LoginByQQorWX(2)", "Activity.linkYsdkLogin(2)" },
        { "YsdkCallback.WXLoginByAndroid()", "Activity.WXLogin()" },
        { "YsdkCallback.SwitchLoginBD()", "Activity.SwitchLogin()" },
        { "YsdkCallback.LoginOut()", "Activity.letUserLogout()" },
        { "YsdkCallback.AutoLogin()", "Activity.letUserLogin()" },
        { "YsdkCallback.Login360()", "Activity.doSdkLogin()" },
        { "YsdkCallback.Init360UserInfo('u7', 30)", "Activity.InitUserInfo(\"u7\", 30)" },
        { "YsdkCallback.Switch360Account()", "Activity.doSdkSwitchAccount()" },
        { "YsdkCallback.WXShare(1, 'c', 't', 'd')", "Activity.WXShare(1, \"c\", \"t\", \"d\")" },
        { "YsdkCallback.LoginThird()", "Activity.LoginGame()" },
        { "YsdkCallback.LoginOutThird()", "Activity.LogOutGame()" },
        { "YsdkCallback.SwitchAccountThird()", "Activity.SwitchLogin()" },
        { "YsdkCallback.CopyClipBoardContent('copied')", "Activity.CopyClipBoardContent(\"copied\")" },
        { "YsdkCallback.GetClipBoardContent()", "Activity.GetClipBoardContent()" },
        { "YsdkCallback.RegisterBatteryReceiver()", "Activity.RegisterBatteryReceiver()" },
        { "YsdkCallback.SDKStartUp(12)", "Activity.SDKStartUp(12)" },
        { "YsdkCallback.SDKLogin()", "Activity.SDKLogin()" },
        { "AndroidAuxiliary.OnVibrate(300, 128)", "com.quorvale.veltauxiliary.VibratorUtil.Vibrate(\"(player activity)\", 300, 128)" },
        { "VibratorUtil.Vibrate(250)", "com.quorvale.handheldvibrate.VibratorUtil.Vibrate(\"(player activity)\", 250)" },
        { "AndroidAuxiliary.OnSharePhoto('image/*', 's', 't', '/p.png')", "com.quorvale.veltauxiliary.ShareUtil.JieTuShare(\"(player activity)\", \"image/*\", \"s\", \"t\", \"/p.png\")" },
    };

    [Theory]
    [MemberData(nameof(LuaCalls))]
    public void Each_script_call_reaches_the_Android_side_by_its_method_name_with_its_arguments_in_order(string lua, string expected)
    {
        stage.Run(lua);

        // Comparing the complete list also shows that one script call makes exactly one native
        // call.
        Assert.Equal([expected], stage.Calls);
    }

    [Fact]
    public void The_do_nothing_operations_reach_nothing_and_the_byte_array_share_logs_its_length_first()
    {
        stage.Run("YsdkCallback.SDKGetSkuDetails() YsdkCallback.SDKPayProduct(1, 'a', 'b')");
        Assert.Empty(stage.Calls);

        // Called from C# because it takes a byte array. The record shows the length as byte[5] and
        // not the contents, and the log line carries the same 5.
        YsdkCallback.ShareEWMAndroid(new byte[5], 3);

        Assert.Equal(["Activity.ShareEWM(byte[5], 3)"], stage.Calls);
        Assert.True(stage.Logged("ShareEWMAndroid 5"));
    }

    [Fact]
    public void The_clipboard_gives_back_what_was_copied()
    {
        // The copied text is read back within the same script, so GetClipBoardContent has to
        // return its value directly and not through a later callback.
        stage.Run("YsdkCallback.CopyClipBoardContent('invite-42') Lua.Clip(YsdkCallback.GetClipBoardContent())");

        Assert.Equal(["Lua.Clip invite-42"], stage.Journal);
    }

    /// <summary>
    /// The columns are the message name, the Lua function it must reach and the log line it leaves,
    /// where {0} stands for the message text. A null in the last column means the log is not
    /// checked. The spellings are compared literally, as in WeChartLoginBack, which leads to
    /// WeCartLoginCallFun.
    /// </summary>
    public static TheoryData<string, string, string?> Relays => new()
    {
        { "MidasPayRequestBack", "GamePayHandle.MidasPayResult", null },
        { "BDPayRequestBack", "GamePayHandle.BDPayResult", "百度回调成功" },
        { "Pay360RequestBack", "GamePayHandle.Pay360Result", "360回调成功" },
        { "PayMuAntRequestBack", "GamePayHandle.PayMuAntResult", "木蚂蚁回调成功" },
        { "PayThirdRequestBack", "GamePayHandle.PayThirdResult", "第三方渠道支付回调成功" },
        { "WXPayTips", "GamePayHandle.WXPayTips", "WXPayTips  : {0}" },
        { "AndroidWindowTips", "GamePayHandle.AndroidWindowTips", null },
        { "IOSResult", "GamePayHandle.IOSPayVerify", "IOSResult    :     {0}" },
        { "IOSPayRequestBack", "GamePayHandle.IOSPayRequestBackFun", null },
        { "WeChartLoginBack", "GamePayHandle.WeCartLoginCallFun", null },
        { "WXLoginBack", "GamePayHandle.WXLoginCallFun", "微信登录回调成功" },
        { "YSDKWeChartLoginBack", "GamePayHandle.YSDKWeCartLoginCallFun", null },
        { "QQLoginBack", "GamePayHandle.QQLoginCallFun", null },
        { "IosUniqueuniqueDeviceIdentifier", "GamePayHandle.IosUniqueuniqueDeviceIdentifierFun", null },
        { "IosUniqueuniqueuniqueGlobalDeviceIdentifier", "GamePayHandle.IosUniqueuniqueuniqueGlobalDeviceIdentifierFun", null },
        { "BDLoginBack", "GamePayHandle.BDLoginCallFun", null },
        { "Login360Back", "GamePayHandle.Login360CallFun", null },
        { "WXShareReqIOSBack", "GamePayHandle.WXShareReqBackIOSFun", "微信分享回调成功" },
        { "MuAntLoginBack", "GamePayHandle.MuAntLoginCallFun", "木蚂蚁登录回调成功" },
        { "MuAntSwitchAccountBack", "GamePayHandle.MuAntSwitchAccountCallFun", "木蚂蚁切换登录回调成功" },
        { "ThirdLoginBack", "GamePayHandle.ThirdLoginCallFun", "第三方渠道登录回调成功" },
        { "GoogleLoginBack", "GamePayHandle.GoogleLoginCallFun", "Google登录回调成功" },
        { "ThirdSwitchAccountBack", "GamePayHandle.ThirdSwitchAccountCallFun", "第三方切换登录回调成功" },
        { "ThirdLogOutGameBack", "GamePayHandle.ThirdLogOutGameCallFun", "第三方退出游戏回调成功" },
        { "SDKGetSkuDetailsBack", "GlobalListener.SDKGetSkuDetailsCallFun", null },
    };

    [Theory]
    [MemberData(nameof(Relays))]
    public void Each_native_message_reaches_the_Lua_function_of_its_table_unchanged(string method, string luaFunction, string? logLine)
    {
        // Quotes, braces and Chinese text in one value show that the relay neither parses nor
        // re-encodes what it passes on.
        const string result = "{\"code\":0,\"text\":\"支付 ok\"}";

        Assert.Equal(1, NativeMessages.Send("GameManager", method, result));

        Assert.Equal([luaFunction + " " + result], stage.Journal);
        if (logLine is not null)
        {
            // The braces in the result do no harm because it is an argument and not the format. A
            // template without {0} comes back from string.Format unchanged, so one call serves
            // both kinds.
            Assert.True(stage.Logged(string.Format(logLine, result)), $"no log line \"{logLine}\"");
        }
    }

    /// <summary>
    /// A null log line leaves the empty journal as the sole check for that message.
    /// </summary>
    [Theory]
    [InlineData("AndroidLog", "AndoridLog  : x")]
    [InlineData("AndroidErr", "AndoridErr  : x")]
    [InlineData("AlipayResult", " 支付宝返回 !!!! ！！！x")]
    [InlineData("AlipayBegin", " 支付宝拉起 !!!! ！！！x")]
    [InlineData("SDKPayRequestBack", null)]
    public void Log_only_messages_call_no_Lua_function(string method, string? logLine)
    {
        NativeMessages.Send("GameManager", method, "x");

        Assert.Empty(stage.Journal);
        if (logLine is not null)
        {
            Assert.True(stage.Logged(logLine));
        }
    }

    [Fact]
    public void A_null_result_reaches_the_payment_handler_as_nil_but_a_null_product_list_is_dropped()
    {
        // The methods are called directly so that a real null goes in. The payment handler
        // receives it as nil and the product list handler drops it, yet an empty product list is
        // still passed on, which leaves the trailing space in the second line.
        stage.Pay.MidasPayRequestBack(null!);
        stage.Pay.SDKGetSkuDetailsBack(null);
        stage.Pay.SDKGetSkuDetailsBack("");

        Assert.Equal(["GamePayHandle.MidasPayResult nil", "GlobalListener.SDKGetSkuDetailsCallFun "], stage.Journal);
    }

    [Fact]
    public void Without_a_running_Lua_manager_every_relay_is_a_quiet_no_op()
    {
        // Lua is closed first and the facade reset after it, so the relays below find no manager
        // to call.
        stage.Lua.Close();
        Facade.Reset();

        // Reflection picks the public methods that PayCallback itself declares with a single
        // string parameter, so a newly added relay is covered without a change here. No assertion
        // is needed: an exception inside a relay comes out of Invoke and fails the test.
        foreach (var method in typeof(PayCallback).GetMethods().Where(m => m.DeclaringType == typeof(PayCallback) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string)))
        {
            method.Invoke(stage.Pay, ["r"]);
        }
    }

    /// <summary>
    /// The key names the pending device call to answer. The first two rows share the key
    /// Activity.linkYsdkLogin, and the argument decides the receiver: 1 leads to QQLoginCallFun and
    /// 2 to YSDKWeCartLoginCallFun.
    /// </summary>
    public static TheoryData<string, string, string> AnsweredCalls => new()
    {
        { "YsdkCallback.LoginByQQorWX(1)", "Activity.linkYsdkLogin", "GamePayHandle.QQLoginCallFun" },
        { "YsdkCallback.LoginByQQorWX(2)", "Activity.linkYsdkLogin", "GamePayHandle.YSDKWeCartLoginCallFun" },
        { "YsdkCallback.WXLoginByAndroid()", "Activity.WXLogin", "GamePayHandle.WXLoginCallFun" },
        { "YsdkCallback.Login360()", "Activity.doSdkLogin", "GamePayHandle.Login360CallFun" },
        { "YsdkCallback.LoginThird()", "Activity.LoginGame", "GamePayHandle.ThirdLoginCallFun" },
        { "YsdkCallback.LoginOutThird()", "Activity.LogOutGame", "GamePayHandle.ThirdLogOutGameCallFun" },
        { "YsdkCallback.SDKLogin()", "Activity.SDKLogin", "GamePayHandle.GoogleLoginCallFun" },
    };

    [Theory]
    [MemberData(nameof(AnsweredCalls))]
    public void A_sign_in_waits_for_the_device_and_its_answer_comes_back_through_the_native_callback(string lua, string key, string luaFunction)
    {
        stage.Run(lua);
        // The call has to be waiting and the journal still empty at this point; otherwise the line
        // found later would not prove that the answer caused it.
        Assert.Equal(key, Assert.Single(stage.Device.Pending).Key);
        Assert.Empty(stage.Journal);

        stage.Answer(key, PlatformStage.With(DeviceAnswerKind.Success, ("result", "{\"openId\":\"o-1\"}")));

        Assert.Equal([luaFunction + " {\"openId\":\"o-1\"}"], stage.Journal);
        Assert.Empty(stage.Device.Pending);
    }

    [Fact]
    public void The_simulated_Android_side_refuses_a_method_its_contract_lacks()
    {
        // Three different refusals: a method that does not exist, WXLogin asked for a string
        // although it is known as a call without one, and a class that is not known.
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Native.CallActivity("NoSuchMethod"));
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Native.CallActivityForString("WXLogin"));
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Native.CallStatic("com.quorvale.Other", "Vibrate", 1));
    }

    [Fact]
    public void Two_screenshot_shares_in_a_row_write_the_same_24_bit_RGB_file_and_pass_its_path()
    {
        // The share takes its picture from the scene, so a UICamera below Global_UI is built
        // before the first script runs.
        var ui = new SceneObject(stage.Host.World, "Global_UI");
        var camera = new SceneObject(stage.Host.World, "UICamera");
        camera.Transform.SetParent(ui.Transform);
        camera.AddComponent<Engine.Rendering.Camera>();
        var path = Util.DataPath + "Screenshot.png";

        stage.Run("YsdkCallback.JieTuShareAndroid(1)");
        var firstWrite = File.GetLastWriteTimeUtc(path);
        // Setting the time back five minutes makes a second write visible even if both happen
        // within one clock tick. If the first write was at 12:05, the file now says 12:00, and any
        // rewrite lands after that.
        File.SetLastWriteTimeUtc(path, firstWrite.AddMinutes(-5));
        stage.Run("YsdkCallback.JieTuShareAndroid(2)");

        Assert.Equal([$"Activity.JieTuShare(1, \"{path}\")", $"Activity.JieTuShare(2, \"{path}\")"], stage.Calls);
        Assert.True(File.GetLastWriteTimeUtc(path) > firstWrite.AddMinutes(-5), "the second share wrote the file again");
        var png = File.ReadAllBytes(path);
        Assert.Equal((8, 2), (png[24], png[25])); // 24-bit RGB: 8 bits a channel, truecolour without alpha
        var shot = PngCodec.Decode(png);
        // The decoded picture must have the full size of the screen, so a cropped or scaled
        // capture fails.
        Assert.Equal((stage.Host.Engine.Screen.Width, stage.Host.Engine.Screen.Height), (shot.Width, shot.Height));
        Assert.True(stage.Logged("截图分享响应"));
    }

    [Fact]
    public void A_scenario_may_answer_through_another_receiver_of_PayCallback_but_nothing_else()
    {
        // Two calls with the same key wait together, and each answer takes one of them. The first
        // names WeChartLoginBack, another receiver of PayCallback, and is delivered there. The
        // second names DoFile, which is refused with a log line, and r2 then goes to the usual
        // WXLoginCallFun.
        stage.Run("YsdkCallback.WXLoginByAndroid() YsdkCallback.WXLoginByAndroid()");
        stage.Answer("Activity.WXLogin", PlatformStage.With(DeviceAnswerKind.Success, ("callback", "WeChartLoginBack"), ("result", "r1")));
        stage.Answer("Activity.WXLogin", PlatformStage.With(DeviceAnswerKind.Success, ("callback", "DoFile"), ("result", "r2")));

        Assert.Equal(["GamePayHandle.WeCartLoginCallFun r1", "GamePayHandle.WXLoginCallFun r2"], stage.Journal);
        Assert.True(stage.Logged("The scenario's callback \"DoFile\" is no answer method of PayCallback"));
    }
}
