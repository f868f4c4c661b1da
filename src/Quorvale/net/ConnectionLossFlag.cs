using Quorvale.Engine;

namespace Quorvale;

/// <summary>Whether one application's game-server connection was lost.</summary>
public sealed class ConnectionLossFlag
{
    /// <summary>The current application's values.</summary>
    public static ConnectionLossFlag Current => AppInstance.Current.Service(() => new ConnectionLossFlag());

    /// <summary>True once a connection was lost, false again once one is made.</summary>
    public bool isLostConnection;
}
