namespace Quorvale.Engine.DeviceServices;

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
