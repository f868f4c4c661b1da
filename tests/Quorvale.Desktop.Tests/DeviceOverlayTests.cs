/*
 * Checks the overlay panel that lists the calls a game makes to a simulated device and lets a
 * person answer them. Most tests work in process: they create a headless host, install the
 * overlay, make calls with Ask, run a frame so the panel catches up, and click its buttons through
 * Press, which goes through layout and pointer input instead of calling handlers directly. Two
 * tests start the real program instead, one for a scenario that is refused at start and one for a
 * screenshot of the docked panel. The host is created before the overlay is installed in each
 * in-process test.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Engine.Window;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

public sealed class DeviceOverlayTests : IDisposable
{
    /// <summary>
    /// Only a name: nothing creates the folder here, so tests that write files into it create it
    /// first, and Dispose checks that it exists because deleting a missing folder throws.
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
    public void A_pending_call_is_listed_beside_the_game_and_its_button_answers_it_through_the_pointer(DeviceAnswerKind kind)
    {
        using var host = Host();
        var render = RenderSystem.For(host.Engine);
        var device = new SimulatedDevice();
        var overlay = DeviceOverlay.Install(device, open: true, pollKeys: false);
        DeviceAnswer? heard = null;
        device.Ask("Store", "InitiatePurchase", ["coins", "{}"], answer => heard = answer);
        // The call was made after the overlay was installed; this frame lets the panel list it and
        // the window take its new width.
        host.RunFrame();

        // The window grew by the panel; the game kept its screen and the panel lies beside it.
        Assert.Equal((640 + DeviceOverlay.Width, 640), (host.Engine.Window.Width, host.Engine.Screen.Width));
        render.UpdateLayout();
        // The game's screen is 640 wide, so a panel rectangle starting left of 640 would cover
        // part of it.
        Assert.True(overlay.SceneObject.GetComponentsInChildren<UiRect>().All(r => r.WorldRect.X >= 640), "the panel reaches over the game");
        var labels = overlay.SceneObject.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("#1 Store.InitiatePurchase(\"coins\", \"{}\")", labels);
        // Answer buttons are keyed by call number and answer kind; the first call is number 1, as
        // its label "#1" shows.
        Press(host, overlay.AnswerButtons[(1, kind)]);

        Assert.Equal(kind, heard?.Kind);
        Assert.Empty(device.Pending);
        Assert.Empty(overlay.AnswerButtons);
        // The answered call stays listed with its outcome in lower case, for example "-> success"
        // for Success, though its buttons are gone.
        Assert.Contains(overlay.SceneObject.GetComponentsInChildren<TextLabel>(), l => l.Text.EndsWith("-> " + kind.ToString().ToLowerInvariant(), StringComparison.Ordinal));

        // Closing the panel must give the added width back, so window and game screen are both 640
        // again after a frame.
        overlay.SetOpen(false);
        host.RunFrame();
        Assert.Equal((640, 640), (host.Engine.Window.Width, host.Engine.Screen.Width));
    }

    [Fact]
    public void Each_row_answers_its_own_call_with_the_choices_picked_in_it_and_a_long_call_is_shown_whole()
    {
        using var host = Host();
        var device = new SimulatedDevice { Schema = PlatformServiceSet.Schema };
        // The texts a scenario gives a call are the overlay's choices for it.
        device.Scenario = DeviceScenario.Parse("""
            {"answers": {"Facebook.LogInWithReadPermissions": ["pending", {"answer": "success", "userId": "fb-9"}]}}
            """, "test", PlatformServiceSet.Schema);
        var overlay = DeviceOverlay.Install(device, open: true, pollKeys: false);
        var heard = new List<string>();
        var longText = new string('x', 180);
        // Each callback records its call's name, the answer kind and the picked values, so the
        // final list shows both who was answered and in what order.
        device.Ask("Facebook", "LogInWithReadPermissions", [longText], a => heard.Add("login " + a.Kind + string.Concat(a.Values.Select(v => $" {v.Key}={v.Value}"))));
        device.Ask("Store", "InitiatePurchase", ["coins", "{}"], a => heard.Add("purchase " + a.Kind + string.Concat(a.Values.Select(v => $" {v.Key}={v.Value}"))));
        host.RunFrame();

        Assert.Contains(overlay.SceneObject.GetComponentsInChildren<TextLabel>(), l => l.Text.Contains(longText, StringComparison.Ordinal));
        // Sorted by call number and then name, because the dictionary's own order is not something
        // to rely on.
        Assert.Equal([(1, "result"), (1, "userId"), (2, "deferred"), (2, "reason")], overlay.ChoiceButtons.Keys.Order());
        // Each press moves a choice on by one: one press gives userId=fb-9 and deferred=true, and
        // two presses bring reason to ExistingPurchasePending. The "result" choice is left alone
        // and so does not appear in the answer.
        Press(host, overlay.ChoiceButtons[(1, "userId")]);
        Press(host, overlay.ChoiceButtons[(2, "deferred")]);
        Press(host, overlay.ChoiceButtons[(2, "reason")]);
        Press(host, overlay.ChoiceButtons[(2, "reason")]);
        Assert.Contains(overlay.SceneObject.GetComponentsInChildren<TextLabel>(), l => l.Text == "reason: ExistingPurchasePending");
        // The later call is answered first, so an overlay that answered calls in the order they
        // were made would fail the comparison below. The cancelled login still carries its picked
        // userId.
        Press(host, overlay.AnswerButtons[(2, DeviceAnswerKind.Success)]);
        Press(host, overlay.AnswerButtons[(1, DeviceAnswerKind.Cancel)]);

        Assert.Equal(["purchase Success deferred=true reason=ExistingPurchasePending", "login Cancel userId=fb-9"], heard);
    }

    [Fact]
    public void The_scenarios_messages_and_the_push_messages_are_sent_from_the_overlay()
    {
        using var host = Host();
        var device = new SimulatedDevice { Schema = PlatformServiceSet.Schema };
        device.Scenario = DeviceScenario.Parse("""{"messages": [{"send": "PayThirdRequestBack", "text": "paid"}]}""", "test", PlatformServiceSet.Schema);
        var sent = new List<DeviceMessage>();
        device.MessageSent += sent.Add;
        var overlay = DeviceOverlay.Install(device, open: true, pollKeys: false);
        host.RunFrame();

        // Message buttons are keyed by the text they show, so a scenario message is found by its
        // name with the quoted text in brackets.
        Press(host, overlay.MessageButtons["PayThirdRequestBack(\"paid\")"]);
        Press(host, overlay.MessageButtons["push notification from simulated-push opened"]);
        Press(host, overlay.MessageButtons.Single(b => b.Key == "push token refreshed").Value);

        // The kinds are compared in the order of the three presses: the scenario's native message,
        // the opened notification, the refreshed token.
        Assert.Equal([DeviceMessageKind.Native, DeviceMessageKind.PushOpened, DeviceMessageKind.PushToken], sent.Select(m => m.Kind));
    }

    [Fact]
    public void Where_the_window_cannot_grow_the_game_view_narrows_beside_the_panel()
    {
        using var host = Host();
        // Swapped in before the overlay is installed, so the panel meets a window that ignores
        // Resize from its first frame.
        host.Engine.UseWindow(new FixedWindow(640, 480));
        DeviceOverlay.Install(new SimulatedDevice(), open: true, pollKeys: false);
        host.RunFrame();

        // The window stays 640 wide, so the panel's width comes out of the game's screen instead.
        Assert.Equal((640, 640 - DeviceOverlay.Width), (host.Engine.Window.Width, host.Engine.Screen.Width));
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
        // After one tap the overlay is open only if it polls keys; with pollKeys false it stays
        // closed as installed.
        Assert.Equal(pollKeys, overlay.IsOpen);

        host.InputBackend.Feed(input => input.TapKey(DeviceOverlay.ToggleKey));
        host.RunFrame();
        // Holds in both cases: the second tap closes the open overlay, and one that reads no keys
        // was never opened.
        Assert.False(overlay.IsOpen);
    }

    [Fact]
    public void A_scenario_the_services_cannot_follow_stops_the_start_naming_the_file_the_key_the_reason_and_the_setting()
    {
        var scenario = Path.Combine(folder, "bad.json");
        Directory.CreateDirectory(folder);
        // The price is text where the service needs a number; this is the single fault the message
        // below has to name.
        File.WriteAllText(scenario, """{"answers": {"Store.Initialize": {"answer": "success", "price": "cheap"}}}""");

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--fast", "--frames", "5", "--data-dir", Path.Combine(folder, "data"), "--Device:Scenario=" + scenario);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"The device scenario {scenario} answers \"Store.Initialize\": \"price\" is \"cheap\"; it must be a number", result.Output);
        Assert.Contains("(setting Device:Scenario)", result.Output);
    }

    [SkippableFact]
    public void The_window_grows_by_the_docked_overlay_which_shows_a_pending_call_and_its_answer_buttons_beside_the_game()
    {
        // Comes first, so that without a display the test is skipped before it writes files or
        // starts the program.
        Requires.Display();
        Directory.CreateDirectory(folder);
        var scenario = Path.Combine(folder, "pending.json");
        // Leaving the call pending keeps its row and answer buttons on the panel when the
        // screenshot is taken.
        File.WriteAllText(scenario, """{"answers": {"Store.Initialize": "pending"}}""");
        var path = Path.Combine(folder, "overlay.png");

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), "--accept-updates", "--until", "hall ready", "--timeout", "120", "--screenshot", path,
            "--data-dir", Path.Combine(folder, "data"), "--Window:Width=800", "--Window:Height=600", "--Device:Scenario=" + scenario, "--Device:OverlayOpen=true");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Store.Initialize([]) (waits for an answer)", result.Output);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((800 + DeviceOverlay.Width, 600), (shot.Width, shot.Height));
        // The panel fills the strip beside the game, dark; the first pending call's Success button is green, Failure red.
        Assert.True(IsDark(shot.GetPixel(1200, 560)), $"panel {shot.GetPixel(1200, 560)}");
        // Both points lie right of x = 800, inside the panel. They are fixed positions, so a
        // change to the panel's layout or to the size of its buttons means picking new ones.
        Assert.True(IsGreen(shot.GetPixel(865, 125)), $"success button {shot.GetPixel(865, 125)}");
        Assert.True(IsRed(shot.GetPixel(983, 125)), $"failure button {shot.GetPixel(983, 125)}");
    }

    private HeadlessHost Host()
    {
        // A static setting, so it stays off for later tests in the same process as well.
        EngineLog.WriteToConsole = false;
        return new HeadlessHost(new EngineOptions { DataFolder = Path.Combine(folder, "data"), ScreenWidth = 640, ScreenHeight = 480 });
    }

    /// <summary>
    /// Clicks the middle of a button the way a pointer would, then runs frames so the click is
    /// handled before the caller checks its effect.
    /// </summary>
    private static void Press(HeadlessHost host, Button button)
    {
        var render = RenderSystem.For(host.Engine);
        // Rows come and go as calls are made and answered, so the layout is brought up to date
        // before the button's rectangle is read.
        render.UpdateLayout();
        var rect = button.SceneObject.GetComponent<UiRect>()!.WorldRect;
        // The rectangle's Y runs the other way from the pointer's, so it is flipped: on a screen
        // 480 high, a button at Y 100 and 40 high has its middle at 120 and is clicked at 360.
        render.Input.Click(new Vector2(rect.X + rect.Width / 2, host.Engine.Screen.Height - (rect.Y + rect.Height / 2)));
        host.RunFrames(2);
    }

    // A window the system keeps at its size (a maximised one).
    private sealed class FixedWindow(int width, int height) : IWindow
    {
        public string Name => "fixed";

        public int Width => width;

        public int Height => height;

        public string Title { get; set; } = "";

        public bool IsFocused => true;

        public bool IsMinimised => false;

        public bool CloseRequested => false;

        public int RefreshRate => 0;

        /// <summary>
        /// Ignores the request, so Width and Height keep the constructor's values; this is what
        /// makes the game view narrow.
        /// </summary>
        public void Resize(int newWidth, int newHeight)
        {
        }
    }

    private static bool IsDark(Color c) => c.R < 0.2f && c.G < 0.2f && c.B < 0.2f;

    /// <summary>
    /// Compares channels instead of exact colours, so small shifts in shade still pass: (0.2, 0.6,
    /// 0.3) counts as green, since 0.6 is above both 0.4 and 0.45.
    /// </summary>
    private static bool IsGreen(Color c) => c.G > c.R + 0.2f && c.G > c.B + 0.15f;

    /// <summary>
    /// Red must lead both other channels by more than 0.25, so grey or white, with equal channels,
    /// fails.
    /// </summary>
    private static bool IsRed(Color c) => c.R > c.G + 0.25f && c.R > c.B + 0.25f;
}
