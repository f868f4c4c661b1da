/*
 * Drives FacebookManager against the simulated device of a PlatformStage and checks both
 * directions of its traffic. A test calls the manager, compares the outgoing call in stage.Calls
 * or stage.Device, hands back an answer with stage.Answer, and then reads stage.Journal, where the
 * Lua callbacks have noted what they heard. The answer has to come after the call, because it is
 * matched to a pending call by service and method name. xUnit makes a new instance for each test,
 * so journals and call lists start empty.
 */
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.Platform;

public sealed class FacebookTests : IDisposable
{
    /// <summary>
    /// Each listener notes its own field name followed by its arguments, separated by spaces. Nil
    /// is therefore visible as the word nil, while an empty string shows up as nothing but an extra
    /// space, and the expected lines below depend on that difference.
    /// </summary>
    private const string Listeners = """
        function ListenToFacebook(fb)
          for _, field in ipairs({ 'OnInit', 'OnSignInResult', 'OnSignIOutResult', 'OnShareResult', 'OnAppRequestResult',
                                  'OnPayResult', 'OnCustomRequestResult', 'OnFBLoginForPublishResult', 'OnRefreshCurrentAccessToken' }) do
            fb[field] = function(...) Note(field, ...) end
          end
        end
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the stage and its Lua functions exist
    /// when the manager is added.
    /// </summary>
    private readonly PlatformStage stage = new(Listeners);
    private readonly FacebookManager facebook;

    public FacebookTests()
    {
        facebook = stage.AddManager<FacebookManager>(ManagerName.Facebook);
        stage.Lua.Machine!.CallFunction("ListenToFacebook", facebook);
    }

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Init_reports_whether_the_player_is_logged_in_and_the_sdk_started()
    {
        facebook.Init();
        stage.Host.RunFrame();

        Assert.Equal(["Facebook.Init()"], stage.Calls);
        Assert.Equal(["OnInit false true"], stage.Journal);
    }

    /// <summary>
    /// The heard values are error, raw result, user id, token and cancelled. In the second row the
    /// two empty strings for user and token give the three spaces before false. In the last row no
    /// result arrives at all, so the error text is followed by four empty strings, and even the
    /// cancelled value is empty instead of false.
    /// </summary>
    public static TheoryData<DeviceAnswer, string> SignIns => new()
    {
        { DeviceAnswer.Success, "OnSignInResult ok {\"simulated\":\"LogInWithReadPermissions\",\"answer\":\"success\"} sim-user-1 sim-token-LogInWithReadPermissions false" },
        { PlatformStage.With(DeviceAnswerKind.Failure, ("error", "no network"), ("rawResult", "{}")), "OnSignInResult no network {}   false" },
        { PlatformStage.With(DeviceAnswerKind.Cancel, ("rawResult", "{}")), "OnSignInResult nil {}   true" },
        { PlatformStage.With(DeviceAnswerKind.Failure, ("result", "none")), "OnSignInResult error    " },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_sign_in_asks_for_the_read_permissions_and_passes_ok_only_with_a_token(DeviceAnswer answer, string heard)
    {
        facebook.SignIn();
        Assert.Equal(["Facebook.LogInWithReadPermissions([\"public_profile\", \"email\"])"], stage.Calls);

        stage.Answer("Facebook.LogInWithReadPermissions", answer);

        Assert.Equal([heard], stage.Journal);
    }

    [Fact]
    public void An_app_request_splits_its_lists_and_an_empty_limit_is_a_set_limit_of_0()
    {
        facebook.AppRequest("join me", "a,b", "", null, "", "data", "title");
        var call = Assert.Single(stage.Device.Pending);
        // The text "a,b" becomes two recipients, while the empty and the null list both become
        // null. The empty limit differs from a missing one: it arrives as the number 0.
        Assert.Equal(["join me", new[] { "a", "b" }, null, null, 0, "data", "title"], call.Arguments);

        stage.Answer("Facebook.AppRequest", DeviceAnswer.Success);
        Assert.Equal(["OnAppRequestResult nil sim-request-1 false"], stage.Journal);
        facebook.AppRequest("again", null, null, null, null, null, null);
        // An answer without a result object does not reach the callback, so the journal still
        // holds just the line from the first request.
        stage.Answer("Facebook.AppRequest", PlatformStage.With(DeviceAnswerKind.Success, ("result", "none")));
        Assert.Single(stage.Journal);

        Assert.Throws<FormatException>(() => facebook.AppRequest("m", null, null, null, "ten", null, null));
    }

    [Fact]
    public void App_events_payments_shares_and_sign_out_pass_what_the_part_fixes()
    {
        facebook.LogAppEvent("E", "D", "T");
        facebook.CallPay("gold-pack");
        facebook.ShareLink("https://quorvale.example/hall", "title", "description", "https://quorvale.example/hall.png");
        // The malformed link throws before anything is sent to the device, which is why the count
        // of calls below stays at 3.
        Assert.Throws<UriFormatException>(() => facebook.ShareLink("not a link", "t", "d", "https://quorvale.example/x.png"));

        Assert.Equal("Facebook.LogAppEvent(\"E\", null, [\"D=T\"])", stage.Calls[0]);
        Assert.Equal("Facebook.Pay(\"gold-pack\", \"purchaseitem\", 1, null, null, null, null, null)", stage.Calls[1]);
        Assert.Equal("Facebook.ShareLink(\"https://quorvale.example/hall\", \"title\", \"description\", \"https://quorvale.example/hall.png\")", stage.Calls[2]);
        Assert.Equal(3, stage.Calls.Count);

        // The share is answered before the payment although it was called later; answers are
        // picked by key, and the journal follows the order of the answers. SignOut needs no answer
        // and reports with no arguments.
        stage.Answer("Facebook.ShareLink", DeviceAnswer.Cancel);
        stage.Answer("Facebook.Pay", PlatformStage.With(DeviceAnswerKind.Failure, ("error", "declined"), ("errorCode", "1383")));
        facebook.SignOut();

        Assert.Equal(["OnShareResult nil nil true", "OnPayResult declined 1383 false", "OnSignIOutResult"], stage.Journal);
    }

    [Fact]
    public void A_profile_photo_comes_as_a_sprite_and_a_second_request_takes_over_the_first_ones_answer()
    {
        // Both requests stay pending, but the callback of the second replaces that of the first.
        // The first answer therefore arrives as "second true 64", and the failure brings no
        // sprite, which the Lua expression turns into nil.
        stage.Run("""
            local facebook = LuaHelper.GetFacebookManger()
            facebook:RetrieveProfilePhoto('/me/picture', function(ok) Note('first', ok) end)
            facebook:RetrieveProfilePhoto('/me/picture', function(ok, sprite) Note('second', ok, sprite and sprite.Texture.Width) end)
            """);

        stage.Answer("Facebook.API", DeviceAnswer.Success);
        stage.Answer("Facebook.API", PlatformStage.With(DeviceAnswerKind.Failure, ("error", "gone")));

        Assert.Equal(["second true 64", "second false nil"], stage.Journal);
    }

    [Fact]
    public void The_share_button_hides_itself_waits_for_the_capture_shares_an_RGB_picture_once_and_only_it_hears_the_answer()
    {
        var button = new SceneObject(stage.Host.World, "ShareButton");
        var share = button.AddComponent<FacebookShareButton>();
        // A second button with its own callback shows that an answer goes to the button that
        // shared: "Other" must not appear in the journal.
        var other = new SceneObject(stage.Host.World, "OtherShareButton").AddComponent<FacebookShareButton>();
        stage.Run("function Shared(result) Note('OnShareCallback', result) end function OtherShared(result) Note('Other', result) end");
        share.OnShareCallback = stage.Lua.Machine!.GetFunction("Shared");
        other.OnShareCallback = stage.Lua.Machine!.GetFunction("OtherShared");
        var path = Path.Combine(stage.DataFolder, "screenshot.png");
        // A leftover file is planted so that the click has to delete it; the picture read further
        // down can then only be the new capture.
        File.WriteAllText(path, "an old capture");

        share._OnButtonClick();
        Assert.Equal(System.Numerics.Vector3.Zero, button.Transform.LocalScale);
        Assert.False(File.Exists(path));
        stage.Host.RunFrames(4);

        var call = Assert.Single(stage.Device.CallsTo("com.quorvale.veltauxiliary.ShareUtil.JieTuShare"));
        Assert.Equal(["(player activity)", "image/*", "选择分享方式", "分享标题", path], call.Arguments);
        var png = File.ReadAllBytes(path);
        Assert.True(PngCodec.LooksLikePng(png));
        // The header's bit depth and colour type: 8 bits a channel, truecolour without alpha.
        Assert.Equal((8, 2), (png[24], png[25]));

        stage.Answer("com.quorvale.veltauxiliary.ShareUtil.JieTuShare", PlatformStage.With(DeviceAnswerKind.Success, ("result", "shared:wechat")));
        Assert.Equal(["OnShareCallback shared:wechat"], stage.Journal);
    }
}
