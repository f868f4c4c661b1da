/*
 * Runs a headless engine for a few frames and checks what the profiler records through its two
 * users, the CSV file and the overlay. Both turn recording on while in use and must leave it off
 * afterwards. The Busy component supplies measurable work, bracketed by BeginScript and EndScript
 * as a script call would be. The file test compares the written cells with one another instead of
 * with fixed times, which would vary by machine.
 */
using System.Globalization;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Diagnostics;

/// <summary>The developer's per-frame figures, their file and their overlay, on a headless engine.</summary>
public sealed class FrameProfilerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-profile-").FullName;
    private readonly HeadlessHost host;

    public FrameProfilerTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
        RenderSystem.For(host.Engine);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Busy in its frame and in a script-like call, so both are seen.</summary>
    private sealed class Busy : Component
    {
        protected override void OnFrame()
        {
            var started = World.Engine.Profiler.BeginScript();
            // Spinning keeps the thread at work, so the script time is above zero; the name given
            // below is the one expected in the top_scripts column.
            Thread.SpinWait(20_000);
            World.Engine.Profiler.EndScript(started, "Logic/Busy:3");
        }
    }

    [Fact]
    public void A_profile_file_holds_one_line_a_recorded_frame_with_its_phases_gauges_and_callbacks()
    {
        new SceneObject(host.World, "busy").AddComponent<Busy>();
        // These two frames are numbered but not recorded, which is why the first line in the file
        // is frame 3.
        host.RunFrames(2);
        var path = Path.Combine(folder, "frames.csv");

        // Leaving this block closes the file and stops the recording, so the two frames run
        // afterwards must add no line.
        using (var file = new ProfileFile(path))
        {
            file.Start(host.Engine.Profiler);
            host.RunFrames(5);
        }

        host.RunFrames(2);
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        Assert.Equal(["frame", "frame_ms", "input_ms", "fixed_ms", "update_ms", "late_ms", "layout_ms", "draw_ms", "end_ms", "scripts_ms"], header[..10]);
        Assert.Contains("draw_calls", header);
        Assert.Contains("downloads_in_flight", header);
        Assert.Equal("top_scripts", header[^1]);
        // One header and the five recorded frames, 3 to 7.
        Assert.Equal(6, lines.Length);
        Assert.Equal(["3", "4", "5", "6", "7"], lines[1..].Select(l => l.Split(',')[0]));
        foreach (var line in lines[1..])
        {
            var cells = line.Split(',');
            var frame = double.Parse(cells[1], CultureInfo.InvariantCulture);
            // Cells 2 to 8 are the seven phases. Cell 9, the script time, is left out because
            // scripts run inside a phase and would be counted twice; the 0.01 allows for rounding
            // in the file.
            var phases = cells[2..9].Sum(c => double.Parse(c, CultureInfo.InvariantCulture));
            Assert.True(phases <= frame + 0.01, $"the phases ({phases} ms) lie inside the frame ({frame} ms): {line}");
            Assert.True(double.Parse(cells[9], CultureInfo.InvariantCulture) > 0, line);
            Assert.StartsWith("Logic/Busy:3=", cells[^1]);
        }

        Assert.False(host.Engine.Profiler.Enabled, "nothing records once the file is closed");
    }

    [Fact]
    public void F3_shows_the_overlay_with_the_last_frames_and_hiding_it_stops_the_recording()
    {
        var overlay = ProfilerOverlay.Install();
        // The tap is only queued here and takes effect in the frames run next; thirty of them give
        // the overlay figures to show.
        host.InputBackend.Feed(input => input.TapKey(ProfilerOverlay.ToggleKey));
        host.RunFrames(30);

        Assert.True(overlay.IsOpen);
        Assert.True(host.Engine.Profiler.Enabled);
        Assert.Contains("frame ", overlay.Text);
        Assert.Contains("update ", overlay.Text);
        Assert.Contains("draw calls ", overlay.Text);

        // Naming F3 outright ties the test to that key: were ToggleKey another one, the overlay
        // would stay open and the test fail.
        host.InputBackend.Feed(input => input.TapKey(Key.F3));
        host.RunFrames(1);
        Assert.False(overlay.IsOpen);
        Assert.False(host.Engine.Profiler.Enabled);
    }
}
