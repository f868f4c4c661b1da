/*
 * Runs the desktop program as a child process and checks how it ends when something keeps it from
 * starting or a signal tells it to stop: by exit code, by the text on its output and by its log
 * file. Most tests go through DesktopProcess.Run and look at the finished result; the signal test
 * holds the live process itself, because it has to act in mid-run. xUnit makes a new instance for
 * each test case, so each case works in a data folder of its own that Dispose removes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

public sealed class ProcessControlTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("qv-control-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Theory]
    [InlineData(null, "there is no display (DISPLAY is not set)")]
    [InlineData(":987", "the display ':987' cannot be reached")]
    public void Without_a_display_the_window_run_says_what_to_do_and_exits_2(string? display, string problem)
    {
        // Only the child's environment is changed, so both cases give the same result on a machine
        // that does have a display.
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(1), env => env["DISPLAY"] = display, "--frames", "5", "--data-dir", dataDir);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"Cannot open the window: {problem}.", result.Output);
        Assert.Contains("--headless", result.Output);
        Assert.Contains("xvfb-run", result.Output);
    }

    [Theory]
    [InlineData("--Window:Width=wide", "Quorvale cannot start: Failed to convert configuration value 'wide' at 'Window:Width'")]
    [InlineData("--Engine:FixedStep=0", "Quorvale cannot start: The fixed step must be longer than 0 seconds.")]
    [InlineData("--Quorvale:StreamEncryptionKey=abc", "Quorvale cannot start: Setting Quorvale:StreamEncryptionKey is not a number")]
    [InlineData("--Lua:Machine=lua53", "Quorvale cannot start: Setting Lua:Machine is 'lua53': use auto, luajit or lua54.")]
    public void A_setting_that_cannot_be_used_stops_the_start_with_its_name_and_exit_code_1(string setting, string message)
    {
        // Headless keeps the display out of it, so the setting alone decides how the run ends.
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "5", "--data-dir", dataDir, setting);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("[error] " + message, result.Output);
        // Lines of a .NET stack trace begin with this text; the user should get the message alone.
        Assert.DoesNotContain("   at ", result.Output + result.Errors);
    }

    [SkippableFact]
    public void In_a_window_run_a_setting_found_wrong_while_the_window_opens_closes_it_and_exits_1()
    {
        Requires.Display();

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(1), "--frames", "5", "--data-dir", dataDir, "--Quorvale:StreamEncryptionKey=abc");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("[error] Quorvale cannot start: Setting Quorvale:StreamEncryptionKey is not a number", result.Output);
        Assert.DoesNotContain("Quorvale starting", result.Output);
        // Single throws unless exactly one log file exists, so the closing line must come from
        // this very run.
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(dataDir, "logs")).Single());
        Assert.Contains("native: raylib: Window closed successfully", log);
    }

    [Fact]
    public void A_scrambling_key_other_than_the_contents_is_named_at_the_start_without_showing_either_key()
    {
        // Unlike "abc" above this reads as a number, so the start goes on to the comparison with
        // the content; the mismatch is only reported, hence exit code 0.
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "5", "--data-dir", dataDir, "--Quorvale:StreamEncryptionKey=0x1234");

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("differs from the setting Quorvale:StreamEncryptionKey: its bundles will not open.", result.Output);
        Assert.DoesNotContain("0x1234", result.Output);
    }

    /// <summary>
    /// Exit codes follow the shell convention of 128 plus the signal number: 2 gives 130 and 15
    /// gives 143.
    /// </summary>
    [Theory]
    [InlineData(2, 130, "Ctrl+C")]
    [InlineData(15, 143, "SIGTERM")]
    public void A_stop_signal_ends_the_frame_loop_flushes_the_log_and_exits_with_the_signals_code(int signal, int exitCode, string name)
    {
        var info = DesktopProcess.StartInfo("--headless", "--data-dir", dataDir);
        using var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        using var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // Output events arrive on other threads, so the builder is locked. At the end of the
            // stream Data is null, which adds just an empty line here.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains("Quorvale starting", StringComparison.Ordinal) == true)
            {
                started.Set();
            }
        };
        process.BeginOutputReadLine();
        // Nothing listens to the error lines, but they must be drained: a full pipe would block
        // the child.
        process.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddMinutes(1);
            // Waiting in slices of 100 ms lets an early exit or the deadline end the loop too.
            while (!started.Wait(100) && !process.HasExited && DateTime.UtcNow < deadline)
            {
            }

            Assert.True(started.IsSet, "the program started: " + output);
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), $"the program stops on {name}");
            // The wait with a time limit can return before the last output lines are handled; this
            // one also waits for the end of the redirected streams, so the text read below is
            // complete.
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains($"{name}: stopping.", output.ToString());
        var log = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "logs"), "quorvale_*.log"));
        Assert.Contains($"Quorvale stopped (exit code {exitCode}).", File.ReadAllText(log));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
