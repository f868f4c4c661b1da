namespace Quorvale;

/// <summary>Owns the game-server channel and delivers its events to scripts.</summary>
public sealed class NetworkManager : Manager
{
    public void OnInit()
    {
    }

    public void Unload()
    {
    }
}
