/*
 * Starts the built desktop program as a child process on a copy of the sample content, edits a Lua
 * script while it runs, and judges the result from the program's log and exit code. The first test
 * has hot reload off and expects a new content version to be offered and fetched; the second
 * leaves that setting out and expects the script to be swapped in place. Both edits are triggered
 * by log lines, so they reach a program that is already up. Output arrives through callbacks on
 * other threads, so the text is gathered under a lock and read once the process has ended.
 */
using System.Diagnostics;

namespace Quorvale.Desktop.Tests;

public sealed class DevelopmentReloadTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own folder for the
    /// source copy and the player's data, and neither sees the other's edits.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("qv-reload-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_saved_script_change_is_built_and_offered_by_the_running_program_at_once()
    {
        var source = SampleCopy.Into(folder);

        // The until text holds ", changed", which the script prints only after the edit below, so
        // the unedited script's own "sample hall: Main" line cannot satisfy it.
        var info = DesktopProcess.StartInfo(
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Window:ReloadOnChange=true", "--Window:HotReload=false", "--until", "sample hall: Main, changed", "--timeout", "120");
        using var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        using var ready = new ManualResetEventSlim();
        // Runs on a background thread for each line; the data is null when the stream ends, hence
        // the null-conditional check.
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains("hall ready", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        process.BeginOutputReadLine();
        // Errors have no handler here and so stay out of the log, but reading them keeps a full
        // pipe from blocking the child.
        process.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromMinutes(2)), "the hall opened");
            var main = Path.Combine(source, "lua", "Main.lua");
            // The edit must wait for the open hall: made earlier, it could be built into the first
            // content version, and there would be no change to offer.
            File.WriteAllText(main, File.ReadAllText(main).Replace("sample hall: Main", "sample hall: Main, changed", StringComparison.Ordinal));
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the changed script ran");
            // The timed wait returns when the process ends, possibly before the last lines are
            // delivered; the wait without a limit also waits for the redirected output to end, so
            // the log is complete.
            process.WaitForExit();
        }
        finally
        {
            // Reached with a live process when an assertion above fails; without the kill the
            // child would outlive the test and could hold files in the folder that Dispose
            // deletes.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        var log = output.ToString();
        Assert.True(process.ExitCode == 0, log);
        Assert.Contains("The content source changed: content version 2 is served; the update screen offers it now.", log);
        // The changed script's package, and the sub-game manifests with their signatures: signed manifests name the
        // content version they belong to, so they change with every version; no bundle is fetched again.
        Assert.Contains("需要下载文件数量:5 [files to download]", log);
        // Cutting the log at the version 2 line leaves out the downloads of the first start, which
        // would otherwise be counted among the five.
        var afterChange = log[log.IndexOf("content version 2 is served", StringComparison.Ordinal)..];
        var fetched = afterChange.Split('\n').Where(l => l.Contains("loaderData:[", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, fetched.Count);
        // A fetched bundle would show as a .lo file; lua/lua.lo is the one allowed, since it
        // carries the changed script.
        Assert.DoesNotContain(fetched, l => l.Contains(".lo?", StringComparison.Ordinal) && !l.Contains("lua/lua.lo", StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_script_runs_in_the_running_hall_its_handlers_call_the_new_code_and_a_broken_one_is_refused()
    {
        var source = SampleCopy.Into(folder);
        var script = Path.Combine(folder, "reload.txt");
        // The order matters: the reload is awaited before the settings button is tapped, so the
        // tap meets the new code, and opening the demo brings the line that sets off the broken
        // edit.
        File.WriteAllLines(script,
        [
            "wait \"Reloaded Logic/Hall in place\"",
            "tap SettingsButton",
            "wait \"settings opened by the new code\"",
            "tap Settings/Box/CloseButton",
            "tap Tiles/DemoTile",
            "wait \"demo ready\"",
            "wait \"old code keeps running\"",
        ]);
        var info = DesktopProcess.StartInfo(
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Window:ReloadOnChange=true", "--input", script, "--until", "Input script: all 7 steps played.", "--timeout", "120");
        var hall = Path.Combine(source, "lua", "Logic", "Hall.lua");
        var original = File.ReadAllText(hall);
        // Only the printed text changes, so seeing the new text after the tap shows that the
        // button's handler reached the reloaded function.
        var changed = original.Replace("print(\"settings ready\")", "print(\"settings opened by the new code\")", StringComparison.Ordinal);
        // The second edit keeps the good change and adds an error at the end of the script, so
        // loading it fails and the first reload's code has to stay in use.
        var log = RunEditing(info, new()
        {
            ["hall ready"] = () => File.WriteAllText(hall, changed),
            ["demo ready"] = () => File.WriteAllText(hall, changed + "\nerror(\"broken on purpose\")\n"),
        });

        Assert.Contains("Input script: all 7 steps played.", log);
        Assert.Contains("The changed script Logic/Hall was refused, and its old code keeps running:", log);
        Assert.Contains("broken on purpose", log);
        Assert.DoesNotContain("The shell started again.", log);
        // The tiles' state table survived the reload: the demo tile still knew its game.
        Assert.Contains("demo needs ", log);
    }

    /// <summary>Runs the program and does each edit once, the first time its line is logged; gives the whole output.</summary>
    private static string RunEditing(ProcessStartInfo info, Dictionary<string, Action> edits)
    {
        using var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        var pending = new List<(string Line, Action Edit)>(edits.Select(e => (e.Key, e.Value)));
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
                var due = pending.FindIndex(p => e.Data?.Contains(p.Line, StringComparison.Ordinal) == true);
                if (due >= 0)
                {
                    // Taken off the list before it runs, so a line logged again does not repeat
                    // the edit. One output line sets off at most one edit, the first that matches.
                    var edit = pending[due].Edit;
                    pending.RemoveAt(due);
                    edit();
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // A killed run does not return 0, so the assertion below fails and shows the output
            // gathered so far.
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        lock (output)
        {
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output}");
            return output.ToString();
        }
    }
}
