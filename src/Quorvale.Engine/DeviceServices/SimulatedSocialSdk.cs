/*
 * Imitates a social network SDK on top of the shared device's log and answers. Init has its own
 * answer handling, and LogAppEvent and LogOut only record, while the remaining calls go through
 * Request, which asks the device and builds the SocialResult from the answer. Requests made with a
 * token also set IsLoggedIn on success, and LogOut clears it. No method checks IsInitialized or
 * IsLoggedIn first, so callers see no refusal for calling out of order.
 */
using System.Globalization;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The social network of the simulated device. Start-up succeeds unless the scenario says otherwise; every other request
/// waits for an answer. Success fills the result with simulated ids (answer values "userId", "token", "postId", "requestId",
/// "url", "targetUrl" and "rawResult" replace them), failure carries the answer's "error" (and "errorCode"), cancel sets the
/// cancelled flag; an answer with "result": "none" brings no result object at all, as the SDK sometimes does.
/// </summary>
public sealed class SimulatedSocialSdk(SimulatedDevice device) : ISocialSdk
{
    /// <summary>
    /// First half of each call key; the schema in Calls and the recorded calls share it, so
    /// scenario answers match.
    /// </summary>
    private const string Service = "Facebook";

    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
    [
        DeviceCallSchema.Asks(Service + ".Init"),
        DeviceCallSchema.Tells(Service + ".LogAppEvent"),
        DeviceCallSchema.Tells(Service + ".LogOut"),
        .. new[] { "GetAppLink", "FetchDeferredAppLinkData", "RefreshCurrentAccessToken", "AppRequest", "ShareLink", "API", "Pay", "LogInWithPublishPermissions", "LogInWithReadPermissions" }
            .Select(m => DeviceCallSchema.Asks(Service + "." + m, AnswerValue.OneOf("result", "none"), AnswerValue.Text("userId"), AnswerValue.Text("token"),
                AnswerValue.Text("error"), AnswerValue.Text("rawResult"), AnswerValue.Text("url"), AnswerValue.Text("targetUrl"), AnswerValue.Text("requestId"),
                AnswerValue.Text("postId"), AnswerValue.Integer("errorCode"))),
    ];

    /// <summary>
    /// Follows the latest Init answer, so a failed second Init turns it false again.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    /// <summary>
    /// The callback runs after a failure too, so callers must read IsInitialized to learn the
    /// outcome. It comes on a later frame, never inside this call, and onHide is not invoked.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHide) =>
        device.Ask(Service, "Init", [], answer =>
        {
            IsInitialized = answer.Succeeded;
            onInitComplete();
        }, DeviceAnswer.Success);

    public void GetAppLink(Action<SocialResult?> done) => Request("GetAppLink", [], done);

    public void FetchDeferredAppLinkData(Action<SocialResult?> done) => Request("FetchDeferredAppLinkData", [], done);

    /// <summary>
    /// Counts as a login: a success returns a token and sets IsLoggedIn, even if nobody logged in
    /// before.
    /// </summary>
    public void RefreshCurrentAccessToken(Action<SocialResult?> done) => Request("RefreshCurrentAccessToken", [], done, withToken: true);

    public void AppRequest(SocialAppRequest request, Action<SocialResult?> done) =>
        Request("AppRequest", [request.Message, request.To, request.Filters, request.ExcludeIds, request.MaxRecipients, request.Data, request.Title], done);

    /// <summary>
    /// The parameters form one array argument of "key=value" texts, and a null valueToSum is
    /// recorded as null.
    /// </summary>
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        device.Record(Service, "LogAppEvent", name, valueToSum, parameters.Select(p => p.Key + "=" + CallText(p.Value)).ToArray());

    public void ShareLink(Uri contentUrl, string? title, string? description, Uri? photoUrl, Action<SocialResult?> done) =>
        Request("ShareLink", [contentUrl.AbsoluteUri, title, description, photoUrl?.AbsoluteUri], done);

    /// <summary>
    /// Logged under the key "Facebook.API", which scenarios must use. A success carries a picture
    /// whatever the query asks for.
    /// </summary>
    public void GraphRequest(string query, string method, Action<SocialResult?> done) => Request("API", [query, method], done, withPicture: true);

    public void CanvasPay(SocialPayment payment, Action<SocialResult?> done) =>
        Request("Pay", [payment.Product, payment.Action, payment.Quantity, payment.QuantityMin, payment.QuantityMax, payment.RequestId, payment.PricePointId, payment.TestCurrency], done);

    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> done) =>
        Request("LogInWithPublishPermissions", [permissions.ToArray()], done, withToken: true);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> done) =>
        Request("LogInWithReadPermissions", [permissions.ToArray()], done, withToken: true);

    /// <summary>
    /// Takes effect at once, without waiting for an answer.
    /// </summary>
    public void LogOut()
    {
        device.Record(Service, "LogOut");
        IsLoggedIn = false;
    }

    /// <summary>
    /// The invariant culture logs 1.5 as "1.5" even where the system writes a decimal comma.
    /// </summary>
    private static string CallText(object value) => value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString() ?? "";

    /// <summary>
    /// Shared path of the requests that wait. No default answer is passed, so an unscripted request
    /// stays pending; withToken and withPicture choose what a success adds to the result.
    /// </summary>
    private void Request(string method, object?[] arguments, Action<SocialResult?> done, bool withToken = false, bool withPicture = false) =>
        device.Ask(Service, method, arguments, answer =>
        {
            // Checked before the kind of answer, so even a success with "result": "none" gives
            // null and leaves the login state alone.
            if (answer.ValueOrNull("result") == "none")
            {
                done(null);
                return;
            }

            // With no values in the answer, a successful LogInWithReadPermissions gets user
            // "sim-user-1" and token "sim-token-LogInWithReadPermissions".
            var token = withToken && answer.Succeeded
                ? new SocialAccessToken(answer.Value("userId", "sim-user-1"), answer.Value("token", "sim-token-" + method))
                : null;
            // A failed or cancelled login leaves IsLoggedIn as it was. The flag is set before done
            // runs, so the callback already sees it.
            if (token is not null)
            {
                IsLoggedIn = true;
            }

            // Error is set only on failure and Cancelled only on cancel, so both are empty on
            // success. Url and TargetUrl are passed on for any kind of answer, while the request
            // and post ids come with every success, whichever method was called. ErrorCode
            // defaults to 1 on failure and 0 otherwise; an "errorCode" in the answer replaces
            // either and must parse as a whole number.
            done(new SocialResult
            {
                Error = answer.Kind == DeviceAnswerKind.Failure ? answer.Value("error", "Simulated failure of " + method) : null,
                RawResult = answer.Value("rawResult", "{\"simulated\":\"" + method + "\",\"answer\":\"" + answer.Kind.ToString().ToLowerInvariant() + "\"}"),
                Cancelled = answer.Kind == DeviceAnswerKind.Cancel,
                AccessToken = token,
                Url = answer.ValueOrNull("url"),
                TargetUrl = answer.ValueOrNull("targetUrl"),
                RequestId = answer.Succeeded ? answer.Value("requestId", "sim-request-1") : null,
                PostId = answer.Succeeded ? answer.Value("postId", "sim-post-1") : null,
                ErrorCode = long.Parse(answer.Value("errorCode", answer.Kind == DeviceAnswerKind.Failure ? "1" : "0"), CultureInfo.InvariantCulture),
                Texture = withPicture && answer.Succeeded ? SimulatedPicture.Make(64, 64, new Color(0.23f, 0.35f, 0.6f)) : null,
            });
        });
}
