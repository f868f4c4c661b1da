using System.Net.Sockets;
using System.Text;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// The developer's Lua prompt over TCP on 127.0.0.1, for an editor or a terminal (`nc 127.0.0.1 PORT`): each line a
/// client sends runs in the game's machine on the main thread between frames, and its answer comes back as text.
/// </summary>
internal sealed class ConsoleServer : IDisposable
{
    private const string Greeting = "Quorvale console: each line runs in the game's Lua machine; an expression shows its values.";
    private const int MaxClients = 4;

    private readonly LoopbackListener listener;
    private readonly Engine.Engine engine;
    private readonly LuaConsole console = new();
    private readonly SemaphoreSlim clients = new(MaxClients);

    private ConsoleServer(Engine.Engine engine, int port)
    {
        this.engine = engine;
        listener = new LoopbackListener(port);
        listener.AcceptEach(Accept);
    }

    public int Port => listener.Port;

    /// <summary>Starts the prompt's server when the settings ask for one; a port that is taken is one warning.</summary>
    public static ConsoleServer? StartIfAsked(Engine.Engine engine, DesktopSettings window)
    {
        if (!window.Console || window.ConsolePort <= 0)
        {
            return null;
        }

        try
        {
            var server = new ConsoleServer(engine, window.ConsolePort);
            EngineLog.Info($"Lua console on 127.0.0.1:{server.Port} (setting Window:ConsolePort).");
            return server;
        }
        catch (SocketException ex)
        {
            EngineLog.Warning($"The Lua console cannot listen on 127.0.0.1:{window.ConsolePort}: {ex.Message}");
            return null;
        }
    }

    public void Dispose() => listener.Dispose();

    private bool Accept(TcpClient client)
    {
        if (!clients.Wait(0))
        {
            return false;
        }

        _ = ServeAsync(client);
        return true;
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new BoundedLineReader(stream, LuaConsole.MaxLineLength);
                await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = true };
                await writer.WriteAsync(Greeting + "\n> ").ConfigureAwait(false);
                while (await reader.ReadLineAsync(listener.Stopping).ConfigureAwait(false) is { } line)
                {
                    foreach (var answer in (await AnswerAsync(line).ConfigureAwait(false)).Lines())
                    {
                        await writer.WriteLineAsync(answer).ConfigureAwait(false);
                    }

                    await writer.WriteAsync("> ").ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the program ends: nothing is owed to anyone.
        }
        finally
        {
            clients.Release();
        }
    }

    private Task<ConsoleReply> AnswerAsync(BoundedLine line)
    {
        if (line.TooLong)
        {
            return Task.FromResult(new ConsoleReply([], null, $"the line is longer than {LuaConsole.MaxLineLength} characters; the console takes {LuaConsole.MaxLineLength} at most"));
        }

        var answered = new TaskCompletionSource<ConsoleReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        engine.Post(() => answered.SetResult(console.Evaluate(line.Text)));
        return answered.Task.WaitAsync(listener.Stopping);
    }
}
