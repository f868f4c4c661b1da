namespace Quorvale;

/// <summary>How a connection was lost: a read error, or the server closing it.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
