namespace Quorvale.Engine.DeviceServices;

/// <summary>How the Play Games client is configured before it is started.</summary>
public sealed record PlayGamesConfiguration(bool RequestServerAuthCode, bool ForceRefresh, bool RequestEmail, bool RequestIdToken);

/// <summary>Google Play Games: configure, start, authenticate the local user, read the user's facts and avatar address.</summary>
public interface IPlayGamesService
{
    void InitializeInstance(PlayGamesConfiguration configuration);

    bool DebugLogEnabled { get; set; }

    /// <summary>Makes Play Games the active social platform.</summary>
    void Activate();

    bool IsAuthenticated { get; }

    string UserId { get; }

    string IdToken { get; }

    /// <summary>The local user's avatar address; empty when the user has none.</summary>
    string AvatarUrl { get; }

    void Authenticate(Action<bool> done);

    void SignOut();
}

/// <summary>Game Center through the social-platform interface: authenticate the local user, its id, name and picture.</summary>
public interface IGameCenterService
{
    bool IsAuthenticated { get; }

    string UserId { get; }

    string UserName { get; }

    Texture? UserImage { get; }

    void Authenticate(Action<bool> done);
}

/// <summary>The Sign in with Apple plug-in's answer.</summary>
public sealed record AppleSignInAnswer(
    int CredentialState,
    string? Error,
    string DisplayName,
    string Email,
    string IdToken,
    string UserId,
    int UserDetectionStatus);

/// <summary>The Sign in with Apple plug-in.</summary>
public interface IAppleSignIn
{
    void Login(Action<AppleSignInAnswer> done);
}
