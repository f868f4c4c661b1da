using System.Diagnostics;
using Raylib_cs;

namespace Quorvale.Bench;

/// <summary>
/// Start to the first drawn update screen: the desktop program stopped after its second frame (the first in which
/// the update screen exists and is drawn) beside a bare raylib window that draws one frame, each a process of its
/// own, five times each, compared by median. Needs a display (xvfb-run). Usage: startup [folder of a published
/// program, to measure a published build instead of the one beside the harness].
/// </summary>
public static class StartupHarness
{
    private const int Rounds = 5;

    public static void Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : AppContext.BaseDirectory;
        var data = Directory.CreateTempSubdirectory("quorvale-startup-").FullName;
        try
        {
            // A content host of its own keeps the embedded sample server (a developer's convenience) out of the figure.
            var ours = Median(() => Time("dotnet", $"\"{Path.Combine(folder, "Quorvale.Desktop.dll")}\" --frames 2 --data-dir \"{data}\" --Quorvale:ContentHost=http://127.0.0.1:9"));
            var bare = Median(() => Time("dotnet", $"\"{Path.Combine(folder, "Quorvale.Bench.dll")}\" bare-window"));
            Console.WriteLine($"start to the first drawn update screen: ours {ours * 1000:0} ms, a bare raylib window {bare * 1000:0} ms, ratio {ours / bare:0.00}x (medians of {Rounds})");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The reference: open a window, draw one cleared frame, close.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }

    private static double Median(Func<double> measure)
    {
        var times = Enumerable.Range(0, Rounds).Select(_ => measure()).Order().ToList();
        return times[Rounds / 2];
    }

    private static double Time(string program, string arguments)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return watch.Elapsed.TotalSeconds;
    }
}
