/*
 * Starts the desktop program with its Lua console on a free port, waits for the hall to open, and
 * talks to the console as a plain TCP client. Ask sends one line and ReadUntilPrompt collects the
 * answer, using the "> " prompt as the end mark because the answers carry no length. The questions
 * share one connection and follow each other strictly, each sent after the previous prompt has
 * been read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvale.Desktop.Tests;

/// <summary>The developer's Lua prompt over TCP, asked by a terminal while the real program runs the sample hall.</summary>
public sealed class ConsoleServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-console-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Lines_sent_over_tcp_run_in_the_running_hall_and_answer_with_values_printed_lines_and_errors()
    {
        var port = FreePort();
        var info = DesktopProcess.StartInfo(
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"),
            "--Window:Console=true", $"--Window:ConsolePort={port}", "--timeout", "240");
        using var process = Process.Start(info)!;
        using var ready = new ManualResetEventSlim();
        // Raised on another thread, hence the event the test waits on. Data is null when the
        // stream ends, which the null-conditional call lets pass.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("hall ready", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        // Both streams are read to the end of the run so that the child cannot block on a full
        // pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromMinutes(2)), "the hall opened");
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            // Takes the greeting and the first prompt off the stream; otherwise they would be read
            // as the answer to the first question.
            await ReadUntilPrompt(stream);

            Assert.Equal("= Tiles/DemoTile", await Ask(stream, "Hall.games.demo.tile"));
            Assert.Equal("from the console", await Ask(stream, "print('from the console')"));
            Assert.StartsWith("error: console:1:", await Ask(stream, "1 +"));
            // After the over-long line the next question must still be answered, which shows that
            // the connection survives and the rest of that line is not run as input.
            Assert.StartsWith("error: the line is longer than", await Ask(stream, new string('x', 70_000)));
            Assert.Equal("= 42", await Ask(stream, "40 + 2"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static async Task<string> Ask(NetworkStream stream, string line)
    {
        await stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"));
        return (await ReadUntilPrompt(stream)).TrimEnd('\n');
    }

    /// <summary>
    /// Gathers text until it ends with the prompt, then cuts off the prompt's two characters: "=
    /// 42\n&gt; " becomes "= 42\n", and Ask trims the line break. A read of 0 bytes means the
    /// console hung up and fails with the text so far. The 90 seconds cover the whole answer, not
    /// each read.
    /// </summary>
    private static async Task<string> ReadUntilPrompt(NetworkStream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        while (!text.ToString().EndsWith("> ", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, timeout.Token);
            Assert.True(read > 0, "the console closed the connection: " + text);
            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }

        return text.ToString()[..^2];
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
