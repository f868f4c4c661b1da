/*
 * Serves three sign-in interfaces from one object, each asking the device and waiting, with no
 * default answer. Play Games and Game Center write the same UserId, UserName and IdToken through
 * Fill, so the latest answer from either replaces the other's, while their signed-in flags stay
 * separate. The Apple login touches none of this state and hands everything to its callback.
 */
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The three sign-in services of the simulated device. Each authentication waits for an answer; success signs the user
/// in with the answer's "userId", "userName", "idToken" and "avatarUrl" (or simulated ones), failure and cancel leave it out.
/// </summary>
public sealed class SimulatedSignIn(SimulatedDevice device) : IPlayGamesService, IGameCenterService, IAppleSignIn
{
    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
    [
        DeviceCallSchema.Tells("PlayGames.InitializeInstance"),
        DeviceCallSchema.Tells("PlayGames.Activate"),
        DeviceCallSchema.Tells("PlayGames.SignOut"),
        DeviceCallSchema.Asks("PlayGames.Authenticate", AnswerValue.Text("avatarUrl"), AnswerValue.Text("userId"), AnswerValue.Text("userName"), AnswerValue.Text("idToken")),
        DeviceCallSchema.Asks("GameCenter.Authenticate", AnswerValue.Flag("picture"), AnswerValue.Text("userId"), AnswerValue.Text("userName"), AnswerValue.Text("idToken")),
        DeviceCallSchema.Asks("AppleSignIn.Login", AnswerValue.Text("displayName"), AnswerValue.Text("email"), AnswerValue.Text("idToken"), AnswerValue.Text("userId"),
            AnswerValue.OneOf("detection", "0", "1", "2"), AnswerValue.Text("error")),
    ];

    /// <summary>
    /// Kept apart from the Game Center flag because both interfaces expose an IsAuthenticated of
    /// their own.
    /// </summary>
    private bool playGamesSignedIn;
    private bool gameCenterSignedIn;

    /// <summary>
    /// Only Activate reads this, to log it, so it must be set before Activate to show in the
    /// record.
    /// </summary>
    public bool DebugLogEnabled { get; set; }

    bool IPlayGamesService.IsAuthenticated => playGamesSignedIn;

    bool IGameCenterService.IsAuthenticated => gameCenterSignedIn;

    public string UserId { get; private set; } = "";

    public string UserName { get; private set; } = "";

    public string IdToken { get; private set; } = "";

    public string AvatarUrl { get; private set; } = "";

    public Texture? UserImage { get; private set; }

    public void InitializeInstance(PlayGamesConfiguration c) =>
        device.Record("PlayGames", "InitializeInstance", c.RequestServerAuthCode, c.ForceRefresh, c.RequestEmail, c.RequestIdToken);

    public void Activate() => device.Record("PlayGames", "Activate", DebugLogEnabled);

    /// <summary>
    /// The flag and the user's details are set before the callback runs, so the callback can read
    /// them at once.
    /// </summary>
    void IPlayGamesService.Authenticate(Action<bool> done) =>
        device.Ask("PlayGames", "Authenticate", [], answer =>
        {
            playGamesSignedIn = answer.Succeeded;
            Fill(answer, "sim-google-player");
            AvatarUrl = answer.Succeeded ? answer.Value("avatarUrl", "") : "";
            done(answer.Succeeded);
        });

    /// <summary>
    /// Only the flag changes; the user's details keep their values until the next Play Games or
    /// Game Center answer.
    /// </summary>
    void IPlayGamesService.SignOut()
    {
        device.Record("PlayGames", "SignOut");
        playGamesSignedIn = false;
    }

    void IGameCenterService.Authenticate(Action<bool> done) =>
        device.Ask("GameCenter", "Authenticate", [], answer =>
        {
            gameCenterSignedIn = answer.Succeeded;
            Fill(answer, "sim-game-center-player");
            // The picture is on by default: a success draws a 64x64 square unless the answer sets
            // "picture" to something other than "true". A failed or cancelled attempt clears an
            // earlier image.
            UserImage = answer.Succeeded && answer.Value("picture", "true") == "true" ? SimulatedPicture.Make(64, 64, new Color(0.2f, 0.55f, 0.3f)) : null;
            done(answer.Succeeded);
        });

    /// <summary>
    /// The first value of the result is 1 for success, 0 for cancel and 2 for failure, and the
    /// error is null only on success. The last value comes from "detection", 2 when unset, and is 1
    /// whenever the login did not succeed. int.Parse throws on text that is no integer; the schema
    /// in Calls lists only 0, 1 and 2.
    /// </summary>
    public void Login(Action<AppleSignInAnswer> done) =>
        device.Ask("AppleSignIn", "Login", [], answer => done(answer.Succeeded
            ? new AppleSignInAnswer(1, null, answer.Value("displayName", "Simulated Player"), answer.Value("email", "player@simulated.invalid"),
                answer.Value("idToken", "sim-apple-token"), answer.Value("userId", "sim-apple-user"), int.Parse(answer.Value("detection", "2"), System.Globalization.CultureInfo.InvariantCulture))
            : new AppleSignInAnswer(answer.Kind == DeviceAnswerKind.Cancel ? 0 : 2, answer.Value("error", answer.Kind == DeviceAnswerKind.Cancel ? "The user cancelled" : "Simulated failure"), "", "", "", "", 1)));

    /// <summary>
    /// An answer that did not succeed empties all three, so a failed retry also erases the user of
    /// an earlier success. On success each value falls back separately: an answer with only
    /// "userName" still gets the simulated id and token.
    /// </summary>
    private void Fill(DeviceAnswer answer, string simulatedId)
    {
        UserId = answer.Succeeded ? answer.Value("userId", simulatedId) : "";
        UserName = answer.Succeeded ? answer.Value("userName", "Simulated Player") : "";
        IdToken = answer.Succeeded ? answer.Value("idToken", "sim-id-token") : "";
    }
}
