using System.Diagnostics;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Publishing;

/// <summary>The published Windows program, run as a Windows player would run it: under Wine, in a real window.</summary>
[Collection(PublishedProgramsCollection.Name)]
public sealed class WindowsProgramTests(PublishedPrograms programs)
{
    private const string Wine = "/usr/lib/wine/wine64";

    [SkippableFact]
    public void The_windows_program_reaches_the_hall_and_opens_a_sub_game_it_downloads_on_demand()
    {
        Requires.File("wine64", Wine);
        Requires.Display();
        var program = programs.Publish("win-x64", "-r", "win-x64", "--self-contained");
        var scratch = programs.Scratch("wine");
        var data = Path.Combine(scratch, "data");
        var shot = Path.Combine(scratch, "demo.png");
        var script = Path.Combine(scratch, "open-demo.txt");
        File.WriteAllLines(script, ["wait \"hall ready\"", "tap Tiles/DemoTile", "wait \"demo ready\"", "0.5s key Space"]);

        var (exitCode, output) = RunUnderWine(
            program, Path.Combine(scratch, "prefix"),
            "--accept-updates", "--data-dir", WindowsPath(data), "--input", WindowsPath(script),
            "--until", "Input script: all 4 steps played.", "--timeout", "240", "--screenshot", WindowsPath(shot));

        Assert.True(exitCode == 0, $"exit {exitCode}: {output}");
        Assert.Contains("Lua machine Lua 5.4 (bundled)", File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs")).Single()));
        Assert.Contains("demo needs ", output);
        // A Windows player keeps its downloads in a folder named after the application, not in Download/.
        Assert.True(File.Exists(Path.Combine(data, "quorvale", "demo", "demo.lo")), "the sub-game was downloaded on the tap");
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        var star = picture.GetPixel(640, 330);
        var background = picture.GetPixel(100, 400);
        Assert.True(star is { R: > 0.9f, G: > 0.8f, B: < 0.6f }, $"the demo's star {star}");
        Assert.True(background.G > background.R && background.G > background.B, $"the demo's green background {background}");
    }

    // Wine's drive Z: is the root of this machine's file system.
    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    private static (int ExitCode, string Output) RunUnderWine(string program, string prefix, params string[] args)
    {
        var info = new ProcessStartInfo(Wine)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = program,
        };
        info.ArgumentList.Add(Path.Combine(program, "Quorvale.Desktop.exe"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["WINEPREFIX"] = prefix;
        info.Environment["WINEDEBUG"] = "-all";
        info.Environment["QUORVALE_Window__EmbeddedContentPort"] = "0";
        var output = new System.Text.StringBuilder();
        using var stopped = new ManualResetEventSlim();
        using var outputEnded = new CountdownEvent(2);
        using var process = new Process { StartInfo = info };
        void Take(string? line)
        {
            if (line is null)
            {
                outputEnded.Signal();
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }

            if (line.Contains("Quorvale stopped", StringComparison.Ordinal))
            {
                stopped.Set();
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var failure = WaitForEnd(process, stopped);
        if (failure is not null)
        {
            process.Kill(entireProcessTree: true);
        }

        // Wine keeps a server per prefix for a while after its last program ends, and the helpers it started hold the
        // program's output open until it goes.
        using (var stop = Process.Start(new ProcessStartInfo("/usr/lib/wine/wineserver", "-k") { Environment = { ["WINEPREFIX"] = prefix }, UseShellExecute = false }))
        {
            stop?.WaitForExit(TimeSpan.FromSeconds(30));
        }

        outputEnded.Wait(TimeSpan.FromSeconds(10));
        lock (output)
        {
            return failure is null ? (process.ExitCode, output.ToString()) : throw new TimeoutException($"the Windows program {failure} under Wine: {output}");
        }
    }

    /// <summary>Why the program did not end as it should, or null when it ended.</summary>
    /// <remarks>A program that has said it stopped but does not end has failed on its way out.</remarks>
    private static string? WaitForEnd(Process process, ManualResetEventSlim stopped)
    {
        var started = DateTime.UtcNow;
        DateTime? stoppedAt = null;
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(500)))
        {
            stoppedAt ??= stopped.IsSet ? DateTime.UtcNow : null;
            if (DateTime.UtcNow - stoppedAt > TimeSpan.FromSeconds(30))
            {
                return "did not end within 30 s after it stopped";
            }

            if (DateTime.UtcNow - started > TimeSpan.FromMinutes(5))
            {
                return "did not end within 5 minutes";
            }
        }

        return null;
    }
}
