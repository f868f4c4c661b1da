/*
 * Runs the desktop program as a child process on a data folder that does not exist yet and checks
 * how far it gets. The headless runs are judged by exit code, log text and the files left in the
 * data folder. The windowed run saves a screenshot when the hall is ready, and its pixels are
 * compared with the expected colours and positions through Near.
 */
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

/// <summary>The program run as a player runs it on a fresh data folder, up to the sample hall.</summary>
public sealed class HallRunTests : IDisposable
{
    private static readonly Color Gold = Color.FromHex("#E8BC40FF");
    private static readonly Color TileBlue = Color.FromHex("#262E6EFF");
    /// <summary>
    /// Nothing here creates the folder, so each run starts without earlier data, and Dispose has to
    /// check that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-hall-" + Guid.NewGuid().ToString("N"));

    private string DataDir => Path.Combine(folder, "data");

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares the three colour channels one by one and ignores alpha. On a scale of 0 to 1, the
    /// default tolerance of 0.03 allows a difference of about 7 steps out of 255.
    /// </summary>
    private static bool Near(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;

    [SkippableTheory]
    [InlineData("luajit", "Lua machine LuaJIT 2.1")]
    [InlineData("lua54", "Lua machine Lua 5.4 (bundled)")]
    public void An_unattended_run_on_a_fresh_data_folder_reaches_the_hall_without_the_demo_and_exits_0(string machine, string startLine)
    {
        // Only LuaJIT may be missing from a machine, and then the test is skipped with the reason.
        // The bundled Lua 5.4 has no such way out, so its absence is a failure.
        if (machine == "luajit" && Lua.LuaMachine.Unavailable(Lua.Native.LuaBackend.LuaJit) is { } missing)
        {
            Requires.That(false, missing);
        }

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), "--headless", "--accept-updates", "--until", "hall ready", "--timeout", "120", "--data-dir", DataDir, "--Lua:Machine=" + machine);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.Contains(startLine, result.Output);
        Assert.Contains("[lua] hall ready", result.Output);
        // The guest's number differs between runs, so the pattern fixes only its four digits,
        // while the balance has to match exactly.
        Assert.Matches(@"\[lua\] player Guest \d{4}, balance 125000 \(from the game server\)", result.Output);
        Assert.DoesNotContain("[error]", result.Output);
        Assert.True(File.Exists(Path.Combine(DataDir, "Download", "hall", "lobby.lo")), "the hall's bundle is part of the main download");
        Assert.False(Directory.Exists(Path.Combine(DataDir, "Download", "demo")), "the demo is fetched only when its tile is tapped");
    }

    [Fact]
    public void A_Lua_machine_setting_that_cannot_run_stops_the_start_with_its_reason()
    {
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "10", "--data-dir", DataDir, "--Lua:Machine=lua51");

        Assert.Equal(1, result.ExitCode);
        // Both streams are searched, so the test does not depend on which of them carries the
        // message.
        Assert.Contains("Setting Lua:Machine is 'lua51': use auto, luajit or lua54.", result.Output + result.Errors);
    }

    [SkippableFact]
    public void The_window_shows_the_hall_with_its_tiles_title_and_backdrop()
    {
        Requires.Display();

        var path = Path.Combine(folder, "hall.png");
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), "--accept-updates", "--until", "hall ready", "--timeout", "120", "--screenshot", path, "--data-dir", DataDir);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        // The coordinates below hold only at this size, so it is checked first.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The tiles follow the games list: Fruit Slots spans 325..625 across and 270..470 down, the demo 655..955;
        // each a gold frame around a blue fill with a gold badge.
        Assert.True(Near(Gold, shot.GetPixel(656, 370)), $"demo tile's frame {shot.GetPixel(656, 370)}");
        Assert.True(Near(TileBlue, shot.GetPixel(700, 450)), $"demo tile's fill {shot.GetPixel(700, 450)}");
        // 805 is the middle of the demo tile's span of 655 to 955.
        Assert.True(Near(Gold, shot.GetPixel(805, 366), 0.06f), $"demo tile's badge {shot.GetPixel(805, 366)}");
        Assert.True(Near(Gold, shot.GetPixel(326, 370)), $"fruit slots tile's frame {shot.GetPixel(326, 370)}");

        // The backdrop runs from night blue at the top to purple at the bottom.
        var top = shot.GetPixel(640, 5);
        // Row 714 lies as far from the last row, 719, as row 5 lies from the first. The wider
        // tolerance allows for the little the gradient has moved by then.
        var bottom = shot.GetPixel(640, 714);
        Assert.True(Near(Color.FromHex("#1A1C49FF"), top, 0.06f), $"backdrop top {top}");
        Assert.True(Near(Color.FromHex("#45165AFF"), bottom, 0.06f), $"backdrop bottom {bottom}");

        // Counts gold pixels in an area of 350 by 60, which is 21000 pixels, so more than 500
        // means about 2.4 percent. A count does not depend on the exact place or smoothing of the
        // letters.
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
