using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvale.Desktop.Tests;

/// <summary>The hall with a frame handler that gets stuck once, served as content through the real program.</summary>
public sealed class StuckScriptTests : IDisposable
{
    private const string StuckInLua = "local n = 0 while true do n = n + 1 end";

    // Backtracking that never ends, inside the machine's own C code, where no check of the watchdog reaches.
    private const string StuckInC = "string.find(string.rep('a', 40), string.rep('a*', 40) .. 'b')";

    private readonly string folder = Directory.CreateTempSubdirectory("qv-stuck-").FullName;

    // The stuck loop's line in the hall script: the second line of the handler, which goes after the panel line.
    private int stuckLine;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua54")]
    public void A_handler_stuck_in_a_loop_is_stopped_with_its_line_and_the_frames_go_on(string machine)
    {
        var source = HallWithStuckHandler(StuckInLua);

        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Lua:Machine=" + machine, "--Lua:WatchdogSeconds=1", "--until", "frames go on after the stuck handler", "--timeout", "120");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.Contains($"Logic/Hall:{stuckLine}: ran for 1 s without returning", result.Output);
        Assert.Contains("Error overlay shown:", result.Output);
    }

    [Fact]
    public void A_run_stuck_for_good_ends_at_its_timeout_with_the_timeouts_exit_code()
    {
        var source = HallWithStuckHandler(StuckInLua);

        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Lua:WatchdogSeconds=0", "--until", "a text that never comes", "--timeout", "30");

        Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.Contains("a handler gets stuck", result.Output);
        Assert.Contains($"Logic/Hall:{stuckLine}: stopped: --timeout 30 s reached", result.Output);
    }

    [Theory]
    [InlineData(2, 130, "Ctrl+C")]
    [InlineData(15, 143, "SIGTERM")]
    public void A_stop_signal_stops_a_stuck_handler_and_ends_the_run_with_the_signals_code(int signal, int exitCode, string name)
    {
        var source = HallWithStuckHandler(StuckInLua);

        var (code, output) = SignalWhenStuck(source, signal);

        Assert.True(code == exitCode, $"exit {code}: {output}");
        Assert.Contains($"{name}: stopping.", output);
        Assert.Contains($"Logic/Hall:{stuckLine}: stopped: {name} received", output);
        Assert.Contains($"Quorvale stopped (exit code {exitCode}).", output);
    }

    [Fact]
    public void A_second_signal_ends_a_run_stuck_where_no_check_reaches_at_once()
    {
        var source = HallWithStuckHandler(StuckInC);

        var (code, output) = SignalWhenStuck(source, 15);

        Assert.True(code == 143, $"exit {code}: {output}");
        Assert.Contains("SIGTERM again: ending at once.", output);
    }

    // The handler is added where the hall opens; it gets stuck in its first frame and counts the frames after it.
    private string HallWithStuckHandler(string stuck)
    {
        var source = SampleCopy.Into(folder);
        var hall = Path.Combine(source, "lua", "Logic", "Hall.lua");
        var text = File.ReadAllText(hall);
        var at = text.IndexOf("    Hall.panel = panel\n", StringComparison.Ordinal);
        Assert.True(at > 0, "the sample's hall script has the line the handler goes after");
        var handler = "    local stuck, after = true, 0 Looper.FrameEvent:Add(function()\n" +
            $"        if stuck then stuck = false print('a handler gets stuck') {stuck} end\n" +
            "        after = after + 1 if after == 30 then print('frames go on after the stuck handler') end end)\n";
        File.WriteAllText(hall, text.Insert(at + "    Hall.panel = panel\n".Length, handler));
        stuckLine = text[..at].Split('\n').Length + 2;
        return source;
    }

    // Starts the run and, once the handler is stuck, sends the signal; again when the run has not ended 3 s later.
    private (int Code, string Output) SignalWhenStuck(string source, int signal)
    {
        var info = DesktopProcess.StartInfo(
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Lua:WatchdogSeconds=0");
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        using var stuck = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains("a handler gets stuck", StringComparison.Ordinal) == true)
            {
                stuck.Set();
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(stuck.Wait(TimeSpan.FromMinutes(2)), "the handler got stuck: " + output);
            Thread.Sleep(500);
            Assert.Equal(0, kill(process.Id, signal));
            if (!process.WaitForExit(TimeSpan.FromSeconds(3)))
            {
                kill(process.Id, signal);
            }

            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the program ends: " + output);
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
