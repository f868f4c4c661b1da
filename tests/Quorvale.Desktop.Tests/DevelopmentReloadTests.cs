/*
 * Starts the desktop program headless on a copy of the sample content, rewrites a Lua script once
 * the hall is ready, and expects the same process to build, offer and run the change. The program
 * ends by itself when the changed text appears in its log. The collected log then shows which
 * version was served and which files were fetched for it.
 */
using System.Diagnostics;

namespace Quorvale.Desktop.Tests;

public sealed class DevelopmentReloadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-reload-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_saved_script_change_is_built_and_offered_by_the_running_program_at_once()
    {
        var source = Path.Combine(folder, "source");
        // The test edits a script, so it works on its own copy of the sample.
        foreach (var file in Directory.EnumerateFiles(EmbeddedDefault.SampleSource, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(EmbeddedDefault.SampleSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var info = DesktopProcess.StartInfo(
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Window:ReloadOnChange=true", "--until", "sample hall: Main, changed", "--timeout", "120");
        using var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        using var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // The callback runs on a background thread, and StringBuilder is not thread-safe.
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
        // The error stream is redirected, so it has to be drained although nothing keeps it; a
        // full pipe would block the program.
        process.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromMinutes(2)), "the hall opened");
            var main = Path.Combine(source, "lua", "Main.lua");
            File.WriteAllText(main, File.ReadAllText(main).Replace("sample hall: Main", "sample hall: Main, changed", StringComparison.Ordinal));
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the changed script ran");
            // The wait with a time limit can return before the last output callbacks have run;
            // this overload also waits for those, so the log below is complete.
            process.WaitForExit();
        }
        finally
        {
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
        // Cutting the log here leaves out the first download, so the count covers only what the
        // change caused.
        var afterChange = log[log.IndexOf("content version 2 is served", StringComparison.Ordinal)..];
        var fetched = afterChange.Split('\n').Where(l => l.Contains("loaderData:[", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, fetched.Count);
        // Among the bundles, only lua/lua.lo, which holds the changed script, may be requested
        // again.
        Assert.DoesNotContain(fetched, l => l.Contains(".lo?", StringComparison.Ordinal) && !l.Contains("lua/lua.lo", StringComparison.Ordinal));
    }
}
