using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvale.Content.Serve;
using Quorvale.Desktop;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Bench;

/// <summary>
/// The windowed program's lean-frame figures beside bare references, in one run: what a windowed hall frame
/// allocates on the main thread; the resident memory at the hall beside a bare raylib window with an empty LuaJIT
/// state; the first start and a returning player's start (its update screen from the downloaded content) to the
/// first drawn frame, beside a bare raylib window drawing one frame. Each start and each memory figure is a process
/// of its own, taking turns, compared by median. Needs a display (xvfb-run).
/// Usage: leanframe [folder of a published program] [--rounds N, 5 by default].
/// </summary>
public static class LeanFrameHarness
{
    private const string FirstFrame = "First frame drawn";
    private const string HallReady = "hall ready";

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
        var fresh = Directory.CreateTempSubdirectory("quorvale-lean-fresh-").FullName;
        var returning = Directory.CreateTempSubdirectory("quorvale-lean-returning-").FullName;
        try
        {
            Console.WriteLine($"a windowed hall frame: {WindowedHallFrameBytes():0.0} bytes allocated on the main thread");

            // The returning player's folder holds the downloaded content, as after any first start.
            RunToEnd(Launch(folder, "Quorvale.Desktop", $"--headless --accept-updates --until \"{UpdatePanel.HandOverLine}\" --timeout 120 --data-dir \"{returning}\""));

            var memory = new List<double>();
            var bareMemory = new List<double>();
            var first = new List<double>();
            var again = new List<double>();
            var bare = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                memory.Add(ResidentAt(Launch(folder, "Quorvale.Desktop", $"--accept-updates --timeout 120 --data-dir \"{returning}\""), HallReady));
                bareMemory.Add(ResidentAt(Launch(AppContext.BaseDirectory, "Quorvale.Bench", "bare-window-lua"), FirstFrame));

                // A content host that does not answer keeps the embedded sample server and the download out of the start.
                var offline = "--frames 1 --Quorvale:ContentHost=http://127.0.0.1:9";
                Directory.Delete(fresh, recursive: true);
                first.Add(TimeTo(Launch(folder, "Quorvale.Desktop", $"{offline} --data-dir \"{fresh}\""), FirstFrame));
                again.Add(TimeTo(Launch(folder, "Quorvale.Desktop", $"{offline} --data-dir \"{returning}\""), FirstFrame));
                bare.Add(TimeTo(Launch(AppContext.BaseDirectory, "Quorvale.Bench", "bare-window"), FirstFrame));
            }

            var (m, bm) = (Median(memory), Median(bareMemory));
            Console.WriteLine($"resident memory at the hall: ours {m:0.0} MB, a bare raylib window with an empty LuaJIT state {bm:0.0} MB, ratio {m / bm:0.00}x");
            var (f, r, b) = (Median(first), Median(again), Median(bare));
            Console.WriteLine($"start to the first drawn frame: first start {f * 1000:0} ms ({f / b:0.00}x), returning player {r * 1000:0} ms ({r / b:0.00}x), a bare raylib window {b * 1000:0} ms");
            Console.WriteLine($"  (medians of {rounds}, taking turns; memory rounds {Join(memory, "0.0")} against {Join(bareMemory, "0.0")} MB; starts {Join(first, 1000)} / {Join(again, 1000)} / {Join(bare, 1000)} ms)");
        }
        finally
        {
            Directory.Delete(returning, recursive: true);
            if (Directory.Exists(fresh))
            {
                Directory.Delete(fresh, recursive: true);
            }
        }
    }

    /// <summary>The memory reference: the window the program opens and a LuaJIT state with its libraries, drawing for a second.</summary>
    public static void BareWindowWithLua()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        var state = LuaJit.luaL_newstate();
        LuaJit.luaL_openlibs(state);
        for (var i = 0; i < 60; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            Raylib.EndDrawing();
        }

        Console.WriteLine(FirstFrame);
        Thread.Sleep(TimeSpan.FromSeconds(3));
        LuaJit.lua_close(state);
        Raylib.CloseWindow();
    }

    /// <summary>A warmed-up hall in a real window, drawn frame after frame: its main thread's allocations a frame.</summary>
    private static double WindowedHallFrameBytes()
    {
        EngineLog.WriteToConsole = false;
        var ready = false;
        EngineLog.LineWritten += line => ready |= line.Message.Contains(HallReady, StringComparison.Ordinal);
        var data = Directory.CreateTempSubdirectory("quorvale-lean-frame-").FullName;
        try
        {
            using var content = EmbeddedContent.Start(EmbeddedDefault.SampleSource, Path.Combine(data, "embedded-content"));
            var settings = new BuildSettings { ContentHost = $"http://127.0.0.1:{content.Server.Port}", AcceptUpdates = true };
            StreamEncryption.encryKey = settings.ParseStreamEncryptionKey();
            using var engine = new Engine.Engine(new EngineOptions { DataFolder = data, ScreenWidth = 1280, ScreenHeight = 720 });
            using var host = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "lean frame" });
            if (!host.Open())
            {
                throw new InvalidOperationException("The window did not open (run under xvfb-run).");
            }

            ShellStart.Prepare(settings);
            ShellStart.BuildFirstScene();
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!ready)
            {
                if (DateTime.UtcNow > deadline)
                {
                    throw new InvalidOperationException("The sample hall never became ready.");
                }

                engine.RunFrame(engine.Clock.FixedDeltaTime);
            }

            for (var i = 0; i < 600; i++)
            {
                engine.RunFrame(1 / 60.0);
            }

            const int frames = 3000;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                engine.RunFrame(1 / 60.0);
            }

            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // A published program runs from its own apphost; a built one through the dotnet host, as dotnet run does.
    private static ProcessStartInfo Launch(string folder, string program, string arguments)
    {
        var apphost = Path.Combine(folder, program);
        var info = File.Exists(apphost)
            ? new ProcessStartInfo(apphost, arguments)
            : new ProcessStartInfo("dotnet", $"\"{Path.Combine(folder, program + ".dll")}\" {arguments}");
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        return info;
    }

    private static void RunToEnd(ProcessStartInfo info)
    {
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{info.FileName} {info.Arguments} exited with {process.ExitCode}.");
        }
    }

    private static double TimeTo(ProcessStartInfo info, string text)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double? seen = null;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (seen is null && line.Contains(text, StringComparison.Ordinal))
            {
                seen = watch.Elapsed.TotalSeconds;
            }
        }

        process.WaitForExit();
        return seen ?? throw new InvalidOperationException($"{info.FileName} {info.Arguments} never wrote '{text}' (exit code {process.ExitCode}).");
    }

    /// <summary>The process's resident memory in MB a second after it wrote the text (it runs on meanwhile), then it is stopped.</summary>
    private static double ResidentAt(ProcessStartInfo info, string text)
    {
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                Thread.Sleep(TimeSpan.FromSeconds(1));
                var resident = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                var kilobytes = double.Parse(resident.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return kilobytes / 1024;
            }
        }

        process.WaitForExit();
        throw new InvalidOperationException($"{info.FileName} {info.Arguments} never wrote '{text}' (exit code {process.ExitCode}).");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Join(List<double> values, string format) => string.Join(", ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));

    private static string Join(List<double> values, int scale) => string.Join(", ", values.Select(v => (v * scale).ToString("0", CultureInfo.InvariantCulture)));

    private static class LuaJit
    {
        private const string Library = "libluajit-5.1.so.2";

        [DllImport(Library)]
        public static extern nint luaL_newstate();

        [DllImport(Library)]
        public static extern void luaL_openlibs(nint state);

        [DllImport(Library)]
        public static extern void lua_close(nint state);
    }
}
