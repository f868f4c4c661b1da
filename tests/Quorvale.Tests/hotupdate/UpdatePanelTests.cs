/*
 * Checks the update panel alone, without a server or a download: each test sends messages through
 * the facade, or calls the panel directly, and reads the resulting texts and flags. The
 * constructor builds a headless host, an AppRoot and the panel from its template, then runs one
 * frame. Time passes only when a test runs frames, so the movement of the bar can be checked frame
 * by frame. Culture, language texts and AppConst are shared by the process, which is why they are
 * set at the start and put back afterwards.
 */
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The update screen from its template on a headless host, told things directly through the facade.</summary>
public sealed class UpdatePanelTests : IDisposable
{
    private readonly UpdateScreenTemplates templates = new();
    /// <summary>
    /// Read by the field initializer, so it holds the culture from before the constructor switches
    /// to en-US.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly HeadlessHost host;
    private readonly UpdatePanel panel;

    public UpdatePanelTests()
    {
        EngineLog.WriteToConsole = false;
        // Expected texts such as "1,234.57MB" need this culture's comma and point.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ShellStart.Prepare(new BuildSettings());
        // Texts and flags left by another test would change what the panel shows, so both are
        // reset before it is created.
        AppLanguage.Instance.ClearAll();
        AppConst.isNeedToDown = false;
        host = new HeadlessHost(new EngineOptions { Device = new DeviceOverrides { Language = "English" } });
        new SceneObject("AppRoot").AddComponent<AppRoot>();
        var screen = BuiltInResources.Load<Template>(PanelManager.BuiltInFolder + "UpdatePanel")!.Instantiate();
        panel = screen.GetComponent<UpdatePanel>()!;
        host.RunFrame();
    }

    public void Dispose()
    {
        // The scene is ended while its host still exists; the process-wide settings are restored
        // after that.
        HotUpdateClient.EndScene(host);
        host.Dispose();
        templates.Dispose();
        CultureInfo.CurrentCulture = culture;
        AppConst.isNeedToDown = false;
    }

    private static void Send(string name, object? body) => Facade.Instance.SendMessage(name, body);

    [Fact]
    public void At_start_the_box_and_bar_are_hidden_and_the_status_shows_the_stored_version()
    {
        Assert.False(panel.tipMessageBox!.ActiveSelf);
        Assert.False(panel.BarHead!.ActiveSelf || panel.TextPanel!.ActiveSelf);
        Assert.Equal(("Downloading...", "V1.0.0", "0.00%"), (panel.LoadText!.Text, panel.CurGameVersionText!.Text, panel.PercentText!.Text));
        Assert.NotNull(panel.ValueFollowProgress);
    }

    /// <summary>
    /// Sizes arrive as float or as double and both must be accepted: 3.0 gives "3.00MB", while
    /// 1234.5678f is rounded and grouped to "/1,234.57MB".
    /// </summary>
    [Theory]
    [InlineData("UpdateMessageFileSize", 1234.5678f, "FileSizeText", "/1,234.57MB")]
    [InlineData("UpdateCurFileSize", 12.3456f, "CurFileSizeText", "12.35MB")]
    [InlineData("UpdateCurFileSize", 3.0, "CurFileSizeText", "3.00MB")]
    [InlineData("LOAD_DATA_TIPS", 12.3456f, "tipsText", "Download 12.35MB resources to enter the game.")]
    [InlineData("UpdateTips", "try again", "tipsText", "try again")]
    [InlineData("NETWORK_TIPS", "no network", "tipsText", "no network")]
    [InlineData("SET_LANGUAGE", "", "CancelText", "CANCEL")]
    public void A_message_sets_its_text(string message, object body, string field, string expected)
    {
        Send(message, body);

        // GetField finds public fields by name, so renaming one on the panel breaks this at run
        // time, not at compile time.
        var label = (Engine.UI.TextLabel)typeof(UpdatePanel).GetField(field)!.GetValue(panel)!;
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_configured_download_question_that_is_no_valid_format_shows_the_built_in_text()
    {
        // "{size}" is no numbered placeholder, so formatting with it fails and the panel falls
        // back to its built-in sentence. The text is stored under the device's language, where the
        // panel looks it up.
        AppLanguage.Instance.SetLanguage((int)Engine.Engine.Current.Device.Language, "Lan4", "Download {size} now");
        try
        {
            Send("LOAD_DATA_TIPS", 2.5f);

            Assert.Equal(1, panel.BoxStyle);
            Assert.Equal("Download 2.50MB resources to enter the game.", panel.tipsText!.Text);
        }
        finally
        {
            AppLanguage.Instance.ClearAll();
        }
    }

    [Fact]
    public void The_question_styles_choose_the_buttons_and_hiding_the_box_forgets_the_question()
    {
        Send("LOAD_DATA_TIPS", 1f);
        Assert.Equal(1, panel.BoxStyle);
        Assert.True(panel.OkButton!.SceneObject.ActiveSelf && panel.CancelButton!.SceneObject.ActiveSelf && !panel.TipsButton!.SceneObject.ActiveSelf);

        Send("LoadFakedCtrol", "1");
        Assert.True(panel.LoadFaked!.ActiveSelf);
        Assert.True(panel.tipMessageBox!.ActiveSelf, "the overlay leaves the question alone");

        // "0" closes more than the overlay: the box goes too, its text and style are cleared, and
        // the buttons return to the single tips button.
        Send("LoadFakedCtrol", "0");
        Assert.False(panel.LoadFaked.ActiveSelf || panel.tipMessageBox.ActiveSelf);
        Assert.Equal(("", 0), (panel.tipsText!.Text, panel.BoxStyle));
        Assert.True(panel.TipsButton.SceneObject.ActiveSelf && !panel.OkButton.SceneObject.ActiveSelf);

        // With style 1 this press would quit; with style 0 it must not.
        panel.OnCancelButtonFun();
        Assert.False(host.Engine.Application.QuitRequested, "a press with no question open does nothing");

        Send("NewVersion_TIPS", "newer");
        Assert.Equal(2, panel.BoxStyle);
        Assert.True(AppConst.isNeedToDown);
    }

    [Fact]
    public void The_bar_shows_two_decimals_and_after_success_runs_to_the_end_within_34_steps()
    {
        panel.SetProgress(0.4257f);
        Assert.Equal("42.57%", panel.PercentText!.Text);
        Assert.Equal(0.4257f, panel.mSlider!.Value);

        Send("UpdateMessage", 0.5);
        host.RunFrames(10);
        // Ten frames move the bar to 0.05, or 0.005 a frame, although the target is 0.5. It counts
        // from its own followed value, not from the 0.4257 set directly above.
        Assert.Equal(0.05f, panel.mSlider.Value, 3);

        // Kept in a local because the panel drops its reference once the bar is full, and the
        // final value is read after that.
        var display = panel.ValueFollowProgress!;
        Send("UpdateSucceed", "done");
        // Success speeds the bar up: the remaining 0.95 takes more than 20 but at most 34 frames,
        // at least about 0.028 a frame on average. The success text waits for the end.
        host.RunFrames(20);
        Assert.Equal("Downloading...", panel.LoadText!.Text);
        Assert.NotNull(panel.ValueFollowProgress);
        host.RunFrames(14);
        Assert.Null(panel.ValueFollowProgress);
        Assert.Equal(1f, display.GetProgress());
        Assert.Equal("100.00%", panel.PercentText.Text);
        Assert.Equal("done", panel.LoadText.Text);
    }

    [Fact]
    public void While_the_bar_catches_up_the_received_size_and_the_status_say_what_the_bar_shows()
    {
        // Everything is reported as received at once, yet the texts must follow the bar: at 0.5
        // they would read "50.00%" and "1.00MB".
        Send("UpdateMessageFileSize", 2f);
        Send("UpdateCurFileSize", 2f);
        Send("UpdateMessage", 1.0);
        Send("UpdateSucceed", "done");
        // The limit of 40 frames lets a stuck bar fail in the final check instead of looping
        // forever.
        for (var frame = 0; frame < 40 && panel.ValueFollowProgress is not null; frame++)
        {
            host.RunFrame();
            var bar = panel.mSlider!.Value;
            Assert.Equal(((bar * 100).ToString("f2", CultureInfo.CurrentCulture) + "%", string.Format(CultureInfo.CurrentCulture, "{0:N2}MB", bar * 2)), (panel.PercentText!.Text, panel.CurFileSizeText!.Text));
            Assert.Equal(bar < 1 ? "Downloading..." : "done", panel.LoadText!.Text);
        }

        Assert.Equal(("100.00%", "2.00MB", "/2.00MB", "done"), (panel.PercentText!.Text, panel.CurFileSizeText!.Text, panel.FileSizeText!.Text, panel.LoadText!.Text));
    }

    [Fact]
    public void A_destroyed_screen_no_longer_hears_the_messages()
    {
        SceneObject.Destroy(panel.SceneObject);
        // The frame lets the destruction take effect before the late message is sent.
        host.RunFrame();

        Send("UpdateTips", "late");

        Assert.Equal("", panel.tipsText!.Text);
    }

    /// <summary>
    /// Only the part after the last slash counts, cut at its first point, so "game_1.2.apk" gives
    /// "game_1". An address that does not end in a package, or is empty, gives null.
    /// </summary>
    [Theory]
    [InlineData("http://host/files/game_1.2.apk", "game_1")]
    [InlineData("game.apk", "game")]
    [InlineData("http://host/files/game_1.2.zip", null)]
    [InlineData("", null)]
    public void The_Android_package_name_is_the_last_part_of_the_address_up_to_its_first_point(string address, string? name)
    {
        Assert.Equal(name, UpdatePanel.AndroidPackageName(address));
    }
}
