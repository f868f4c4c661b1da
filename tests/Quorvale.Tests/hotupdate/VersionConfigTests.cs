/*
 * Feeds version configurations as XML text to ResourceUpdate and checks where the values end up:
 * AppConst, the download entries, the language texts and the list of web addresses. Success is
 * seen in the callback counter, failure in the tip that a recorder, standing in for the update
 * screen, receives. Config builds a valid document, which tests extend or spoil. Much of the state
 * is static, so the constructor resets the shared instances and some tests restore the AppConst
 * values they changed.
 */
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Platform;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.HotUpdate;

/// <summary>Reading the version configuration into the configuration table, the download entries and the language texts.</summary>
public sealed class VersionConfigTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ResourceUpdate update;
    private readonly List<string> screen = new();
    /// <summary>
    /// Raised by the load-done callback: 1 means that the configuration was accepted once, 0 that
    /// the run did not go on.
    /// </summary>
    private int continued;

    public VersionConfigTests()
    {
        EngineLog.WriteToConsole = false;
        // Comes before ResourceUpdate takes the facade and the recorder is created, so that both
        // work with the same fresh instance.
        Facade.Reset();
        DownloadUrlManager.Discard();
        AppLanguage.Instance.ClearAll();
        host = new HeadlessHost(new EngineOptions { Device = new DeviceOverrides { Platform = "Android", Language = "English" } });
        var rootObject = new SceneObject("AppRoot");
        var root = rootObject.AddComponent<AppRoot>();
        update = new ResourceUpdate(root.timer, root.loader, Facade.Instance);
        update.onVersionConfigLoadDone = () => continued++;
        var recorder = new SceneObject("Screen").AddComponent<UpdateScreenRecorder>();
        // Drops whatever arrived during creation, so that later checks for a single message count
        // only what the test caused.
        recorder.Received.Clear();
        screenRecorder = recorder;
    }

    private readonly UpdateScreenRecorder screenRecorder;

    public void Dispose()
    {
        HotUpdateClient.EndScene(host);
        host.Dispose();
    }

    private static string Config(string[]? items = null, string extra = "")
    {
        // The 22 values are read by position, as each gets the same key "k" below. Inserting or
        // removing one shifts the meaning of those after it.
        items ??= ["5", "v1.2.0", "check", "http://apk/game_1.2.apk", "42", "http://a/", "http://b/", "http://c/", "0", "1", "3", "1", "1", "2", "3", "4", "mail", "feedback", "1080", "1920", "1", "0"];
        var xml = new StringBuilder("<configuration><appSettings>");
        foreach (var item in items)
        {
            // The item is inserted unescaped, so a value with a quote, "&" or "<" has to be
            // escaped by the caller.
            xml.Append($"<add key=\"k\" value=\"{item}\"/>");
        }

        return xml.Append("</appSettings>").Append(extra).Append("</configuration>").ToString();
    }

    [Fact]
    public void The_items_land_in_the_configuration_table_and_the_element_overrides_the_addresses()
    {
        update.SplitVersionConfig(Config(extra: "<AssetsBundle url=\"http://x/\" backUrl1=\"http://y/\" backUrl2=\"http://z/\" ctrl=\"HallCtrl\"/>"));

        Assert.Equal(1, continued);
        Assert.Equal(5, AppConst.Channel_id_CS);
        Assert.Equal("v1.2.0", AppConst.AndroidServerVersion);
        Assert.Equal("check", AppConst.VerCheckUrlAndroid);
        Assert.Equal("http://apk/game_1.2.apk", AppConst.AndroidApkUrl);
        Assert.Equal(42, AppConst.gameLoadResourceVer);
        Assert.Equal(("http://x/", "http://y/", "http://z/"), (AppConst.WebUrl, AppConst.WebUrl1, AppConst.WebUrl2));
        // These two keep the addresses from the item list, while the web addresses above were
        // replaced by those of the AssetsBundle element.
        Assert.Equal(("http://b/", "http://c/"), (AppConst.gameLuauseStr1, AppConst.gameLuauseStr2));
        Assert.True(AppConst.UpdateMode);
        Assert.True(AppConst.EncryptABBol);
        Assert.Equal((2, 3, 4), (AppConst.payEnvironment, AppConst.CreateOrderEnvironment, AppConst.GetGoodsEnvironment));
        Assert.Equal(("mail", "feedback"), (AppConst.EmaillEnvironment, AppConst.FeedBackEnvironment));
        Assert.Equal((1080, 1920, 1, 0), (AppConst.DesignWidth, AppConst.DesignHeight, AppConst.WriteLog, AppConst.WriteToFile));
        Assert.Equal("HallCtrl", DownloadUrlManager.Instance.CtrlName);
    }

    [Fact]
    public void On_iOS_the_version_check_and_store_items_go_to_the_iOS_fields()
    {
        // The platform is changed after ResourceUpdate was built, which works because it is
        // consulted when the configuration is split.
        host.Engine.Device.Platform = DevicePlatform.IPhone;
        // A marker value in the Android fields shows afterwards that the iOS reading left them
        // untouched.
        AppConst.AndroidServerVersion = AppConst.VerCheckUrlAndroid = AppConst.AndroidApkUrl = "android";

        update.SplitVersionConfig(Config());

        Assert.Equal(("v1.2.0", "check", "http://apk/game_1.2.apk"), (AppConst.IOSServerVersion, AppConst.VerCheckUrlIos, AppConst.IOSUrl));
        Assert.Equal(("android", "android", "android"), (AppConst.AndroidServerVersion, AppConst.VerCheckUrlAndroid, AppConst.AndroidApkUrl));
        // These fields are static, so the values are put back for the tests that follow.
        AppConst.IOSServerVersion = AppConst.AndroidServerVersion = "v1.0.1";
    }

    [Fact]
    public void Game_entries_count_every_child_node_and_a_second_reading_appends()
    {
        // Covers the edge cases together: Main lacks the two flags, Cards lacks the backup
        // addresses, one name holds quotes and a backslash, and a comment stands between two
        // games.
        var games = "<Main name=\"Hall\" url=\"u\" backUrl1=\"b1\" backUrl2=\"b2\" abName=\"hall\" gameName=\"Hall &quot;one&quot; \\ x\"/>"
            + "<gamelist><g name=\"Reels\" url=\"r\" backUrl1=\"r1\" backUrl2=\"r2\" isShow=\"1\" isAvailable=\"0\" abName=\"reels\" gameName=\"Reels\"/>"
            + "<!-- between --><g name=\"Cards\" url=\"c\" isShow=\"0\" isAvailable=\"1\" abName=\"cards\" gameName=\"牌\"/></gamelist>";
        update.SplitVersionConfig(Config(extra: games));

        var configs = DownloadUrlManager.Instance.configs;
        Assert.Equal(["Main", "Reels", "Cards"], configs.Keys);
        Assert.Equal(1, configs["Reels"][0].index);
        // The comment node uses up a number: Main is 0, Reels 1, the comment 2 and Cards 3.
        Assert.Equal(3, configs["Cards"][0].index);
        // Missing flags read as true and missing backup addresses as null. Quotes and backslashes
        // are escaped in the JSON, while the Chinese character stays as it is.
        Assert.Equal(
            "[{\"Key\":\"Main\",\"Value\":[{\"name\":\"Hall\",\"url\":\"u\",\"backUrl1\":\"b1\",\"backUrl2\":\"b2\",\"isShow\":true,\"isAvailable\":true,\"index\":0,\"abName\":\"hall\",\"gameName\":\"Hall \\\"one\\\" \\\\ x\"}]},"
            + "{\"Key\":\"Reels\",\"Value\":[{\"name\":\"Reels\",\"url\":\"r\",\"backUrl1\":\"r1\",\"backUrl2\":\"r2\",\"isShow\":true,\"isAvailable\":false,\"index\":1,\"abName\":\"reels\",\"gameName\":\"Reels\"}]},"
            + "{\"Key\":\"Cards\",\"Value\":[{\"name\":\"Cards\",\"url\":\"c\",\"backUrl1\":null,\"backUrl2\":null,\"isShow\":false,\"isAvailable\":true,\"index\":3,\"abName\":\"cards\",\"gameName\":\"牌\"}]}]",
            DownloadUrlManager.Instance.GetJsonString());

        // Reading the same games again adds a second entry under each key instead of replacing the
        // first.
        update.SplitVersionConfig(Config(extra: games));
        Assert.All(configs.Values, list => Assert.Equal(2, list.Count));
    }

    [Fact]
    public void Language_texts_replace_the_old_ones_per_language_code()
    {
        // An old text under the same code and name, which the new configuration has to overwrite.
        AppLanguage.Instance.SetLanguage(10, "Lan9", "old");
        var attributes = string.Concat(Enumerable.Range(1, 9).Select(i => $" Lan{i}=\"en {i}\""));
        // Replacing "en" changes only the values, since the attribute names "Lan1" to "Lan9" do
        // not contain it.
        update.SplitVersionConfig(Config(extra: $"<appLanguage><l index=\"10\"{attributes}/><l index=\"40\"{attributes.Replace("en", "zh")}/></appLanguage>"));

        Assert.Equal("en 9", AppLanguage.Instance.GetLanguage(10, "Lan9", "default"));
        Assert.Equal("zh 4", AppLanguage.Instance.GetLanguage(40, "Lan4", "default"));
        // The configuration has no entry for code 6, so the caller's default comes back.
        Assert.Equal("default", AppLanguage.Instance.GetLanguage(6, "Lan4", "default"));
    }

    /// <summary>
    /// In order: no XML at all, too few items, a channel that is no number, a language entry with
    /// one of its nine texts, and a malformed XML declaration. The fourth has valid items, yet the
    /// whole configuration is refused.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "this is not xml",
        Config(items: ["1", "v1", "c"]),
        Config(items: ["x", "v1.2.0", "c", "a", "42", "u", "u", "u", "0", "1", "3", "1", "1", "2", "3", "4", "m", "f", "1", "1", "1", "0"]),
        Config(extra: "<appLanguage><l index=\"10\" Lan1=\"only one\"/></appLanguage>"),
        "<?xml version=\"1.x\"?>" + Config(),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_configuration_is_reported_like_an_unreachable_one(string text)
    {
        update.SplitVersionConfig(text);

        // A failure must not continue the run as well: the callback stays silent and one tip is
        // sent.
        Assert.Equal(0, continued);
        Assert.Equal("UpdateTips", Assert.Single(screenRecorder.Received).Name);
    }

    /// <summary>
    /// A leading "v" and the points are dropped and the digits joined, so "v1.0.1" gives 101 and
    /// "1.0.10" gives 1010.
    /// </summary>
    public static TheoryData<string, int> Versions => new()
    {
        { "v1.0.1", 101 },
        { "1.0.9", 109 },
        { "1.1.0", 110 },
        { "1.0.10", 1010 },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_version_counts_as_the_number_its_digits_form(string version, int number) =>
        Assert.Equal(number, ResourceUpdate.GetCurGameVersion(version));

    /// <summary>
    /// The versions below count as 109 and 110, so the server is newer on Android and Windows.
    /// Turning update mode off suppresses that, and Linux reports no newer version even with it on.
    /// </summary>
    [Theory]
    [InlineData("Android", true, true)]
    [InlineData("Android", false, false)]
    [InlineData("WindowsDesktop", true, true)]
    [InlineData("LinuxDesktop", true, false)]
    public void The_platform_picks_the_version_pair(string platform, bool updateMode, bool newer)
    {
        host.Engine.Device.Platform = Enum.Parse<DevicePlatform>(platform);
        AppConst.UpdateMode = updateMode;
        // Both pairs get the same values, so the outcome depends on the platform and the mode
        // alone.
        AppConst.AndroidCurVersion = AppConst.PCCurVersion = "v1.0.9";
        AppConst.AndroidServerVersion = AppConst.PCServerVersion = "v1.1.0";
        try
        {
            Assert.Equal(newer, update.CheckBigNewVersion());
        }
        finally
        {
            AppConst.UpdateMode = true;
            AppConst.AndroidCurVersion = AppConst.PCCurVersion = AppConst.AndroidServerVersion = AppConst.PCServerVersion = "v1.0.1";
        }
    }

    [Fact]
    public void Three_equal_addresses_give_three_draws_and_then_Lan6()
    {
        AppConst.WebUrl = AppConst.WebUrl1 = AppConst.WebUrl2 = "http://same/";
        update.InitWebList();
        // A second call must not add the addresses again: the list stays at three, not six. Equal
        // addresses are not merged either.
        update.InitWebList();

        Assert.Equal(3, update.webURL.GetCount());
        for (var draw = 0; draw < 3; draw++)
        {
            Assert.Equal("http://same/", update.GetURL());
        }
        Assert.Empty(screenRecorder.Received);
        // The fourth draw finds the list empty: it returns null and sends the tip, which none of
        // the first three did.
        Assert.Null(update.GetURL());
        Assert.Equal(new Message("UpdateTips", ResourceUpdate.Lan1Default), Assert.Single(screenRecorder.Received));

        // Fills the used-up list again, so that all three addresses can be drawn once more.
        update.ResetWebList();
        Assert.Equal(3, update.webURL.URLList.Count);
    }
}
