/*
 * Tests the overlay that lists a simulated device's pending calls and answers them through
 * buttons. Two tests run in this process on a headless host, feeding in pointer or key input and
 * then running frames so that it takes effect. The other two start the program as a child: one
 * with a scenario file that must be refused, one with a real window whose screenshot is checked at
 * single pixels.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

public sealed class DeviceOverlayTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that need the folder create it, which is why Dispose first
    /// checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(DeviceAnswerKind.Success)]
    [InlineData(DeviceAnswerKind.Failure)]
    [InlineData(DeviceAnswerKind.Cancel)]
    public void A_pending_call_is_listed_and_its_button_answers_it_through_the_pointer(DeviceAnswerKind kind)
    {
        EngineLog.WriteToConsole = false;
        using var host = new HeadlessHost(new EngineOptions { DataFolder = Path.Combine(folder, "data") });
        var render = RenderSystem.For(host.Engine);
        var device = new SimulatedDevice();
        var overlay = DeviceOverlay.Install(device, open: true, pollKeys: false);
        DeviceAnswer? heard = null;
        // The callback only stores the answer, so heard stays null until the click below answers
        // the call.
        device.Ask("Store", "InitiatePurchase", ["coins", "{}"], answer => heard = answer);
        host.RunFrame();

        var labels = overlay.SceneObject.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("#1 Store.InitiatePurchase(\"coins\", \"{}\")", labels);
        // The overlay's buttons have to be laid out before the rectangle of one is read.
        render.UpdateLayout();
        var rect = overlay.AnswerButtons[(1, kind)].SceneObject.GetComponent<UiRect>()!.WorldRect;
        // WorldRect and the pointer measure y from opposite edges, so the button's centre is
        // flipped: on a screen 720 high, a button at y 600 with height 40 is clicked at 720 - 620
        // = 100.
        render.Input.Click(new Vector2(rect.X + rect.Width / 2, host.Engine.Screen.Height - (rect.Y + rect.Height / 2)));
        host.RunFrames(2);

        Assert.Equal(kind, heard?.Kind);
        Assert.Empty(device.Pending);
        Assert.Empty(overlay.AnswerButtons);
        // The answered call loses its buttons but stays listed with its outcome, for example "->
        // cancel".
        Assert.Contains(overlay.SceneObject.GetComponentsInChildren<TextLabel>(), l => l.Text.EndsWith("-> " + kind.ToString().ToLowerInvariant(), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F12_from_the_input_device_toggles_the_overlay_only_where_it_reads_keys(bool pollKeys)
    {
        EngineLog.WriteToConsole = false;
        using var host = new HeadlessHost(new EngineOptions { DataFolder = Path.Combine(folder, "data") });
        var overlay = DeviceOverlay.Install(new SimulatedDevice(), open: false, pollKeys);
        host.RunFrame();

        host.InputBackend.Feed(input => input.TapKey(DeviceOverlay.ToggleKey));
        host.RunFrame();
        // With key polling on, the first tap opens the overlay and the second closes it. With
        // polling off neither has an effect, so the final check expects it closed in both cases.
        Assert.Equal(pollKeys, overlay.IsOpen);

        host.InputBackend.Feed(input => input.TapKey(DeviceOverlay.ToggleKey));
        host.RunFrame();
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public void A_scenario_file_that_is_not_one_stops_the_start_naming_the_setting()
    {
        var scenario = Path.Combine(folder, "bad.json");
        Directory.CreateDirectory(folder);
        // The file is valid JSON, but "yes" is not an answer the program accepts, so the start
        // must fail on the content of the scenario and not on its syntax.
        File.WriteAllText(scenario, """{"answers": {"Store.InitiatePurchase": "yes"}}""");

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--fast", "--frames", "5", "--data-dir", Path.Combine(folder, "data"), "--Device:Scenario=" + scenario);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("answers \"Store.InitiatePurchase\" with \"yes\"", result.Output);
        Assert.Contains("(setting Device:Scenario)", result.Output);
    }

    [SkippableFact]
    public void The_window_shows_the_overlay_with_a_pending_call_and_its_answer_buttons()
    {
        Requires.Display();
        Directory.CreateDirectory(folder);
        var scenario = Path.Combine(folder, "pending.json");
        // Leaving Store.Initialize pending keeps a call open without any input, so the overlay has
        // something to list when the screenshot is taken.
        File.WriteAllText(scenario, """{"answers": {"Store.Initialize": "pending"}}""");
        var path = Path.Combine(folder, "overlay.png");

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), "--accept-updates", "--until", "hall ready", "--timeout", "120", "--screenshot", path,
            "--data-dir", Path.Combine(folder, "data"), "--Device:Scenario=" + scenario, "--Device:OverlayOpen=true");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Store.Initialize([]) (waits for an answer)", result.Output);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        // The panel sits in the top-right corner, dark; the first pending call's Success button is green, Failure red.
        Assert.True(IsDark(shot.GetPixel(1200, 300)), $"panel {shot.GetPixel(1200, 300)}");
        Assert.True(IsGreen(shot.GetPixel(775, 110)), $"success button {shot.GetPixel(775, 110)}");
        Assert.True(IsRed(shot.GetPixel(895, 110)), $"failure button {shot.GetPixel(895, 110)}");
    }

    private static bool IsDark(Color c) => c.R < 0.2f && c.G < 0.2f && c.B < 0.2f;

    /// <summary>
    /// Compares channels instead of an exact shade: (0.2, 0.6, 0.3) passes, while a grey fails
    /// because no channel leads.
    /// </summary>
    private static bool IsGreen(Color c) => c.G > c.R + 0.2f && c.G > c.B + 0.15f;

    /// <summary>
    /// Red must lead both others by 0.25, so an orange such as (0.9, 0.7, 0.1) does not pass.
    /// </summary>
    private static bool IsRed(Color c) => c.R > c.G + 0.25f && c.R > c.B + 0.25f;
}
