/*
 * Checks what a player sees when a game script raises an error, from the parsed log line up to the
 * drawn overlay. The constructor copies the sample content and plants a Lua error in its hall
 * script, and two of the tests start the desktop program as a separate process on that copy. One
 * compares pixels of a screenshot, the other runs headless, taps the overlay's button through an
 * input script and reads the output. The theory needs neither process nor fault: it feeds fixed
 * log lines to ErrorReport.
 */
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The error overlay over a hall whose script fails right after the hand-over.</summary>
public sealed class ErrorOverlayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-overlay-").FullName;
    private readonly string source;

    public ErrorOverlayTests()
    {
        source = SampleCopy.Into(folder);

        var hall = Path.Combine(source, "lua", "Logic", "Hall.lua");
        var text = File.ReadAllText(hall);
        // The search text ends in a bare \n, so a script saved with \r\n endings is not matched
        // and the assertion below stops the test.
        var at = text.IndexOf("    Hall.panel = panel\n", StringComparison.Ordinal);
        Assert.True(at > 0, "the sample's hall script has the line the fault goes after");
        // Inserting at the index puts the two Lua lines ahead of the line found: indexing nil
        // raises the error there, and the assignment to Hall.panel is not reached.
        File.WriteAllText(hall, text.Insert(at, "    local missing = nil\n    missing.field = 1\n"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Columns are log line, message, script, line number and count of traceback lines. In the
    /// first row the "[lua] " prefix goes, "Logic/Hall:26:" gives script and line, and the two
    /// lines after "stack traceback:" give 2. A line naming no script gives null and 0.
    /// </summary>
    public static TheoryData<string, string, string?, int, int> Lines => new()
    {
        { "[lua] Lua error in a Lua callback: Logic/Hall:26: attempt to index a nil value\nstack traceback:\n\tLogic/Hall:26: in function <Logic/Hall:23>\n\t[C]: in method 'CreatePanel'", "Lua error in a Lua callback: Logic/Hall:26: attempt to index a nil value", "Logic/Hall", 26, 2 },
        { "[lua] Lua syntax error in chunk: [string \"Logic/Shop\"]:3: 'end' expected near <eof>", "Lua syntax error in chunk: [string \"Logic/Shop\"]:3: 'end' expected near <eof>", "Logic/Shop", 3, 0 },
        { "'/data/Download/hall/lobby.lo' is not a bundle: End of Central Directory record could not be found.", "'/data/Download/hall/lobby.lo' is not a bundle: End of Central Directory record could not be found.", null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void An_error_line_gives_its_message_script_position_and_traceback(string line, string message, string? script, int lineNumber, int traceback)
    {
        var report = ErrorReport.FromLogLine(new LogLine(LogLevel.Error, line));

        Assert.Equal((message, script, lineNumber, traceback), (report.Message, report.Script, report.Line, report.Traceback.Count));
    }

    [SkippableFact]
    public void A_script_error_after_the_hand_over_shows_the_message_and_traceback_over_the_running_hall()
    {
        Requires.Display();
        var shot = Path.Combine(folder, "overlay.png");

        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--until", "Error overlay shown", "--timeout", "120", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Error overlay shown: Lua error in a Lua callback: Logic/Hall:", result.Output);
        var picture = PngCodec.Decode(File.ReadAllBytes(shot));
        // The Close button sits at the bottom middle of the box; the box darkens the hall behind it.
        Assert.True(Near(Color.FromHex("#2E6BD9FF"), picture.GetPixel(640, 600)), $"close button {picture.GetPixel(640, 600)}");
        var box = picture.GetPixel(200, 500);
        Assert.True(box.R > box.B && box.R < 0.3f, $"overlay box {box}");
        // The area holds 580 by 170 pixels, 98,600 in all, so the 2000 asked for below is about 2%
        // of it.
        var lightText = 0;
        for (var y = 160; y < 330; y++)
        {
            for (var x = 120; x < 700; x++)
            {
                lightText += picture.GetPixel(x, y) is { R: > 0.8f, G: > 0.8f, B: > 0.8f } ? 1 : 0;
            }
        }

        Assert.True(lightText > 2000, $"white text pixels of the message and traceback: {lightText}");
    }

    [Fact]
    public void For_players_the_overlay_offers_a_retry_that_starts_the_game_scripts_again()
    {
        var script = Path.Combine(folder, "retry.txt");
        // The fault is in the script itself, so the restarted game fails again; the second wait
        // relies on that.
        File.WriteAllLines(script, ["wait \"Error overlay shown\"", "0.2s tap ErrorOverlay/Panel/Box/Button", "wait \"Error overlay shown\""]);

        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Window:DeveloperOverlay=false", "--input", script, "--until", "Input script: all 3 steps played.", "--timeout", "120");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Error overlay: retrying, the game starts again.", result.Output);
        // Split returns one piece more than there are matches: the first start and the retry make
        // three pieces, hence 2.
        Assert.Equal(2, result.Output.Split("sample hall: Game.OnInitOK").Length - 1);
    }

    /// <summary>
    /// Alpha is not compared. The default tolerance is about 10 steps of a 0 to 255 channel.
    /// </summary>
    private static bool Near(Color expected, Color actual, float tolerance = 0.04f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;
}
