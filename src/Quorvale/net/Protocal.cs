namespace Quorvale;

/// <summary>Event ids of the server connection itself, delivered to <c>Network.OnSocket</c> beside the server's message ids.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int ConnectOutTime = 104;
}
