/*
 * Checks how changes to a headless host's window reach the application state, the screen size and
 * the components. A test sets the window first and then runs frames, because the engine picks the
 * new state up during a frame. Each test gets its own host with an 800 by 600 screen.
 */
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Window;

public sealed class NullWindowTests : IDisposable
{
    private readonly HeadlessHost host;

    public NullWindowTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Notes the frame number with each callback, so a repeated, late or missing call changes the
    /// list.
    /// </summary>
    private sealed class WindowListener : Component
    {
        public List<string> Heard { get; } = new();

        protected override void OnFocus(bool focused) => Heard.Add($"focus {focused} at frame {World.Engine.Clock.FrameCount}");

        protected override void OnPause(bool paused) => Heard.Add($"pause {paused} at frame {World.Engine.Clock.FrameCount}");
    }

    [Fact]
    public void Focus_and_minimising_reach_the_components_once_in_the_frame_that_reads_them()
    {
        var listener = new SceneObject(host.World, "listener").AddComponent<WindowListener>();
        host.RunFrame();

        host.Window.IsFocused = false;
        host.RunFrames(2);
        Assert.False(host.Engine.Application.IsFocused);
        host.Window.IsMinimised = true;
        host.RunFrame();
        Assert.True(host.Engine.Application.IsPaused);
        host.Window.IsMinimised = false;
        host.Window.IsFocused = true;
        host.RunFrame();

        // Frame 3 adds no entry, since an unchanged state is not reported again. In frame 5 focus
        // comes before pause although the test restored the window first.
        Assert.Equal(["focus False at frame 2", "pause True at frame 4", "focus True at frame 5", "pause False at frame 5"], listener.Heard);
        Assert.True(host.Engine.Application.IsFocused);
        Assert.False(host.Engine.Application.IsPaused);
    }

    [Fact]
    public void A_resized_window_sets_the_screen_size_and_an_unchanged_one_leaves_a_size_the_run_set()
    {
        host.Engine.Screen.Width = 320;
        host.RunFrame();
        // The window still has its first size, so the frame must not overwrite the width set by
        // the test.
        Assert.Equal((320, 600), (host.Engine.Screen.Width, host.Engine.Screen.Height));

        host.Window.Resize(1024, 768);
        host.RunFrame();
        Assert.Equal((1024, 768), (host.Engine.Screen.Width, host.Engine.Screen.Height));

        Assert.Throws<ArgumentOutOfRangeException>(() => host.Window.Resize(-1, 10));
    }

    [Fact]
    public void A_close_request_ends_a_real_time_run()
    {
        host.Engine.Application.TargetFrameRate = 0;
        var frames = 0;
        var run = new RealTimeHost(host.Engine).Run(() =>
        {
            // The close request falls in the third frame; the limit of 1000 only stops a run that
            // ignores it.
            if (++frames == 3)
            {
                host.Window.RequestClose();
            }

            return frames > 1000;
        });

        Assert.Equal(3, run);
        // Closing the window ends the run without marking the application as asked to quit.
        Assert.False(host.Engine.Application.QuitRequested);
    }
}
