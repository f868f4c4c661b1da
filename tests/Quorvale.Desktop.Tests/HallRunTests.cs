using Quorvale.Testing;
using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

/// <summary>The program run as a player runs it on a fresh data folder, up to the sample hall.</summary>
public sealed class HallRunTests : IDisposable
{
    private static readonly Color Gold = Color.FromHex("#E8BC40FF");
    private static readonly Color TileBlue = Color.FromHex("#262E6EFF");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-hall-" + Guid.NewGuid().ToString("N"));

    private string DataDir => Path.Combine(folder, "data");

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Near(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;

    [Fact]
    public void An_unattended_run_on_a_fresh_data_folder_reaches_the_hall_without_the_demo_and_exits_0()
    {
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--accept-updates", "--until", "hall ready", "--timeout", "120", "--data-dir", DataDir);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.Contains("[lua] hall ready", result.Output);
        Assert.Matches(@"\[lua\] player Guest \d{4}, balance 125000 \(from the game server\)", result.Output);
        Assert.DoesNotContain("[error]", result.Output);
        Assert.True(File.Exists(Path.Combine(DataDir, "Download", "hall", "lobby.lo")), "the hall's bundle is part of the main download");
        Assert.False(Directory.Exists(Path.Combine(DataDir, "Download", "demo")), "the demo is fetched only when its tile is tapped");
    }

    [SkippableFact]
    public void The_window_shows_the_hall_with_its_tiles_title_and_backdrop()
    {
        Requires.Display();

        var path = Path.Combine(folder, "hall.png");
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), "--accept-updates", "--until", "hall ready", "--timeout", "120", "--screenshot", path, "--data-dir", DataDir);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The demo tile spans 240..620 across and 270..530 down: a gold frame around a blue fill.
        Assert.True(Near(Gold, shot.GetPixel(241, 400)), $"demo tile's frame {shot.GetPixel(241, 400)}");
        Assert.True(Near(TileBlue, shot.GetPixel(300, 500)), $"demo tile's fill {shot.GetPixel(300, 500)}");
        Assert.True(Near(Gold, shot.GetPixel(430, 390), 0.06f), $"demo tile's badge {shot.GetPixel(430, 390)}");

        // The backdrop runs from night blue at the top to purple at the bottom.
        var top = shot.GetPixel(640, 5);
        var bottom = shot.GetPixel(640, 714);
        Assert.True(Near(Color.FromHex("#1A1C49FF"), top, 0.06f), $"backdrop top {top}");
        Assert.True(Near(Color.FromHex("#45165AFF"), bottom, 0.06f), $"backdrop bottom {bottom}");

        var goldText = 0;
        for (var y = 30; y < 90; y++)
        {
            for (var x = 470; x < 820; x++)
            {
                goldText += Near(Gold, shot.GetPixel(x, y), 0.1f) ? 1 : 0;
            }
        }

        Assert.True(goldText > 500, $"gold pixels of the title: {goldText}");
    }
}
