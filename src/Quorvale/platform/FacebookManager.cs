/*
 * Passes script requests to the platform's social SDK and turns each answer into a Lua call with
 * positional arguments. A script stores its function in a field, then calls the matching request
 * method; the SDK later invokes a private handler here, which unpacks the result and calls that
 * function. Handlers read the field when the answer arrives, so a function stored in the meantime
 * receives it, and an empty field drops it silently. The profile photo differs: its function comes
 * with the request and is kept until the next request or destruction.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.DeviceServices;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The social network for scripts: each request's answer goes to the Lua function the scripts stored in its field.</summary>
public sealed class FacebookManager : Manager
{
    public LuaFunctionRef? OnInit;
    public LuaFunctionRef? OnRefreshCurrentAccessToken;
    public LuaFunctionRef? OnAppLinkResult;
    public LuaFunctionRef? OnAppRequestResult;
    public LuaFunctionRef? OnShareResult;
    public LuaFunctionRef? OnPayResult;
    public LuaFunctionRef? OnHide;
    public LuaFunctionRef? OnSignInResult;
    public LuaFunctionRef? OnSignIOutResult;
    public LuaFunctionRef? OnCustomRequestResult;
    public LuaFunctionRef? OnFBLoginForPublishResult;
    public PhotoCallback? photoCallback;

    /// <summary>
    /// The Lua function behind photoCallback, held separately so that it can be released when
    /// replaced or on destruction.
    /// </summary>
    private LuaFunctionRef? photoFunction;

    private static ISocialSdk Sdk => PlatformServices.Social;

    /// <summary>The scripts' functions are this component's to release.</summary>
    protected override void OnDestroyed()
    {
        OnInit?.Release();
        OnRefreshCurrentAccessToken?.Release();
        OnAppLinkResult?.Release();
        OnAppRequestResult?.Release();
        OnShareResult?.Release();
        OnPayResult?.Release();
        OnHide?.Release();
        OnSignInResult?.Release();
        OnSignIOutResult?.Release();
        OnCustomRequestResult?.Release();
        OnFBLoginForPublishResult?.Release();
        photoFunction?.Release();
    }

    public void Init() => Sdk.Init(OnInitComplete, shown => OnHide?.Call(shown));

    public void GetAppLink() => Sdk.GetAppLink(AppLinkResult);

    public void FetchDeferredAppLinkData() => Sdk.FetchDeferredAppLinkData(AppLinkResult);

    public void RefreshCurrentAccessToken() => Sdk.RefreshCurrentAccessToken(RefreshCurrentAccessTokenResult);

    /// <exception cref="FormatException"><paramref name="requestMax"/> is not a decimal integer.</exception>
    public void AppRequest(string requestMessage, string? requestTo, string? requestFilter, string? requestExcludes, string? requestMax, string? requestData, string? requestTitle)
    {
        // Null or empty text gives 0 and "25" gives 25. A number beyond the int range, such as
        // "3000000000", throws OverflowException, and no request is sent.
        var max = string.IsNullOrEmpty(requestMax) ? 0 : int.Parse(requestMax, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        Sdk.AppRequest(new SocialAppRequest(requestMessage, SplitList(requestTo), SplitList(requestFilter), SplitList(requestExcludes), max, requestData, requestTitle), AppRequestResult);
    }

    /// <summary>
    /// Description becomes the key of the single parameter and EventLog its value, so Description
    /// must not be null.
    /// </summary>
    public void LogAppEvent(string AppEventName, string Description, string EventLog) =>
        Sdk.LogAppEvent(AppEventName, null, new Dictionary<string, object> { [Description] = EventLog });

    /// <exception cref="UriFormatException"><paramref name="shareLink"/> or <paramref name="shareImage"/> is not an absolute address.</exception>
    public void ShareLink(string shareLink, string shareTitle, string shareDescription, string shareImage) =>
        Sdk.ShareLink(new Uri(shareLink, UriKind.Absolute), shareTitle, shareDescription, new Uri(shareImage, UriKind.Absolute), ShareResult);

    public void CustomRequest(string apiQuery) => Sdk.GraphRequest(apiQuery, "GET", HandleResult);

    public void CallPay(string payProduct) => Sdk.CanvasPay(new SocialPayment(payProduct, "purchaseitem", 1, null, null, null, null, null), PayResult);

    public void CallFBLoginForPublish() => Sdk.LogInWithPublishPermissions(["publish_actions"], FBLoginForPublishResult);

    public void SignIn() => Sdk.LogInWithReadPermissions(["public_profile", "email"], SignInResult);

    /// <summary>
    /// LogOut takes no callback, so the script's function runs as soon as it returns, without
    /// arguments and before SignOut itself returns.
    /// </summary>
    public void SignOut()
    {
        Sdk.LogOut();
        OnSignIOutResult?.Call();
    }

    /// <summary>The profile photo: the function gets (success, picture); a later request takes over the answer.</summary>
    public void RetrieveProfilePhoto(string apiQuery, LuaFunctionRef? callback)
    {
        // The old function must be released before the field is overwritten, since this is the
        // only reference kept here for releasing it.
        photoFunction?.Release();
        photoFunction = callback;
        photoCallback = LuaCallbacks.ToPhotoCallback(callback);
        Sdk.GraphRequest(apiQuery, "GET", ProfilePhotoCallback);
    }

    /// <summary>
    /// Null or empty text gives null, not an empty list. Entries are not trimmed: "a, b" gives "a"
    /// and " b".
    /// </summary>
    private static IReadOnlyList<string>? SplitList(string? text) => string.IsNullOrEmpty(text) ? null : text.Split(',');


    private void OnInitComplete() => OnInit?.Call(Sdk.IsLoggedIn, Sdk.IsInitialized);

    /// <summary>
    /// Serves both GetAppLink and FetchDeferredAppLinkData, so the script's function is not told
    /// which one was answered. A null result makes no call at all.
    /// </summary>
    private void AppLinkResult(SocialResult? r)
    {
        if (r is not null)
        {
            OnAppLinkResult?.Call(r.Error, r.Url, r.TargetUrl, r.Cancelled);
        }
    }

    private void AppRequestResult(SocialResult? r)
    {
        if (r is not null)
        {
            OnAppRequestResult?.Call(r.Error, r.RequestId, r.Cancelled);
        }
    }

    private void ShareResult(SocialResult? r)
    {
        if (r is not null)
        {
            OnShareResult?.Call(r.Error, r.PostId, r.Cancelled);
        }
    }

    private void PayResult(SocialResult? r)
    {
        if (r is not null)
        {
            OnPayResult?.Call(r.Error, r.ErrorCode, r.Cancelled);
        }
    }

    /// <summary>
    /// Unlike the share and pay handlers, a null result still calls the script, with nil, nil and
    /// false.
    /// </summary>
    private void HandleResult(SocialResult? r) => OnCustomRequestResult?.Call(r?.Error, r?.RawResult, r?.Cancelled ?? false);

    private void FBLoginForPublishResult(SocialResult? r) => OnFBLoginForPublishResult?.Call(r?.Error, r?.RawResult, r?.Cancelled ?? false);

    /// <summary>
    /// The first argument tells the outcomes apart: "error" for no result, "ok" when a token came,
    /// otherwise the SDK's own error. The last is an empty string for no result and a boolean
    /// otherwise.
    /// </summary>
    private void SignInResult(SocialResult? r)
    {
        if (r is null)
        {
            OnSignInResult?.Call("error", "", "", "", "");
        }
        else if (r.AccessToken is { } token)
        {
            // A token decides success by itself; r.Error is not passed on in this case.
            OnSignInResult?.Call("ok", r.RawResult, token.UserId, token.TokenString, r.Cancelled);
        }
        else
        {
            OnSignInResult?.Call(r.Error, r.RawResult, "", "", r.Cancelled);
        }
    }

    private void RefreshCurrentAccessTokenResult(SocialResult? r)
    {
        if (r is null)
        {
            OnRefreshCurrentAccessToken?.Call("error", "", "", "", "");
        }
        else
        {
            // There is no "ok" here as in SignInResult: the first argument is the SDK's error even
            // on success, and a missing token gives empty strings.
            OnRefreshCurrentAccessToken?.Call(r.Error, r.RawResult, r.AccessToken?.UserId ?? "", r.AccessToken?.TokenString ?? "", r.Cancelled);
        }
    }

    private void ProfilePhotoCallback(SocialResult? r)
    {
        // An answer without a texture counts as a failure even when it carries no error, so a
        // picture always accompanies true.
        if (r is null || !string.IsNullOrEmpty(r.Error) || r.Texture is null)
        {
            photoCallback?.Invoke(false, null);
            return;
        }

        // The rectangle spans the whole texture: one of 100 by 80 gives (0, 0, 100, 80).
        photoCallback?.Invoke(true, new Sprite(r.Texture, new Rect(0, 0, r.Texture.Width, r.Texture.Height), System.Numerics.Vector2.Zero));
    }
}
