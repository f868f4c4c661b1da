namespace Quorvale.Engine.DeviceServices;

/// <summary>The social network's SDK: sign-in, app links, requests, sharing, app events, graph queries and canvas payment.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>Starts the SDK; <paramref name="onHide"/> hears whether the game is shown when the SDK covers or uncovers it.</summary>
    void Init(Action onInitComplete, Action<bool> onHide);

    void GetAppLink(Action<SocialResult?> done);

    void FetchDeferredAppLinkData(Action<SocialResult?> done);

    void RefreshCurrentAccessToken(Action<SocialResult?> done);

    void AppRequest(SocialAppRequest request, Action<SocialResult?> done);

    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);

    void ShareLink(Uri contentUrl, string? title, string? description, Uri? photoUrl, Action<SocialResult?> done);

    /// <summary>A graph query; a picture answer carries its texture.</summary>
    void GraphRequest(string query, string method, Action<SocialResult?> done);

    void CanvasPay(SocialPayment payment, Action<SocialResult?> done);

    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> done);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> done);

    void LogOut();
}
