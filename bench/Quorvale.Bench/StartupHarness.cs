using System.Diagnostics;
using Raylib_cs;

namespace Quorvale.Bench;

/// <summary>
/// Start to the first drawn update screen: the desktop program run for one frame (the one in which the update screen
/// is built and drawn) beside a bare raylib window of the same size and flags that draws one frame, each a process of
/// its own started the same way by the same runtime, taking turns five times, compared by median. Each is timed from
/// its process start to the moment its "First frame drawn" line arrives, so neither's shutdown counts. Needs a display
/// (xvfb-run). Usage: startup [folder of a published program, to measure a published build instead of the one beside
/// the harness] [--rounds N, 5 by default: on a shared machine a single start varies by a tenth or more].
/// </summary>
public static class StartupHarness
{
    private const string FirstFrame = "First frame drawn";

    public static void Run(string[] args)
    {
        var rounds = 5;
        var rest = new List<string>(args);
        if (rest.IndexOf("--rounds") is var at and >= 0 && at + 1 < rest.Count && int.TryParse(rest[at + 1], out var asked) && asked > 0)
        {
            rounds = asked;
            rest.RemoveRange(at, 2);
        }

        var folder = rest.Count > 0 ? rest[0] : AppContext.BaseDirectory;
        var data = Directory.CreateTempSubdirectory("quorvale-startup-").FullName;
        try
        {
            var ours = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                // A content host of its own keeps the embedded sample server (a developer's convenience) out of the figure.
                ours.Add(TimeToFirstFrame(Launch(folder, "Quorvale.Desktop", $"--frames 1 --data-dir \"{data}\" --Quorvale:ContentHost=http://127.0.0.1:9")));
                bare.Add(TimeToFirstFrame(Launch(AppContext.BaseDirectory, "Quorvale.Bench", "bare-window")));
            }

            var (o, b) = (Median(ours), Median(bare));
            Console.WriteLine($"start to the first drawn update screen: ours {o * 1000:0} ms, a bare raylib window {b * 1000:0} ms, ratio {o / b:0.00}x (medians of {rounds}, taking turns)");
            Console.WriteLine($"  rounds: ours {string.Join(", ", ours.Select(t => $"{t * 1000:0}"))} ms; bare {string.Join(", ", bare.Select(t => $"{t * 1000:0}"))} ms");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The reference: open a window as the program does, draw one cleared frame, say so, close.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrame);
        Raylib.CloseWindow();
    }

    // A published program runs from its own apphost; a built one through the dotnet host, as dotnet run does.
    private static ProcessStartInfo Launch(string folder, string program, string arguments)
    {
        var apphost = Path.Combine(folder, program);
        return File.Exists(apphost)
            ? new ProcessStartInfo(apphost, arguments)
            : new ProcessStartInfo("dotnet", $"\"{Path.Combine(folder, program + ".dll")}\" {arguments}");
    }

    private static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);

    private static double TimeToFirstFrame(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double? drawn = null;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (drawn is null && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                drawn = watch.Elapsed.TotalSeconds;
            }
        }

        process.WaitForExit();
        return drawn ?? throw new InvalidOperationException($"{info.FileName} {info.Arguments} never drew a frame (exit code {process.ExitCode}).");
    }
}
