using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Quorvale.Engine;
using Quorvale.GameServer;

namespace Quorvale.Desktop;

/// <summary>The sample game server, started beside the embedded content server so the sample hall has someone to talk to.</summary>
/// <remarks>Used only while the settings name no game server of their own; its players live in the program's data folder.</remarks>
public static class EmbeddedGameServer
{
    private const string GameServerHostKey = BuildSettings.Section + ":" + nameof(BuildSettings.GameServerHost);

    /// <summary>Starts the sample server and points <paramref name="settings"/> at it, unless a game server is configured.</summary>
    /// <returns>The running server, or null when the settings name their own game server.</returns>
    public static SampleGameServer? StartUnlessConfigured(IConfiguration configuration, BuildSettings settings, string dataFolder)
    {
        if (!string.IsNullOrEmpty(configuration[GameServerHostKey]))
        {
            return null;
        }

        var options = new GameServerOptions
        {
            AESEncryptKey = settings.AESEncryptKey,
            AESEncryptIV = settings.AESEncryptIV,
            PlayersFile = Path.Combine(dataFolder, "gameserver", "players.json"),
        };
        if (!IsPortFree(options.Port))
        {
            options.Port = 0;
        }

        var server = SampleGameServer.Start(options, EngineLog.Info);
        settings.GameServerHost = options.Host;
        settings.GameServerPort = server.Port;
        return server;
    }

    private static bool IsPortFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
