/*
 * Reads settings from environment variables and then the command line, whose values win, and runs
 * the server until Ctrl+C. The exit code is 0 after a requested stop, 1 when the server cannot
 * start and 2 when a setting cannot be bound.
 */
using Microsoft.Extensions.Configuration;
using Quorvale.GameServer;

// The sample game server on its own: `dotnet run --project samples/gameserver -- --Port 8790`.
var configuration = new ConfigurationBuilder()
    .AddEnvironmentVariables("QUORVALE_GAMESERVER_")
    .AddCommandLine(args)
    .Build();
var options = new GameServerOptions();

SampleGameServer server;
try
{
    configuration.Bind(options);
    server = SampleGameServer.Start(options, Console.WriteLine);
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"A setting of the game server is not valid: {ex.Message}");
    return 2;
}
catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidDataException or ArgumentException or FormatException)
{
    Console.Error.WriteLine($"The game server cannot start on {options.Host}:{options.Port}: {ex.Message}");
    return 1;
}

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process before the server is disposed.
    e.Cancel = true;
    stop.TrySetResult();
};
Console.WriteLine("Press Ctrl+C to stop.");
await stop.Task;
await server.DisposeAsync();
return 0;
