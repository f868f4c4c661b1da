using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

public sealed class EmbeddedGameServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-embedded-gameserver-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Called without pairs it gives an empty configuration, which stands for a player who has set
    /// nothing.
    /// </summary>
    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    [Fact]
    public void Without_a_game_server_of_their_own_the_settings_point_at_the_sample_server_even_when_its_port_is_taken()
    {
        // The usual port is taken by this test, or else by a program another test (or another run on the machine)
        // started; such a program may let go of it at any moment, so a server that got the usual port after all only
        // means the port was free by then, and the test takes it again.
        for (var attempt = 1; ; attempt++)
        {
            using var taken = new TcpListener(IPAddress.Loopback, 8790);
            try
            {
                taken.Start();
            }
            catch (SocketException)
            {
                // Someone else holds it: taken all the same.
            }

            var settings = new BuildSettings();
            using var server = EmbeddedGameServer.StartUnlessConfigured(Settings(), settings, folder);
            Assert.NotNull(server);
            if (server.Port == 8790 && attempt < 20)
            {
                continue;
            }

            Assert.Equal(("127.0.0.1", server.Port), (settings.GameServerHost, settings.GameServerPort));
            Assert.NotEqual(8790, server.Port);
            using var client = new TcpClient("127.0.0.1", server.Port);
            return;
        }
    }

    [Fact]
    public void A_game_server_named_in_the_settings_is_left_alone()
    {
        var settings = new BuildSettings { GameServerHost = "games.example", GameServerPort = 9000 };
        // The configuration names only the host. Port 9000 exists only in the settings object, so
        // it shows that the object was not rewritten.
        Assert.Null(EmbeddedGameServer.StartUnlessConfigured(Settings(("Quorvale:GameServerHost", "games.example")), settings, folder));
        Assert.Equal(("games.example", 9000), (settings.GameServerHost, settings.GameServerPort));
    }

    [Fact]
    public void A_broken_players_file_is_kept_as_it_is_and_the_hall_runs_without_the_server()
    {
        var players = Path.Combine(folder, "gameserver", "players.json");
        Directory.CreateDirectory(Path.GetDirectoryName(players)!);
        File.WriteAllText(players, "{ not json");
        var errors = new List<string>();
        void Record(LogLine line)
        {
            if (line.Level == LogLevel.Error)
            {
                errors.Add(line.Message);
            }
        }

        // The event is static and outlives this test, so the handler has to come off even when an
        // assertion fails.
        EngineLog.LineWritten += Record;
        try
        {
            var settings = new BuildSettings();
            Assert.Null(EmbeddedGameServer.StartUnlessConfigured(Settings(), settings, folder));
            Assert.Equal("", settings.GameServerHost);
        }
        finally
        {
            EngineLog.LineWritten -= Record;
        }

        // A failed start must not replace the file, or the player data in it would be lost.
        Assert.Equal("{ not json", File.ReadAllText(players));
        Assert.Contains(errors, e => e.StartsWith("The sample game server was not started: The player file", StringComparison.Ordinal) && e.Contains(players, StringComparison.Ordinal));
    }
}
