/*
 * Produces the printed lines of a corpus script from two sources, so that they can be compared.
 * Standalone starts an interpreter process and reads its output, while Ours replaces print inside
 * a new machine and reads back the collected table; both pass their text through Lines. The
 * preamble is Lua code that runs before the script in either case. EchoServer supplies such a
 * preamble with its two ports, and must stay alive until the scripts using them have finished.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests.Differential;

/// <summary>Runs a corpus script under the reference interpreter or under our machine and gives the lines it printed.</summary>
internal static class CorpusRun
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Differential", "Corpus");

    /// <summary>
    /// File listing order is not guaranteed, so the ordinal sort gives the test cases a stable
    /// order.
    /// </summary>
    public static IEnumerable<object[]> Scripts =>
        Directory.GetFiles(Folder, "*.lua").Select(Path.GetFileName).Order(StringComparer.Ordinal).Select(name => new object[] { name! });

    /// <summary>The reference 5.1 interpreter with the C libraries, or a skip naming the package that is missing.</summary>
    public static string RequireReference()
    {
        var lua51 = Requires.Program("lua5.1", "lua5.1");
        Requires.File("lua-cjson", "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so");
        Requires.File("lua-lpeg", "/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so");
        Requires.File("lua-bitop", "/usr/lib/x86_64-linux-gnu/lua/5.1/bit.so");
        Requires.File("lua-socket", "/usr/lib/x86_64-linux-gnu/lua/5.1/socket/core.so");
        return lua51;
    }

    /// <summary>Runs a standalone interpreter on the script in the corpus folder; a failing run fails the test with its error output.</summary>
    public static IReadOnlyList<string> Standalone(string interpreter, string script, string preamble)
    {
        var start = new ProcessStartInfo(interpreter)
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // The interpreter runs the -e chunk before the script, so the preamble's globals exist by
        // then. The bare script name resolves because the working directory is the corpus folder.
        start.ArgumentList.Add("-e");
        start.ArgumentList.Add(preamble);
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        // Both pipes must be drained together: if one were read to its end first, a child filling
        // the other would block and neither side would finish.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(interpreter)} {script} failed: {error}");
        return Lines(output.Result);
    }

    /// <summary>Runs the script in a fresh machine; print collects its lines the way the standalone interpreter writes them.</summary>
    public static IReadOnlyList<string> Ours(LuaBackend backend, string script, string preamble)
    {
        // Created before the machine and disposed after it, so errors logged during the run are
        // there for the failure message.
        using var log = new LogCapture();
        using var machine = Machines.Create(backend);
        // The inner parentheses cut select's results to one value, and tostring turns nil into
        // text, which table.concat would otherwise reject.
        var collector = """
            local out = {}
            CORPUS_OUTPUT = out
            function print(...)
                local parts = {}
                for i = 1, select("#", ...) do
                    parts[i] = tostring((select(i, ...)))
                end
                out[#out + 1] = table.concat(parts, "\t")
            end
            """;
        Assert.NotNull(machine.DoString(collector + "\n" + preamble, "collector"));
        // A null result means the chunk failed; a script that returns nothing still gives a
        // non-null result.
        var completed = machine.DoString(File.ReadAllText(Path.Combine(Folder, script)), script);
        var printed = machine.DoString("return table.concat(CORPUS_OUTPUT, '\\n')", "collector");
        Assert.True(completed is not null, $"{script} failed on our machine: {string.Join("\n", log.Errors)}");
        // The collected lines are joined without a final newline, so one is added to match what
        // print writes to a process's output.
        return Lines((string)printed![0]! + "\n");
    }

    private static List<string> Lines(string text)
    {
        // Only the empty piece after the final newline is dropped: "a\r\nb\n" gives "a" and "b",
        // and an empty line that was printed stays.
        var lines = text.Replace("\r\n", "\n").Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        return lines;
    }
}

/// <summary>An echo server on 127.0.0.1 and a port nobody listens on, for the socket scripts; named to them as globals.</summary>
internal sealed class EchoServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public EchoServer()
    {
        listener.Start();
        // Binding to port 0 lets the system choose a free port. The echo listener already holds
        // its own, so the numbers differ, and stopping this one leaves its port without a
        // listener.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        ClosedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int ClosedPort { get; }

    public string Preamble => $"ECHO_PORT = {Port} CLOSED_PORT = {ClosedPort}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a script can open another connection while an earlier one is still
            // being served.
            _ = EchoAsync(client);
        }
    }

    private async Task EchoAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            try
            {
                int n;
                // A read of zero bytes means the client has finished sending; the loop ends and
                // the connection is disposed.
                while ((n = await stream.ReadAsync(buffer, stop.Token)) > 0)
                {
                    await stream.WriteAsync(buffer.AsMemory(0, n), stop.Token);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away; nothing to echo.
            }
        }
    }
}
