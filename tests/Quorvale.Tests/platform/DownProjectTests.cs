/*
 * Runs package downloads from a local web server through DownProject and checks the stored file,
 * the call to the installer, the status label and the question shown after a failure.
 * InitializeAsync starts the server, allows its address and sets up the label and the tips
 * listener, all before a download can begin. Each test then calls Begin or goes through the update
 * panel, and waits while the stage runs frames. Results are read from the data folder, the
 * simulated device's recorded calls, the log and the tips list.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Tests.HotUpdate;

namespace Quorvale.Tests.Platform;

public sealed class DownProjectTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    /// <summary>
    /// Field initializers run in the order written, so the application exists before the stage is
    /// made.
    /// </summary>
    private readonly PlatformStage stage = new(platform: "Android");
    private readonly List<string> tips = new();
    private PlatformWebServer server = null!;
    private DownProject download = null!;
    private TextLabel status = null!;

    public async Task InitializeAsync()
    {
        server = await PlatformWebServer.StartAsync();
        // The server's address is known only once it has started, and it must be in the settings
        // before they are handed to ScriptFence.
        BuildSettings.Current.ScriptHosts.Add(server.Url("/"));
        ScriptFence.Configure(BuildSettings.Current);
        download = stage.AddManager<DownProject>(ManagerName.DownProject);
        // The label is not passed to the downloader, so it has to be in the host's world under
        // this name before Begin is called.
        status = new SceneObject(stage.Host.World, "TipsText").AddComponent<TextLabel>();
        var listener = new SceneObject(stage.Host.World, "Tips").AddComponent<TipsListener>();
        // The listener writes into the test's own list, so tips shows each question as it comes.
        listener.Heard = tips;
        Facade.Instance.RegisterView(listener, ["NewVersion_TIPS"]);
    }

    public async Task DisposeAsync()
    {
        // The stage goes first, so the client side is down before its server stops.
        stage.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>Hears the update screen's new-version question.</summary>
    private sealed class TipsListener : View
    {
        public List<string> Heard { get; set; } = new();

        public override void OnMessage(IMessage message) => Heard.Add((string)message.Body!);
    }

    private string PackagePath(string name) => Path.Combine(stage.DataFolder, name + ".apk");

    /// <summary>
    /// Asks the device anew at each use, so a wait on Installs sees calls made since the last look.
    /// </summary>
    private IEnumerable<DeviceCall> Installs => stage.Device.CallsTo("Installer.StartActivity");

    private void Begin(string path, string name) => download.Begin(server.Url(path), name, false);

    /// <summary>
    /// The text must equal one of the ends exactly; with any other text the wait goes on until it
    /// fails.
    /// </summary>
    private void WaitForStatus(params string[] ends) => stage.WaitUntil(() => ends.Contains(status.Text), "the download's end");

    [Fact]
    public void A_package_is_stored_under_its_name_and_opened_with_the_installer_without_an_explicit_installer_class()
    {
        Begin("/package/300000.apk", "game_1");
        // Begin sets this text before it returns, since no frame has run yet.
        Assert.Equal("下载中，请稍后......", status.Text);
        WaitForStatus("安装完成");

        Assert.Equal(PlatformWebServer.Package(300000), File.ReadAllBytes(PackagePath("game_1")));
        var install = Assert.Single(Installs);
        // The arguments are the action, the package's file URI, its content type, an empty array
        // and two nulls; a named installer class would show up in one of them.
        Assert.Equal(["android.intent.action.VIEW", new Uri(PackagePath("game_1")).AbsoluteUri, "application/vnd.android.package-archive", Array.Empty<string>(), null, null], install.Arguments);
        Assert.True(stage.Logged("Install New Apk Ok"));
        // The wide pattern also catches a partial or temporary file with the name in it, so this
        // proves the download left none behind.
        Assert.Equal([PackagePath("game_1")], Directory.GetFiles(stage.DataFolder, "*game_1*"));
    }

    [Fact]
    public void A_second_download_of_the_same_package_replaces_the_first()
    {
        File.WriteAllText(PackagePath("game_1"), "an older package");
        Begin("/package/5000.apk", "game_1");
        WaitForStatus("安装完成");

        // Exactly 5,000 bytes means the older text was neither kept nor added to.
        Assert.Equal(5000, new FileInfo(PackagePath("game_1")).Length);
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("/short/200000.apk")]
    public void An_HTTP_error_or_a_short_body_is_neither_kept_nor_installed_and_the_update_screen_asks_again(string path)
    {
        // An earlier package lies at the target path, so the test notices if a failed download
        // truncates, overwrites or deletes it.
        File.WriteAllText(PackagePath("game_1"), "the package before");

        Begin(path, "game_1");
        stage.WaitUntil(() => tips.Count > 0, "the question asked again");

        Assert.Equal("the package before", File.ReadAllText(PackagePath("game_1")));
        Assert.Empty(Installs);
        Assert.Equal(["Failed to download resources, please check the  internet connection"], tips);
        // The label and the question must carry the same text.
        Assert.Equal(tips[0], status.Text);
        Assert.Equal([PackagePath("game_1")], Directory.GetFiles(stage.DataFolder, "*game_1*"));
    }

    [Fact]
    public void A_player_who_went_on_with_the_content_is_not_asked_again_when_the_download_fails()
    {
        Begin("/status/404", "game_1");
        // Hiding the label is how the test says the player moved on. It comes after Begin, so the
        // download starts as usual and only its failure finds the label inactive.
        status.SceneObject.SetActive(false);
        stage.WaitUntil(() => stage.Logged("was not downloaded: HTTP error 404"), "the failure");
        // One more frame gives a wrongly sent question time to arrive before the empty list is
        // checked.
        stage.Host.RunFrame();

        Assert.Empty(tips);
        Assert.Empty(Installs);
    }

    [Fact]
    public void Two_downloads_at_once_do_not_write_one_file_together()
    {
        Begin("/held/a/100000.apk", "game_1");
        Begin("/held/b/100000.apk", "game_1");
        // The condition is never true, so this just runs frames for 300 ms and lets both requests
        // get under way while the server holds them.
        stage.Host.RunUntilRealTime(() => false, TimeSpan.FromMilliseconds(300));
        // Finishing in the reverse order of starting shows that the package completed last wins:
        // the file must hold the "a" content, whole, with no temporary file beside it.
        server.Release("b");
        stage.WaitUntil(() => Installs.Count() == 1, "the first install");
        server.Release("a");
        stage.WaitUntil(() => Installs.Count() == 2, "the second install");

        Assert.Equal(PlatformWebServer.Package(100000, (byte)'a'), File.ReadAllBytes(PackagePath("game_1")));
        Assert.Equal([PackagePath("game_1")], Directory.GetFiles(stage.DataFolder, "*game_1*"));
    }

    [Fact]
    public void An_installer_that_refuses_is_logged_and_the_status_stays_at_download_complete()
    {
        // The download itself succeeds here and only the installer call is refused, so the status
        // must stop at download complete and not go on to installed.
        stage.Device.Scenario = DeviceScenario.Parse("""{"answers": {"Installer.StartActivity": {"answer": "failure", "error": "blocked by policy"}}}""", "test", PlatformServiceSet.Schema);

        Begin("/package/100.apk", "game_1");
        stage.WaitUntil(() => stage.Logged("Error Install APK:"), "the installer's refusal");

        Assert.Equal("下载完成", status.Text);
        Assert.True(stage.Logged("Error Install APK:blocked by policy -- "));
        Assert.True(stage.Logged("  bRetry=True"));
    }

    [Fact]
    public void The_new_version_questions_OK_on_Android_downloads_the_announced_package_and_installs_it()
    {
        using var templates = new UpdateScreenTemplates();
        // The update screen's own tip text is the status label here.
        SceneObject.Destroy(status.SceneObject);
        // AppRoot is added before the panel is created, and the frame after that lets both start
        // before the message is sent.
        new SceneObject(stage.Host.World, "AppRoot").AddComponent<AppRoot>();
        var panel = BuiltInResources.Load<Template>(PanelManager.BuiltInFolder + "UpdatePanel")!.Instantiate().GetComponent<UpdatePanel>()!;
        stage.Host.RunFrame();
        // These are static settings that other tests share, so the finally block puts them back
        // even when the wait fails.
        var previous = AppConst.AndroidApkUrl;
        AppConst.AndroidApkUrl = server.Url("/app/game_1.2.apk");
        try
        {
            // The question has to be announced before OK is pressed, as it is what the panel's OK
            // answers.
            Facade.Instance.SendMessage("NewVersion_TIPS", "A new version is out.");
            panel.OnOKButtonFun();
            stage.WaitUntil(() => Installs.Any(), "the install");
        }
        finally
        {
            AppConst.AndroidApkUrl = previous;
            AppConst.isNeedToDown = false;
        }

        // The address ends in game_1.2.apk, yet the package is expected as game_1.apk: the stored
        // name stops at the first dot.
        Assert.Equal(4096, new FileInfo(PackagePath("game_1")).Length);
        Assert.Equal("安装完成", panel.tipsText!.Text);
    }
}
