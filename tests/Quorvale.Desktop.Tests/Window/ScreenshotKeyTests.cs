/*
 * Calls the window library's screenshot function between two frames of a small real window and
 * checks that no picture file appears. It counts matching files in the working directory before
 * and after, looks in the program's own directory, and searches the captured log for warnings from
 * the native side.
 */
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Testing;
using Raylib_cs;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The window library's own screenshot (what its F12 key does) writes no file; F12 is the device overlay's.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-f12-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void The_window_library_s_screenshot_saves_nothing()
    {
        Requires.Display();
        using var log = new LogCapture();
        // Counted rather than required to be zero, so a matching picture already lying here does
        // not fail the test.
        var before = Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png").Length;
        using var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 320, ScreenHeight = 240 });
        // The block closes the window before the folders and the log are checked.
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 320, Height = 240, Title = "screenshot key test" }))
        {
            Assert.True(host.Open());
            engine.RunFrame(1 / 60.0);
            Raylib.TakeScreenshot("screenshot000.png");
            engine.RunFrame(1 / 60.0);
        }

        Assert.Equal(before, Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png").Length);
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "screenshot*.png"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning && l.Category == "native");
    }
}
