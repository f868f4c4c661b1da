/*
 * Runs the content tool's watch command as a child process over a copy of the sample source and
 * checks it from outside, through its output and the HTTP server it opens. The output callbacks
 * feed a blocking queue, which Await consumes in order, and a second queue that keeps the lines
 * for a later search. Each step changes Hall.lua, waits for the line that reports the outcome,
 * then asks the server which version it serves.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvale.Content.Tests;

public sealed class WatchTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("watch").FullName;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(temp, true);
    }

    [Fact]
    public async Task Watch_builds_a_new_content_version_on_every_saved_change_and_keeps_the_last_good_one_after_an_error()
    {
        var source = SampleContent.CopyTo(Path.Combine(temp, "source"));
        var port = FreePort();
        var lines = new BlockingCollection<string>();
        var everything = new ConcurrentQueue<string>();
        var tool = Path.Combine(AppContext.BaseDirectory, "quorvale-content.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "watch", source, "--out", Path.Combine(temp, "out"), "--port", port.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        // Both streams call this from background threads, so the two collections have to be
        // concurrent. A null line marks the end of a stream and is stored as an empty string.
        void Add(string? line)
        {
            lines.Add(line ?? "");
            everything.Enqueue(line ?? "");
        }

        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The request below needs the server to be up, so the test waits for this line first.
            Await(lines, "Watching ");
            var config = $"http://127.0.0.1:{port}/QuorvaleResThree/AndroidGameLoadFileTw.xml?v=1";
            Assert.Contains("key=\"gameLoadResourceVer\" value=\"1\"", await http.GetStringAsync(config));

            File.AppendAllText(Path.Combine(source, "lua", "Logic", "Hall.lua"), "\n-- a saved change\n");
            Await(lines, "Built content version 2.");
            Assert.Contains("key=\"gameLoadResourceVer\" value=\"2\"", await http.GetStringAsync(config));

            // The unclosed parameter list does not parse, so this build fails and the version has
            // to stay at 2.
            File.AppendAllText(Path.Combine(source, "lua", "Logic", "Hall.lua"), "\nfunction Hall.Broken(\n");
            Assert.StartsWith("error: lua/Logic/Hall.lua: line ", Await(lines, "error: "));
            Await(lines, "Still serving content version 2");
            Assert.Contains("key=\"gameLoadResourceVer\" value=\"2\"", await http.GetStringAsync(config));
            Assert.Contains(everything, l => l.StartsWith("GET /QuorvaleResThree/AndroidGameLoadFileTw.xml?v=1 200", StringComparison.Ordinal));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static string Await(BlockingCollection<string> lines, string start)
    {
        // One deadline covers the whole wait, however many lines arrive. Lines that do not match
        // are taken out and lost to later calls, so calls must follow the order of the output.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (lines.TryTake(out var line, deadline - DateTime.UtcNow))
        {
            if (line.StartsWith(start, StringComparison.Ordinal))
            {
                return line;
            }
        }

        throw new Xunit.Sdk.XunitException($"watch never wrote a line starting with '{start}'");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener closes on return, so that the tool
        // can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
