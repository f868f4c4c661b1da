/*
 * Speaks the Debug Adapter Protocol over one TCP connection, for tests that play the editor.
 * ConnectAsync must come first, as it sets the stream that the other calls use. Send writes a
 * request and reads messages until its answer arrives, putting events aside; Event looks through
 * those before it reads on. There is no background reader and no locking, so calls must be awaited
 * one after another.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvale.Desktop.Tests.Debugging;

/// <summary>A small editor's side of the Debug Adapter Protocol: requests answered in order, events kept until asked for.</summary>
internal sealed class DapClient : IDisposable
{
    /// <summary>
    /// The limit for one whole message, headers and body together.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TcpClient client = new();
    /// <summary>
    /// Events read while waiting for something else, in order of arrival.
    /// </summary>
    private readonly List<JsonObject> events = [];
    private NetworkStream? stream;
    private int sequence;

    public async Task ConnectAsync(int port)
    {
        // The program may still be starting and refuse connections, so the attempt is repeated
        // every 200 ms. Once two minutes have passed the filter no longer matches and the
        // SocketException reaches the caller.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, port);
                stream = client.GetStream();
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>Sends a request and gives the body of its successful answer.</summary>
    public async Task<JsonObject> Ask(string command, JsonObject? arguments = null)
    {
        var response = await Send(command, arguments);
        Assert.True((bool?)response["success"] == true, $"{command} failed: {response["message"]}");
        // Some answers carry no body; the caller then gets an empty object instead of null.
        return response["body"] as JsonObject ?? [];
    }

    /// <summary>Sends a request and gives its answer as it came, failed or not.</summary>
    public async Task<JsonObject> Send(string command, JsonObject? arguments = null)
    {
        var seq = ++sequence;
        // The body is encoded before the header is written because Content-Length counts bytes,
        // not characters.
        var body = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? [],
        }.ToJsonString());
        await stream!.WriteAsync(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        await stream.WriteAsync(body);
        while (true)
        {
            var message = await Read();
            // Answers are matched by request_seq, so an event that arrives first cannot be taken
            // for the answer. A response to another request is dropped.
            if ((string?)message["type"] == "response" && (int?)message["request_seq"] == seq)
            {
                return message;
            }

            if ((string?)message["type"] == "event")
            {
                events.Add(message);
            }
        }
    }

    /// <summary>The next event of this name (one that came earlier first), with its body.</summary>
    public async Task<JsonObject> Event(string name)
    {
        while (true)
        {
            // Looks at the kept events again after each read, so the oldest one of this name is
            // given and removed. Asking twice for "stopped" therefore gives two separate stops,
            // and events of other names stay for later.
            var kept = events.FirstOrDefault(e => (string?)e["event"] == name);
            if (kept is not null)
            {
                events.Remove(kept);
                return kept["body"] as JsonObject ?? [];
            }

            var message = await Read();
            if ((string?)message["type"] == "event")
            {
                events.Add(message);
            }
        }
    }

    public void Dispose() => client.Dispose();

    private async Task<JsonObject> Read()
    {
        using var timeout = new CancellationTokenSource(Patience);
        // Stays -1 until a Content-Length header is seen; without one, creating the array below
        // throws.
        var length = -1;
        while (true)
        {
            var line = await ReadLine(timeout.Token);
            // An empty line separates the headers from the body.
            if (line.Length == 0)
            {
                break;
            }

            if (line.StartsWith("Content-Length:", StringComparison.Ordinal))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var body = new byte[length];
        // TCP may deliver the body in pieces, so a single plain read could return too little.
        await stream!.ReadExactlyAsync(body, timeout.Token);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>
    /// Reads one byte at a time so that it stops right after the line break and takes nothing of
    /// the body that follows. The carriage return is trimmed, which makes the separator line come
    /// back empty.
    /// </summary>
    private async Task<string> ReadLine(CancellationToken cancel)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var read = await stream!.ReadAsync(one, cancel);
            Assert.True(read > 0, "the debugger closed the connection");
            if (one[0] == '\n')
            {
                return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd('\r');
            }

            bytes.Add(one[0]);
        }
    }
}
