/*
 * Checks that the Google Play, Game Center and Apple sign-ins, and requests for players' pictures,
 * reach Lua with exactly the expected arguments. The sign-in tests put recording functions into a
 * manager's callback fields through Listen, start the request and answer the simulated device's
 * pending call. The picture tests pass a Lua function with the request instead. Either way the
 * arguments end up as text lines in the stage's journal, which is compared whole, so order and
 * number of callbacks count too.
 */
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.Platform;

public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// Each pass of the loop has its own field variable, so every function notes the name it was
    /// stored under. The inner "..." is the callback's arguments, not the list of fields.
    /// </summary>
    private const string Listeners = """
        function Listen(manager, ...)
          for _, field in ipairs({ ... }) do manager[field] = function(...) Note(field, ...) end end
        end
        """;

    private readonly PlatformStage stage = new(Listeners);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The manager goes first and the names are spread after it, matching the Lua function's
    /// parameters.
    /// </summary>
    private void Listen(object manager, params string[] fields) => stage.Lua.Machine!.CallFunction("Listen", [manager, .. fields]);

    /// <summary>
    /// Read at each use, because the stage's constructor replaces BuildSettings.Current.
    /// </summary>
    private static string ClientId => BuildSettings.Current.GoogleClientId;

    [Fact]
    public void Google_sign_in_asks_the_platform_once_then_answers_at_once_and_a_failure_passes_the_client_id_and_0()
    {
        var google = stage.AddManager<GooglePlayManger>(ManagerName.GooglePlay);
        Listen(google, "OnSignInResult", "OnSignIOutResult");
        google.Init(RequestServer: true, DebugLog: false);
        Assert.Equal(["PlayGames.InitializeInstance(true, true, true, true)", "PlayGames.Activate(false)"], stage.Calls);

        // A failed attempt is not remembered, so the second SignIn asks the device again. After
        // the success the third is answered from the kept result without a device call, which is
        // why Authenticate is counted twice for three sign-ins.
        google.SignIn();
        stage.Answer("PlayGames.Authenticate", PlatformStage.With(DeviceAnswerKind.Failure));
        google.SignIn();
        stage.Answer("PlayGames.Authenticate", PlatformStage.With(DeviceAnswerKind.Success, ("userId", "g-1"), ("idToken", "tok")));
        google.SignIn();
        google.SignOut();

        // The journal joins arguments with single spaces, so an empty one shows only as an extra
        // space: the three spaces in the first line enclose an empty user id and an empty token.
        Assert.Equal(
        [
            $"OnSignInResult {ClientId}   0",
            $"OnSignInResult {ClientId} g-1 tok 1",
            $"OnSignInResult {ClientId} g-1 tok 1",
            "OnSignIOutResult",
        ], stage.Journal);
        Assert.Equal(2, stage.Device.CallsTo("PlayGames.Authenticate").Count());
        Assert.Equal("PlayGames.SignOut()", stage.Calls[^1]);
    }

    [Fact]
    public void A_Google_avatar_without_an_address_answers_a_black_picture_and_answers_from_the_cache_afterwards()
    {
        stage.AddManager<GooglePlayManger>(ManagerName.GooglePlay);
        const string Ask = "LuaHelper.GetGooglePlayManger():RetrieveProfilePhoto(function(ok, sprite) Note('photo', ok, sprite.Texture.Name) end)";

        stage.Run(Ask);
        stage.Host.RunFrame();
        var logged = stage.Lines.Count(l => l.Message == "No URL found.");
        // No frame follows this second request, so its answer must come within the call. The
        // unchanged count of "No URL found." shows that the lookup was not repeated.
        stage.Run(Ask);

        Assert.Equal(["photo true black", "photo true black"], stage.Journal);
        Assert.Equal(1, logged);
        Assert.Equal(1, stage.Lines.Count(l => l.Message == "No URL found."));
    }

    [Fact]
    public void Game_Center_sign_in_reports_the_user_and_its_sign_out_only_tells_the_scripts()
    {
        var center = stage.AddManager<GameCenterManager>(ManagerName.GameCenter);
        Listen(center, "OnLoginResult", "OnSignIOutResult");

        center.SignIn();
        stage.Answer("GameCenter.Authenticate", DeviceAnswer.Cancel);
        center.SignIn();
        stage.Answer("GameCenter.Authenticate", PlatformStage.With(DeviceAnswerKind.Success, ("userId", "G:1"), ("userName", "Ada")));
        // Taken just before SignOut so that the comparison shows the sign-out made no device call.
        var callsBefore = stage.Device.Calls.Count;
        center.SignOut();

        Assert.Equal(["OnLoginResult   0", "OnLoginResult G:1 Ada 1", "OnSignIOutResult"], stage.Journal);
        Assert.Equal(callsBefore, stage.Device.Calls.Count);
    }

    /// <summary>
    /// Both rows carry seven arguments. In the failure row the five spaces before the final 0 stand
    /// for four empty fields between the error text and the detection value.
    /// </summary>
    [Theory]
    [InlineData(DeviceAnswerKind.Success, "OnSignInResult 1 ok Simulated Player player@simulated.invalid sim-apple-token sim-apple-user 2")]
    [InlineData(DeviceAnswerKind.Failure, "OnSignInResult 2 Simulated failure     0")]
    public void Sign_in_with_Apple_passes_its_fields_in_order_and_an_error_with_detection_0(DeviceAnswerKind kind, string heard)
    {
        var apple = new SceneObject(stage.Host.World, "AppleSignIn").AddComponent<SignInWithAppleManger>();
        Listen(apple, "OnSignInResult");

        apple.SignIn();
        stage.Answer("AppleSignIn.Login", DeviceAnswer.Of(kind));

        Assert.Equal([heard], stage.Journal);
    }

    [Fact]
    public void A_script_asking_for_a_players_picture_gets_the_success_flag_and_the_sprite()
    {
        stage.AddManager<GameCenterManager>(ManagerName.GameCenter);
        stage.AddManager<GooglePlayManger>(ManagerName.GooglePlay);
        stage.AddManager<FacebookManager>(ManagerName.Facebook);
        // The service is signed in directly with an empty callback, so nothing of the sign-in gets
        // into the journal.
        PlatformServices.GameCenter.Authenticate(_ => { });
        stage.Answer("GameCenter.Authenticate", DeviceAnswer.Success);

        stage.Run("""
            local function heard(who) return function(ok, sprite) Note(who, ok, sprite.Texture.Width) end end
            LuaHelper.GetGameCenterManger():RetrieveProfilePhoto(heard('center'))
            LuaHelper.GetGooglePlayManger():RetrieveProfilePhoto(heard('google'))
            LuaHelper.GetFacebookManger():RetrieveProfilePhoto('/me/picture', heard('facebook'))
            """);
        // One frame is enough for the first two pictures; Facebook's waits for its pending API
        // call to be answered, so its line comes last.
        stage.Host.RunFrame();
        stage.Answer("Facebook.API", DeviceAnswer.Success);

        Assert.Equal(["center true 64", "google true 4", "facebook true 64"], stage.Journal);
    }
}
