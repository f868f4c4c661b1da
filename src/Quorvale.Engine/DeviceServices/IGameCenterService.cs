using Quorvale.Engine.Assets;

namespace Quorvale.Engine.DeviceServices;

/// <summary>Game Center through the social-platform interface: authenticate the local user, its id, name and picture.</summary>
public interface IGameCenterService
{
    bool IsAuthenticated { get; }

    string UserId { get; }

    string UserName { get; }

    Texture? UserImage { get; }

    void Authenticate(Action<bool> done);
}
