/*
 * Measures one engine frame of the sample hall after bringing it to a steady state. Setup serves
 * the sample content from a local server, builds the first scene and runs frames until a log line
 * reports the hall ready, then warms it up. HallFrame and Cleanup work on the engine, content and
 * folder that Setup leaves in the fields, so Setup must run first.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Content.Serve;
using Quorvale.Desktop;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;

namespace Quorvale.Bench;

/// <summary>
/// One frame of the running sample hall (after the update and the hand-over to its scripts), headless with the
/// recording draw backend: what it allocates once warmed up.
/// </summary>
[MemoryDiagnoser]
public class HallFrameBenchmarks
{
    private const double StartPatienceSeconds = 120;
    private Engine.Engine engine = null!;
    private EmbeddedContent content = null!;
    private string data = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        var ready = false;
        // Subscribed before the engine exists, so no early line is missed; once true, ready stays
        // true.
        EngineLog.LineWritten += line => ready |= line.Message.Contains("hall ready", StringComparison.Ordinal);
        data = Directory.CreateTempSubdirectory("quorvale-bench-hall-").FullName;
        content = EmbeddedContent.Start(EmbeddedDefault.SampleSource, Path.Combine(data, "embedded-content"));
        var settings = new BuildSettings { ContentHost = $"http://127.0.0.1:{content.Server.Port}", AcceptUpdates = true };
        StreamEncryption.encryKey = settings.ParseStreamEncryptionKey();
        engine = new Engine.Engine(new EngineOptions { DataFolder = data, Device = new DeviceOverrides { Platform = "LinuxDesktop" } });
        ShellStart.Prepare(settings);
        RenderSystem.For(engine);
        ShellStart.BuildFirstScene();
        var deadline = DateTime.UtcNow.AddSeconds(StartPatienceSeconds);
        while (!ready)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("The sample hall never became ready.");
            }

            engine.RunFrame(engine.Clock.FixedDeltaTime);
            Thread.Sleep(1);
        }

        // 600 further frames keep first-use costs out of the measured frame.
        for (var i = 0; i < 600; i++)
        {
            engine.RunFrame(engine.Clock.FixedDeltaTime);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes before the server and folder it was set up with.
        engine.Dispose();
        content.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Benchmark]
    public void HallFrame() => engine.RunFrame(engine.Clock.FixedDeltaTime);
}
