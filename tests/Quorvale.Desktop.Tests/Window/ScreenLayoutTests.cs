/*
 * Checks where things land on the screen by running the desktop program in its own process and
 * sampling pixels of the screenshot it leaves. Each test passes its window size, stopping text and
 * any input script to Screenshot, which returns the decoded picture, and then tests fixed
 * coordinates with Near or counts matching pixels. The coordinates belong to the window size of
 * that run, 800 by 600 or the default, so a layout change means measuring them again.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The update screen and the hall as the window shows them, at the design size and at 800×600.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private static readonly Color Gold = Color.FromHex("#E8BC40FF");
    private static readonly Color Frame = Color.FromHex("#F0D278FF");
    private readonly string folder = Directory.CreateTempSubdirectory("qv-layout-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void At_800_by_600_the_logo_stands_clear_above_the_download_question()
    {
        Requires.Display();

        // No --accept-updates here, unlike the runs that go on to the hall: the question has to
        // stay on screen for the picture.
        var shot = Screenshot("question.png", "--Window:Width=800", "--Window:Height=600", "--until", "需要下载文件数量", "--timeout", "60");

        // Logo centre, then the gap between the logo and the question's box, then the box itself.
        Assert.True(Near(Color.FromHex("#E6B41EFF"), shot.GetPixel(400, 94)), $"logo {shot.GetPixel(400, 94)}");
        Assert.True(Near(Color.FromHex("#304C78FF"), shot.GetPixel(400, 200)), $"gap {shot.GetPixel(400, 200)}");
        Assert.True(Near(Color.FromHex("#3C3C3CFF"), shot.GetPixel(200, 260), 0.06f), $"question box {shot.GetPixel(200, 260)}");
    }

    [SkippableFact]
    public void At_800_by_600_the_player_box_leaves_the_title_free_and_the_bottom_buttons_are_whole()
    {
        Requires.Display();

        var shot = Screenshot("hall.png", "--accept-updates", "--Window:Width=800", "--Window:Height=600", "--until", "hall ready", "--timeout", "120");

        // Along the title's middle row: the player box's gold frame, then a strip of backdrop, then the title's gold.
        var boxEdge = Enumerable.Range(0, 260).Last(x => Near(Gold, shot.GetPixel(x, 45), 0.1f));
        // The search starts just right of the box and ends at x 400: with boxEdge 240 it covers
        // 241 to 400. Last above skips gold inside the box, and either search throws when no pixel
        // matches.
        var titleStart = Enumerable.Range(boxEdge + 1, 400 - boxEdge).First(x => Near(Gold, shot.GetPixel(x, 45), 0.1f));
        Assert.True(titleStart - boxEdge > 20, $"the player box ends at x {boxEdge} and the title starts at x {titleStart}");
        // The reference colour comes from row 90, below the title row under test. The gap is at
        // least 21 wide by now, so with 5 pixels trimmed at both ends the loop still compares 11
        // or more.
        var backdrop = shot.GetPixel(boxEdge + 5, 90);
        for (var x = boxEdge + 5; x < titleStart - 5; x++)
        {
            Assert.True(Near(backdrop, shot.GetPixel(x, 45), 0.03f), $"({x}, 45) is {shot.GetPixel(x, 45)}, not the backdrop {backdrop}, between the player box and the title");
        }

        var title = 0;
        for (var y = 25; y < 65; y++)
        {
            for (var x = 270; x < 540; x++)
            {
                title += Near(Gold, shot.GetPixel(x, y), 0.1f) ? 1 : 0;
            }
        }

        Assert.True(title > 400, $"gold pixels of the title: {title}");

        // Through the middle of the bottom row: the frames' left and right edges of all three buttons.
        Assert.Equal(6, FrameEdges(shot, 556));
    }

    [SkippableFact]
    public void At_800_by_600_the_settings_show_their_title_above_the_hall()
    {
        Requires.Display();
        var script = Path.Combine(folder, "settings.txt");
        // The --until text below names the number of steps, so adding or removing one here means
        // changing its 4 too.
        File.WriteAllLines(script, ["wait \"hall ready\"", "0.3s tap SettingsButton", "wait \"settings ready\"", "10f key Space"]);

        var shot = Screenshot("settings.png", "--accept-updates", "--Window:Width=800", "--Window:Height=600", "--input", script, "--until", "Input script: all 4 steps played.", "--timeout", "120");

        var heading = 0;
        for (var y = 155; y < 195; y++)
        {
            for (var x = 300; x < 500; x++)
            {
                heading += Near(Gold, shot.GetPixel(x, y), 0.1f) ? 1 : 0;
            }
        }

        Assert.True(heading > 200, $"gold pixels of the settings title: {heading}");
    }

    [SkippableFact]
    public void The_volume_sliders_have_a_knob_at_their_value_and_clean_track_ends()
    {
        Requires.Display();
        var script = Path.Combine(folder, "sliders.txt");
        // By the checks below, x 545 is 2% and x 700 is 50%, so 48% spans 155 pixels and the whole
        // track about 323, from roughly 538 to 861. Both drags start at 850, near the full end.
        File.WriteAllLines(script,
        [
            "wait \"hall ready\"",
            "0.3s tap SettingsButton",
            "wait \"settings ready\"",
            "10f drag 850 320 545 320 0.3s",
            "10f drag 850 400 700 400 0.3s",
            "10f key Space",
        ]);

        var shot = Screenshot("sliders.png", "--accept-updates", "--input", script, "--until", "Input script: all 6 steps played.", "--timeout", "120");

        var knob = Color.FromHex("#F6F0E2FF");
        Assert.True(Near(knob, shot.GetPixel(545, 320)), $"music knob at 2% {shot.GetPixel(545, 320)}");
        Assert.True(Near(knob, shot.GetPixel(700, 400)), $"effects knob at 50% {shot.GetPixel(700, 400)}");
        var track = Color.FromHex("#141428FF");
        // These points all lie right of the music knob at 545, and 850 is where its drag began, so
        // a knob or fill left behind there would show.
        foreach (var x in new[] { 600, 800, 850, 855 })
        {
            Assert.True(Near(track, shot.GetPixel(x, 320)), $"empty track at ({x}, 320): {shot.GetPixel(x, 320)}");
        }

        // x 600 is left of the effects knob at 700, so this part of the track is filled.
        Assert.True(Near(Gold, shot.GetPixel(600, 400)), $"effects fill {shot.GetPixel(600, 400)}");
    }

    private Texture Screenshot(string name, params string[] args)
    {
        var path = Path.Combine(folder, name);
        // The data folder carries the picture's name, so runs with different names share no
        // downloaded content or settings.
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), [.. args, "--data-dir", Path.Combine(folder, "data-" + name), "--screenshot", path]);
        // Checked before the file is read, so a failed run reports its own output instead of a
        // missing picture.
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        return PngCodec.Decode(File.ReadAllBytes(path));
    }

    /// <summary>How many separate runs of the buttons' frame colour a row holds.</summary>
    private static int FrameEdges(Texture shot, int y)
    {
        var runs = 0;
        var inRun = false;
        for (var x = 0; x < shot.Width; x++)
        {
            var frame = Near(Frame, shot.GetPixel(x, y), 0.1f);
            // Only the step from another colour into the frame colour counts: frame, frame, other,
            // frame gives 2. A run that begins at x 0 counts as well, and three buttons with two
            // upright edges each give 6.
            runs += frame && !inRun ? 1 : 0;
            inRun = frame;
        }

        return runs;
    }

    private static bool Near(Color expected, Color actual, float tolerance = 0.04f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;
}
