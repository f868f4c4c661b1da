/*
 * Checks input scripts at two levels: InputScript.Parse turning lines of text into steps or
 * refusing them, and the program playing a script file in a headless run. The parser tests need no
 * files, while the last test writes a script, starts the program on it and reads from the order of
 * the log lines that each tap had its effect.
 */
using System.Numerics;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine.Input;

namespace Quorvale.Desktop.Tests.Scripting;

public sealed class InputScriptTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("qv-input-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void Every_kind_of_step_reads_with_its_delay_in_seconds_or_frames()
    {
        var script = InputScript.Parse(
            [
                "# open the demo",
                "wait \"hall ready\"   # a comment after a step",
                "0.5s tap Tiles/DemoTile",
                "30f tap 640 360.5",
                "drag 100 200 400 200 0.25s",
                "1s key escape",
                "",
            ],
            "open.txt");

        // Seven lines make five steps, as the comment line and the empty one give none. A leading
        // "0.5s" becomes Delay(0.5, 0) and "30f" becomes Delay(0, 30), while the time at the end
        // of the drag is kept apart from its leading delay, which stays None.
        Assert.Equal(
            [
                new InputStep.WaitFor(Delay.None, "hall ready"),
                new InputStep.TapObject(new Delay(0.5, 0), "Tiles/DemoTile"),
                new InputStep.TapAt(new Delay(0, 30), new Vector2(640, 360.5f)),
                new InputStep.Drag(Delay.None, new Vector2(100, 200), new Vector2(400, 200), new Delay(0.25, 0)),
                new InputStep.Press(new Delay(1, 0), Key.Escape),
            ],
            script.Steps);
    }

    [Theory]
    [InlineData("tap", "open.txt:2: tap takes X Y or the path of an object")]
    [InlineData("2s", "open.txt:2: a delay needs a step after it")]
    [InlineData("key F13", "open.txt:2: key takes one of Escape, Home")]
    [InlineData("drag 1 2 3", "open.txt:2: drag takes X1 Y1 X2 Y2")]
    [InlineData("wait \"never closed", "open.txt:2: a quoted text is not closed")]
    [InlineData("click 3 4", "open.txt:2: unknown step 'click'")]
    public void A_line_that_is_no_step_is_refused_with_the_file_and_line(string line, string message)
    {
        // The valid step before it puts the bad line second, so "open.txt:2" shows that lines are
        // counted from 1.
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(["tap 1 2", line], "open.txt"));

        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void A_script_opens_the_demo_from_its_hall_tile_and_goes_back_through_the_input_system()
    {
        var script = Path.Combine(dataDir, "demo.txt");
        File.WriteAllLines(script,
        [
            "wait \"hall ready\"",
            "tap Tiles/DemoTile",
            "wait \"demo ready\"",
            "0.5s tap BackButton",
            "wait \"hall ready\"",
        ]);

        // The program's limit of 150 seconds lies below the 3 minutes given to the process, so a
        // script that gets stuck ends with the program's own exit code and log.
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--input", script, "--data-dir", Path.Combine(dataDir, "data"),
            "--until", "Input script: all 5 steps played.", "--timeout", "150");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        var output = result.Output;
        var demo = output.IndexOf("demo ready", StringComparison.Ordinal);
        Assert.True(demo > output.IndexOf("Input script: tap Tiles/DemoTile at", StringComparison.Ordinal), output);
        // The search starts at the demo's line, because the hall also logs "hall ready" when it
        // first opens, and that earlier line would prove nothing about the way back.
        Assert.True(output.IndexOf("hall ready", demo, StringComparison.Ordinal) > output.IndexOf("Input script: tap BackButton at", StringComparison.Ordinal), output);
    }
}
