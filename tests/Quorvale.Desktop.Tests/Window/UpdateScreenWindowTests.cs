/*
 * Drives the update screen in a real window, with content built on the spot and served by a local
 * server. InitializeAsync starts the server, Publish builds the content with the server's address
 * in it, and OpenShell then prepares the shell, opens the window and builds the first scene; the
 * order matters because each step uses the one before. RunUntil advances the window frame by frame
 * until the screen reaches a state and returns a picture of it. The tests press buttons through
 * their click events and compare pixels, texts and log lines.
 */
using Quorvale.Content.Build;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Testing;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The whole shell in a window against the sample content, with one file held so the download can be seen.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class UpdateScreenWindowTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    /// <summary>
    /// The path as the server sees it, relative to the published folder. PublishedSize builds paths
    /// in the same form, so the two must keep the same prefix.
    /// </summary>
    private const string HeldFile = "QuorvaleResThree/Android/lua/lua.lo";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-updatescreen-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();
    private ContentServer server = null!;

    private string Published => Path.Combine(folder, "published");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Published);
        server = await ContentServer.StartAsync(Published);
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        // A test that fails while the file is held never gets to its own release, so it is let go
        // here before the server is disposed. This also runs when the file was never held or is
        // already released.
        server.Release(HeldFile);
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The size of the main download as the screen shows it ("0.56MB"), from the published manifest, without the files still on their way.</summary>
    private static double Megabytes(string text) => double.Parse(text.Replace("MB", "", StringComparison.Ordinal), System.Globalization.CultureInfo.CurrentCulture);

    private string PublishedSize(params string[] notYetReceived)
    {
        // Fields of a manifest line are parted by '|': the first is the path below the Android
        // folder, the third the size in bytes. A sum of 587203 bytes divided by 1048576 gives
        // "0.56MB".
        var bytes = File.ReadAllLines(Path.Combine(Published, "QuorvaleResThree", "Android", "files.txt"))
            .Where(line => line.Length > 0 && !notYetReceived.Contains("QuorvaleResThree/Android/" + line.Split('|')[0]))
            .Sum(line => long.Parse(line.Split('|')[2], System.Globalization.CultureInfo.InvariantCulture));
        return (bytes / 1048576f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "MB";
    }

    /// <summary>Builds the sample hall into the served folder, announcing a newer application version when asked.</summary>
    private void Publish(bool newerApplication = false)
    {
        var source = EmbeddedDefault.SampleSource;
        if (newerApplication)
        {
            // The version is changed in a copy, which leaves the shared sample as it is for other
            // tests.
            source = SampleCopy.Into(folder);

            var project = Path.Combine(source, "content.json");
            var text = File.ReadAllText(project);
            var announced = text.Replace("\"ServerVersion\": \"v1.0.0\"", "\"ServerVersion\": \"v1.0.2\"", StringComparison.Ordinal)
                .Replace("\"UpdateMode\": false", "\"UpdateMode\": true, \"AppUrl\": \"http://127.0.0.1/hall/Quorvale_1.0.2.apk\"", StringComparison.Ordinal);
            // Replace returns the text unchanged when it finds nothing, so this fails if neither
            // phrase is in the project file any more.
            Assert.NotEqual(text, announced);
            File.WriteAllText(project, announced);
        }

        ContentBuilder.Build(source, Published, new BuildOptions { BaseUrls = [server.BaseUrl + "/QuorvaleResThree/Android/"] });
    }

    /// <summary>The whole shell in a window of 1280x720 acting as the given platform.</summary>
    private WindowHost OpenShell(out Engine.Engine engine, string? platform = null)
    {
        // The version configuration names its application package on port 80 of this machine, where nothing answers.
        ShellStart.Prepare(new BuildSettings { ContentHost = server.BaseUrl, ScriptHosts = ["127.0.0.1:80"] });
        // The engine goes out to the caller, who disposes both it and the returned window. It is
        // made after Prepare and before the window, which needs it.
        engine = new Engine.Engine(new EngineOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
            Device = new DeviceOverrides { Platform = platform },
        });
        var host = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "update screen test" });
        Assert.True(host.Open());
        ShellStart.BuildFirstScene();
        return host;
    }

    /// <summary>
    /// Looked up afresh on each read and null until the screen exists, so a wait such as
    /// "Panel?.BoxStyle == 1" is simply false until then.
    /// </summary>
    private static UpdatePanel? Panel => Facade.Instance.GetManager<PanelManager>(ManagerName.Panel)?.UpdatePanelObject?.GetComponent<UpdatePanel>();

    /// <summary>Runs the window until the condition holds, then a few frames more so the frame shows it, and writes the frame.</summary>
    private static Texture RunUntil(WindowHost host, Engine.Engine engine, Func<bool> condition, string what, string shot)
    {
        // Real time, not engine time: a condition that never comes true ends in a failure with the
        // caller's message after 30 seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            // The limit is the current frame count plus one, so Run returns after a single frame
            // and the condition is looked at between frames.
            using var step = new RunLimits(engine.Clock, (int)engine.Clock.FrameCount + 1, until: null, timeoutSeconds: null);
            host.Run(step);
        }

        // The state can move on during these three frames, so the picture may be slightly later
        // than the moment the condition held.
        using var settle = new RunLimits(engine.Clock, (int)engine.Clock.FrameCount + 3, until: null, timeoutSeconds: null);
        host.Run(settle, shot);
        return PngCodec.Decode(File.ReadAllBytes(shot));
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    private static int BrightPixels(Texture shot, int left, int top, int right, int bottom)
    {
        // Right and bottom are exclusive. The 0.8 threshold picks out near-white text from the
        // dark box and the background.
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += Brightness(shot.GetPixel(x, y)) > 0.8f ? 1 : 0;
            }
        }

        return count;
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 0.03f && MathF.Abs(expected.G - actual.G) < 0.03f && MathF.Abs(expected.B - actual.B) < 0.03f;

    [SkippableFact]
    public void The_update_screen_shows_the_download_question_then_the_bar_and_the_sizes_while_downloading()
    {
        Requires.Display();

        Publish();
        // Held before the shell starts, so the download cannot complete until the release further
        // down.
        server.Hold(HeldFile);
        using var host = OpenShell(out var shell);
        using var engine = shell;

        // The question: a dark box in the middle with its text and the two captions; no bar yet.
        var question = RunUntil(host, engine, () => Panel?.BoxStyle == 1, "the download question never came", Path.Combine(folder, "question.png"));
        var background = question.GetPixel(100, 100);
        // Inside the box but left of x 340, where the area counted for text begins, so no letter
        // colours the sample.
        var box = question.GetPixel(330, 300);
        Assert.True(!Near(background, box) && Brightness(box) < Brightness(background), $"the dark box {box} stands out from the background {background}");
        Assert.True(BrightPixels(question, 340, 340, 940, 390) > 300, "the question's text is drawn in the box");
        Assert.True(BrightPixels(question, 420, 495, 600, 545) > 100, "the OK caption is drawn");
        Assert.True(BrightPixels(question, 680, 495, 860, 545) > 100, "the cancel caption is drawn");
        // The same row is sampled at x 260 and 1020 later, once the bar is there.
        Assert.True(Near(background, question.GetPixel(250, 580)), "no bar before the player agreed");

        // OK: the box goes, the bar fills from the left while the held file keeps the download running.
        var panel = Panel!;
        panel.OkButton!.OnClick.Invoke();
        // The upper bound keeps the right end of the bar empty for the check at x 1020. A bar that
        // jumped past 80% between two frames would not meet the condition again and the wait would
        // time out.
        var downloading = RunUntil(host, engine, () => panel.mSlider!.Value >= 0.4f && panel.mSlider.Value < 0.8f, "the bar never reached 40%", Path.Combine(folder, "downloading.png"));
        Assert.False(server.Hits(HeldFile) == 0, "the held file was asked for");
        Assert.True(Near(background, downloading.GetPixel(330, 300)), "the box is gone");
        var filled = downloading.GetPixel(260, 580);
        var empty = downloading.GetPixel(1020, 580);
        Assert.False(Near(background, filled), $"the bar's fill {filled} is drawn");
        Assert.False(Near(filled, empty), $"the bar's end {empty} is not filled yet");
        Assert.True(BrightPixels(downloading, 540, 540, 740, 560) > 40, "the percentage is drawn above the bar");
        Assert.True(BrightPixels(downloading, 440, 610, 840, 640) > 80, "the received and total sizes are drawn");
        Assert.Equal("/" + PublishedSize(), panel.FileSizeText!.Text);
        // The received size says what the bar shows: its share of the total while it catches up, then all but the held file.
        var shown = Megabytes(panel.CurFileSizeText!.Text);
        // With a total of 0.56MB and the bar at 50%, the text should read about 0.28MB. The 0.011
        // allowed is just over one step of the last printed digit, since both sizes are rounded to
        // two decimals.
        var byBar = panel.mSlider!.Value * Megabytes(PublishedSize());
        Assert.True(
            panel.CurFileSizeText.Text == PublishedSize(HeldFile) || (Math.Abs(shown - byBar) < 0.011 && shown < Megabytes(PublishedSize(HeldFile))),
            $"received {panel.CurFileSizeText.Text} with the bar at {panel.mSlider.Value:P2} of {PublishedSize()}");

        server.Release(HeldFile);
        RunUntil(host, engine, () => log.Contains(UpdatePanel.HandOverLine), "the screen never handed over", Path.Combine(folder, "done.png"));
        // The hand-over line is logged by now, so the texts are final and the received size
        // includes the file that was held.
        Assert.Equal("Download successful!", panel.LoadText!.Text);
        Assert.Equal("100.00%", panel.PercentText!.Text);
        Assert.Equal(PublishedSize(), panel.CurFileSizeText!.Text);
    }

    [SkippableFact]
    public void Acting_as_Android_a_newer_application_is_offered_with_two_buttons_and_cancel_goes_on_to_the_content()
    {
        Requires.Display();

        Publish(newerApplication: true);
        using var host = OpenShell(out var shell, "Android");
        using var engine = shell;

        // Style 2 is the new-version question and style 1 the download question, which is why the
        // same field serves both waits.
        var offer = RunUntil(host, engine, () => Panel?.BoxStyle == 2, "the new-version question never came", Path.Combine(folder, "newversion.png"));
        var panel = Panel!;
        var box = offer.GetPixel(330, 300);
        Assert.False(Near(offer.GetPixel(100, 100), box), "the box is drawn");
        Assert.True(BrightPixels(offer, 340, 300, 940, 440) > 300, "the question's text is drawn in the box");
        Assert.True(BrightPixels(offer, 420, 495, 600, 545) > 100, "the OK caption is drawn");
        Assert.True(BrightPixels(offer, 680, 495, 860, 545) > 100, "the cancel caption is drawn");
        // x 640 lies between the two captions, which end at 600 and start at 680, so a third
        // button there would change the colour.
        Assert.True(Near(box, offer.GetPixel(640, 520)), "no retry button between them");

        panel.OkButton!.OnClick.Invoke();
        Assert.True(log.Contains("============== http://127.0.0.1/hall/Quorvale_1.0.2.apk"), "the package address is logged");
        Assert.Equal("下载中，请稍后......", panel.tipsText!.Text);
        // Pressing OK logs the address and changes the text but leaves the application running, so
        // cancel can still be pressed on the same panel.
        Assert.False(engine.Application.QuitRequested);

        panel.CancelButton!.OnClick.Invoke();
        RunUntil(host, engine, () => panel.BoxStyle == 1, "cancel never led to the download question", Path.Combine(folder, "question.png"));
        // The size comes from the manifest just published, which shows that the content download
        // follows the declined application.
        Assert.StartsWith("Download " + PublishedSize(), panel.tipsText!.Text);
    }
}
