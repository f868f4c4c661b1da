/*
 * Runs a first start of the hot update from end to end: a local content server publishes the hall,
 * a client downloads it, and the tests read what the update panel shows at each stage. A test
 * starts a client, waits for a message to reach the screen or for a condition to hold, presses
 * buttons, then checks texts, server hits and log lines. Server faults are set before the client
 * starts, so that the run is sure to meet them. Runs that complete end in WaitForHandOver, which
 * checks that the screen gives way exactly once. The log is shared with the engine's static log
 * event, so it is subscribed and unsubscribed around each test.
 */
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The real update screen, opened from its template, driven by the real update run against a content server.</summary>
public sealed class UpdatePanelRunTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    /// <summary>
    /// The two spaces before "internet" count: the tip is compared as a whole text, so tidying them
    /// here would fail the tests.
    /// </summary>
    private const string Lan2 = "Failed to download resources, please check the  internet connection";
    private const string PackageFailed = "The application package http://127.0.0.1/none/game_1.2.apk was not downloaded";

    /// <summary>
    /// Holds the published, shipped and data folders of one test; the random suffix keeps test runs
    /// from sharing files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-updatepanel-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Touched only under a lock on itself, because lines may be written from a thread other than
    /// the one that counts them.
    /// </summary>
    private readonly List<string> log = new();
    /// <summary>
    /// Redirects the built-in resources as soon as it is constructed, so the redirection is in
    /// place before a client opens the panel.
    /// </summary>
    private readonly UpdateScreenTemplates templates = new();
    private ContentServer server = null!;
    private HotUpdateClient? client;

    public UpdatePanelRunTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
        Content = new PublishedContent(Path.Combine(root, "published"));
    }

    private PublishedContent Content { get; }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "shipped"));
        // The base address is known only once the server runs, and it has to be in the content
        // before the hall is published.
        server = await ContentServer.StartAsync(Content.Root);
        Content.ServerUrl = server.BaseUrl;
        FirstStart.PublishHall(Content);
    }

    public async Task DisposeAsync()
    {
        // The client stops before the templates and the server it uses go away, and the folder is
        // deleted last because the others work inside it.
        client?.Dispose();
        EngineLog.LineWritten -= Record;
        templates.Dispose();
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    private void Record(LogLine line)
    {
        lock (log)
        {
            log.Add(line.Message);
        }
    }

    /// <summary>
    /// Counts lines, not occurrences: a line holding the text twice counts once.
    /// </summary>
    private int LoggedCount(string text)
    {
        lock (log)
        {
            return log.Count(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Call it once per test: the field keeps only the latest client, and that is the one Panel
    /// reads and DisposeAsync disposes.
    /// </summary>
    private HotUpdateClient Start(string platform = "LinuxDesktop", bool acceptUpdates = false)
    {
        client = new HotUpdateClient(server.BaseUrl, Path.Combine(root, "data"), Path.Combine(root, "shipped"), platform, acceptUpdates);
        return client;
    }

    private UpdatePanel Panel => client?.Panel ?? throw new InvalidOperationException("no client was started");

    /// <summary>
    /// Looks at the whole chain of parents, so a button inside a closed box is not shown even if it
    /// is active itself. A null part also counts as not shown.
    /// </summary>
    private static bool Shown(Component? part) => part is not null && part.SceneObject.ActiveInHierarchy;

    private static bool Shown(SceneObject? part) => part is not null && part.ActiveInHierarchy;

    /// <summary>
    /// Uses the current culture as the panel does, so expected texts get the same separators on a
    /// machine with another locale.
    /// </summary>
    private static string MegaBytes(string format, long bytes) => string.Format(CultureInfo.CurrentCulture, format, FirstStart.MiB(bytes));

    private void WaitForHandOver(HotUpdateClient c)
    {
        c.WaitUntil(() => LoggedCount(UpdatePanel.HandOverLine) > 0, "the screen never handed over");
        // Keeps running after the first hand-over, so that a second one would have time to appear
        // and break the counts of one below.
        c.Settle(60);
        Assert.Equal(1, LoggedCount(UpdatePanel.HandOverLine));
        Assert.Equal(1, c.Screen.Count("LoadFakedCtrol"));
        Assert.Null(Panel.ValueFollowProgress);
        Assert.False(Panel.music!.IsPlaying, "the music stops at the hand-over");
    }

    [Fact]
    public void A_first_start_asks_with_the_size_then_shows_the_bar_and_sizes_and_hands_over_once()
    {
        // With the hall package held back, the download stops at 234,567 of 1,234,567 bytes, which
        // gives a steady middle state to examine.
        server.Hold(PublishedContent.ContentPath + "hall/hall.lo");
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Settle();
        var panel = Panel;

        Assert.Equal(1, panel.BoxStyle);
        Assert.True(Shown(panel.tipMessageBox));
        Assert.Equal(MegaBytes("Download {0:N2}MB resources to enter the game.", 1_234_567), panel.tipsText!.Text);
        Assert.True(Shown(panel.OkButton) && Shown(panel.CancelButton) && !Shown(panel.TipsButton));
        Assert.Equal(("YES", "CANCEL"), (panel.OkText!.Text, panel.CancelText!.Text));
        Assert.Equal("Downloading...", panel.LoadText!.Text);
        Assert.Equal("V1.0.0", panel.CurGameVersionText!.Text);
        Assert.False(Shown(panel.BarHead) || Shown(panel.TextPanel), "no bar before the player agreed");
        // Proves that the question comes before the download: no script package was requested yet.
        Assert.Equal(0, server.Hits(PublishedContent.ContentPath + "lua/lua.lo"));

        c.Press(panel.OkButton, "OK button");
        // Waits for the displayed text, not for a message, because the received size on screen
        // follows the bar and lags behind the bytes that arrived.
        c.WaitUntil(() => panel.CurFileSizeText!.Text == MegaBytes("{0:N2}MB", 234_567), "the received size never showed the two script packages, once the bar had caught up");

        Assert.False(Shown(panel.tipMessageBox));
        Assert.Equal(0, panel.BoxStyle);
        Assert.True(Shown(panel.BarHead) && Shown(panel.TextPanel));
        Assert.Equal(MegaBytes("/{0:N2}MB", 1_234_567), panel.FileSizeText!.Text);
        Assert.True(panel.music!.IsPlaying);
        Assert.Equal(panel.musicVolume, panel.music.Volume);
        c.WaitUntil(() => panel.mSlider!.Value > 0.05f, "the bar never moved");
        // The upper bound is the received share, 234,567 / 1,234,567 or about 0.19: the bar must
        // not run ahead of the held download.
        Assert.InRange(panel.mSlider!.Value, 0.05f, 234_567f / 1_234_567f);
        Assert.Equal((panel.mSlider.Value * 100).ToString("f2", CultureInfo.CurrentCulture) + "%", panel.PercentText!.Text);

        server.Release(PublishedContent.ContentPath + "hall/hall.lo");
        c.WaitFor("UpdateSucceed");
        WaitForHandOver(c);
        Assert.Equal("Download successful!", panel.LoadText.Text);
        Assert.True(c.Game.IsInitialized);
        Assert.True(panel.mSlider.Value > 0.96f, "the bar ran to the end before the hand-over");
    }

    [Fact]
    public void A_failed_file_shows_the_retry_tip_and_its_button_fetches_only_that_file()
    {
        var broken = PublishedContent.ContentPath + "lua/lua_logic.lo";
        server.Fail(broken);
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        c.Press(Panel.OkButton, "OK button");
        c.WaitFor("UpdateTips");
        var panel = Panel;

        Assert.Equal(0, panel.BoxStyle);
        Assert.True(Shown(panel.tipMessageBox));
        Assert.Equal(Lan2, panel.tipsText!.Text);
        Assert.True(Shown(panel.TipsButton) && !Shown(panel.OkButton) && !Shown(panel.CancelButton));

        server.Heal(broken);
        c.Press(panel.TipsButton, "tips button");
        c.WaitFor("UpdateSucceed");

        Assert.False(Shown(panel.tipMessageBox));
        // One failed request plus one retry; the single hit on the hall package shows that
        // finished files are not fetched again.
        Assert.Equal(2, server.Hits(broken));
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "hall/hall.lo"));
        FirstStart.AssertDiskMatchesManifest(Content);
        WaitForHandOver(c);
    }

    [Fact]
    public void On_Android_a_newer_application_is_offered_its_download_button_downloads_the_package_and_cancel_goes_on_with_the_content()
    {
        // InitializeAsync has already published the content, so it must be published again for the
        // new version to reach the client.
        Content.ServerVersion = "v1.0.2";
        Content.Publish();
        var c = Start("Android");
        c.WaitFor("NewVersion_TIPS");
        c.Settle();
        var panel = Panel;

        // Style 2 shows the same two buttons as style 1 but gives them other effects: OK fetches
        // the package, and cancel goes on to the content question instead of quitting.
        Assert.Equal(2, panel.BoxStyle);
        Assert.True(AppConst.isNeedToDown);
        Assert.Equal(ResourceUpdate.NewVersionDefault, panel.tipsText!.Text);
        Assert.True(Shown(panel.OkButton) && Shown(panel.CancelButton) && !Shown(panel.TipsButton));

        c.Press(panel.OkButton, "OK button");
        Assert.Equal(1, LoggedCount("============== http://127.0.0.1/none/game_1.2.apk"));
        Assert.True(c.Game.AndroidVerIsDowing, "the package download was started");
        // Nothing serves the package: the question comes back with the failure, to try again or go on.
        c.WaitUntil(() => LoggedCount(PackageFailed) == 1, "the package download never failed");
        c.Settle();
        Assert.False(c.Engine.Application.QuitRequested);
        Assert.True(Shown(panel.tipMessageBox), "the question stays until the player cancels");
        Assert.Equal((2, Lan2), (panel.BoxStyle, panel.tipsText!.Text));

        c.Press(panel.CancelButton, "cancel button");
        c.WaitFor("LOAD_DATA_TIPS");
        Assert.Equal(1, panel.BoxStyle);
        Assert.Equal(MegaBytes("Download {0:N2}MB resources to enter the game.", 1_234_567), panel.tipsText.Text);

        // After an announced application version the retry button installs instead of retrying.
        Facade.Instance.SendMessage("UpdateTips", Lan2);
        // The first failure is already in the log, so only a count of two proves that this press
        // started another package download.
        c.Press(panel.TipsButton, "tips button");
        c.WaitUntil(() => LoggedCount(PackageFailed) == 2, "the retry button started no package download");
        lock (log)
        {
            // Compares whole log lines with "3" and "2"; longer lines that merely contain these
            // digits do not matter.
            Assert.DoesNotContain("3", log);
            Assert.DoesNotContain("2", log);
        }
    }

    [Fact]
    public void Cancel_on_the_download_question_quits()
    {
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");

        c.Press(Panel.CancelButton, "cancel button");

        Assert.True(c.Engine.Application.QuitRequested);
        Assert.False(Shown(Panel.tipMessageBox));
    }

    [Fact]
    public void With_accept_updates_the_question_is_answered_and_the_run_completes_unattended()
    {
        // No button is pressed in this test: the client answers the question itself and logs it,
        // exactly once.
        var c = Start(acceptUpdates: true);
        c.WaitFor("UpdateSucceed");

        Assert.Equal(1, LoggedCount("answered with OK"));
        FirstStart.AssertDiskMatchesManifest(Content);
        WaitForHandOver(c);
    }

    [Fact]
    public void A_question_left_open_for_more_than_an_hour_still_runs_the_bar_to_the_hand_over()
    {
        var c = Start();
        c.WaitFor("LOAD_DATA_TIPS");
        var registry = AppRoot.GetInstance().progressFactory;
        // Finds the record by identity, since it must be the one behind this panel's bar; Single
        // fails if there is none or more than one.
        var record = registry.progressList.Single(vo => ReferenceEquals(vo.progress, Panel.ValueFollowProgress));
        // Ages the record by 7200, two hours in seconds, instead of waiting. It must still be
        // registered after settling, or nothing would drive the bar to the hand-over.
        record.startTime -= 7200;
        c.Settle();
        Assert.Contains(record, registry.progressList);

        c.Press(Panel.OkButton, "OK button");
        c.WaitFor("UpdateSucceed");
        WaitForHandOver(c);
    }
}
