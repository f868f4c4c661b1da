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
        SampleGameServer server;
        try
        {
            server = StartOnAnyPort(options);
        }
        catch (InvalidDataException ex)
        {
            // The players file is left as it is for whoever can mend it; the hall runs offline meanwhile.
            EngineLog.Error("The sample game server was not started: " + ex.Message);
            return null;
        }

        settings.GameServerHost = options.Host;
        settings.GameServerPort = server.Port;
        return server;
    }

    private static SampleGameServer StartOnAnyPort(GameServerOptions options)
    {
        try
        {
            return SampleGameServer.Start(options, EngineLog.Info);
        }
        catch (SocketException)
        {
            // Its usual port is taken (another copy of the program runs): any free one serves as well.
            options.Port = 0;
            return SampleGameServer.Start(options, EngineLog.Info);
        }
    }
}
