using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvale.Desktop.Debugging;

/// <summary>
/// One editor's connection: messages framed by a Content-Length header, read on a worker into a queue the main thread
/// takes from, and written whole under a lock.
/// </summary>
internal sealed class DebugConnection : IDisposable
{
    /// <summary>Largest message taken; an editor's requests are small, a bigger one means a broken or hostile peer.</summary>
    private const int MaxMessageBytes = 1024 * 1024;

    private const int MaxHeaderBytes = 1024;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly object writing = new();
    private int sequence;

    public DebugConnection(TcpClient client)
    {
        this.client = client;
        stream = client.GetStream();
        _ = Task.Run(ReadAll);
    }

    /// <summary>The requests read so far; completed when the editor closes the connection or sends something broken.</summary>
    public BlockingCollection<JsonObject> Incoming { get; } = new();

    public bool Closed => Incoming.IsCompleted;

    public void Send(JsonObject message)
    {
        message["seq"] = Interlocked.Increment(ref sequence);
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        lock (writing)
        {
            try
            {
                stream.Write(header);
                stream.Write(body);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException)
            {
                Incoming.CompleteAdding();
            }
        }
    }

    public void Dispose()
    {
        Incoming.CompleteAdding();
        client.Dispose();
    }

    private void ReadAll()
    {
        try
        {
            while (ReadMessage() is { } message)
            {
                Incoming.Add(message);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or InvalidOperationException or System.Text.Json.JsonException)
        {
            // A peer that goes away or speaks something else ends the session.
        }
        finally
        {
            Incoming.CompleteAdding();
        }
    }

    private JsonObject? ReadMessage()
    {
        var length = -1;
        while (ReadHeaderLine() is { } line)
        {
            if (line.Length == 0)
            {
                if (length < 0 || length > MaxMessageBytes)
                {
                    throw new InvalidOperationException($"a message without a Content-Length of at most {MaxMessageBytes} bytes");
                }

                var body = new byte[length];
                stream.ReadExactly(body);
                return JsonNode.Parse(body) as JsonObject ?? throw new InvalidOperationException("a message that is not a JSON object");
            }

            const string Key = "Content-Length:";
            if (line.StartsWith(Key, StringComparison.OrdinalIgnoreCase) && int.TryParse(line[Key.Length..].Trim(), out var parsed))
            {
                length = parsed;
            }
        }

        return null;
    }

    private string? ReadHeaderLine()
    {
        var bytes = new List<byte>();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                return null;
            }

            if (b == '\n')
            {
                return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd('\r');
            }

            if (bytes.Count >= MaxHeaderBytes)
            {
                throw new InvalidOperationException($"a header line longer than {MaxHeaderBytes} bytes");
            }

            bytes.Add((byte)b);
        }
    }
}
