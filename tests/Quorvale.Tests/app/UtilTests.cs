/*
 * Covers the static Util helpers: platform codes and paths, hashing, conversions, device and
 * network queries, random numbers, camera captures, memory and scene helpers. Util takes its
 * device and folders from the running host, so most tests first create one, often through HostAs
 * with a simulated platform, and then compare Util's answers with that host's own values. Where
 * several hosts are needed they run one after another, each disposed before the next starts.
 * Temporary folders are recorded by NewFolder and deleted after the test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.App;

public sealed class UtilTests : IDisposable
{
    private readonly List<string> tempFolders = new();

    /// <summary>
    /// The Facade is static, so managers registered by an earlier test are dropped here; the test
    /// of CallMethod without a Lua manager depends on that.
    /// </summary>
    public UtilTests()
    {
        EngineLog.WriteToConsole = false;
        Facade.Reset();
    }

    public void Dispose()
    {
        // Delete throws for a folder that does not exist, so a path from NewFolder has to be
        // created by the test or by the host that receives it.
        foreach (var folder in tempFolders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns a path below a new, uniquely named root but creates nothing. The root is recorded
    /// instead of the returned path, so a nested name such as "Assets/save" is removed together
    /// with its parents.
    /// </summary>
    private string NewFolder(string name)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvale-util-" + Guid.NewGuid().ToString("N"));
        tempFolders.Add(root);
        return Path.Combine(root, name);
    }

    /// <summary>
    /// Starts a host whose device reports the given platform and, if set, network state and id. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost HostAs(string platform, string? dataFolder = null, string? network = null, string? uniqueId = null) =>
        new(new EngineOptions
        {
            DataFolder = dataFolder ?? "",
            Device = new DeviceOverrides { Platform = platform, Network = network, UniqueId = uniqueId },
        });

    /// <summary>
    /// A code is not unique to a platform: both editors share 5, and the Mac and Linux desktops
    /// share 4. The data path does not follow the code either, since MacEditor uses /quorvale/ and
    /// WindowsEditor /Download/.
    /// </summary>
    public static TheoryData<string, int, string, bool> Platforms => new()
    {
        // platform, code, data path below the data folder ("<cache>" for the cache folder), Apple
        { "Android", 2, "/quorvale/", false },
        { "IPhone", 3, "<cache>/quorvale/", true },
        { "WindowsDesktop", 1, "/quorvale/", false },
        { "MacEditor", 5, "/quorvale/", true },
        { "WindowsEditor", 5, "/Download/", false },
        { "MacDesktop", 4, "/Download/", true },
        { "LinuxDesktop", 4, "/Download/", false },
        { "WebPlayer", 0, "/Download/", false },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_platform_has_its_code_and_data_path(string platform, int code, string dataPath, bool apple)
    {
        using var host = HostAs(platform);
        var device = host.Engine.Device;
        // For IPhone the marker is cut off and "/quorvale/" is appended to the cache folder; the
        // other rows are appended to the persistent data folder as they stand.
        var expected = dataPath.StartsWith("<cache>", StringComparison.Ordinal)
            ? device.TemporaryCacheFolder + dataPath["<cache>".Length..]
            : device.PersistentDataFolder + dataPath;

        Assert.Equal(code, Util.GetRunPlatform());
        Assert.Equal(expected, Util.DataPath);
        Assert.Equal(apple, Util.isApplePlatform);
    }

    [Fact]
    public void An_Assets_folder_higher_up_the_path_survives_the_desktop_data_path()
    {
        var folder = NewFolder("Assets/save");
        using var host = HostAs("LinuxDesktop", folder);
        // The folder itself contains an Assets segment, which must still be there in the result.
        // GetFullPath brings the separators into the platform's form before the comparison.
        Assert.Equal(Path.GetFullPath(folder) + "/Download/", Util.DataPath);
    }

    [Fact]
    public void Content_paths_follow_the_platform()
    {
        // The block ends the desktop host before the Android one starts, so Util answers for one
        // device at a time.
        using (var desktop = HostAs("LinuxDesktop"))
        {
            var device = desktop.Engine.Device;
            Assert.Equal(device.ContentFolder + "/", Util.StreamingAssetsPath);
            Assert.Equal(device.ApplicationDataPath + "/" + AppConst.AssetDir + "/", Util.AppContentPath());
            Assert.Equal("file://" + device.ContentFolder + "/", Util.GetRelativePath());
            // Outside the editor the check passes without any content or bindings being written.
            Assert.Equal(0, Util.CheckRuntimeFile());
        }

        using (var android = HostAs("Android"))
        {
            Assert.Equal("jar:file://" + android.Engine.Device.ApplicationDataPath + "!/assets/", Util.AppContentPath());
            Assert.Equal("file:///" + Util.DataPath, Util.GetRelativePath());
        }
    }

    [Fact]
    public void The_editor_check_reports_missing_content_then_missing_bindings()
    {
        var content = NewFolder("content");
        Directory.CreateDirectory(content);
        using var host = new HeadlessHost(new EngineOptions { ContentFolder = content, Device = new DeviceOverrides { Platform = "WindowsEditor" } });

        // The content folder exists but is empty, which gives -1. With files.txt in place the
        // check moves on to the generated bindings and gives -2, and with those present too it
        // gives 0. The middle step needs a FrameworkRoot that holds no generated bindings
        // beforehand.
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(content, "files.txt"), "a.lo|0|1\n");
        Assert.Equal(-2, Util.CheckRuntimeFile());
        Directory.CreateDirectory(AppConst.FrameworkRoot + "/Bindings/Generated");
        File.WriteAllText(AppConst.FrameworkRoot + "/Bindings/Generated/Types.cs", "");
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Fact]
    public void Md5_of_text_and_of_a_file_with_the_same_bytes_agree()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Util.DataPath);
        var file = Path.Combine(Util.DataPath, "reel.txt");
        // The dash and the two Chinese characters take three bytes each in UTF-8, so the text has
        // 19 characters but 25 bytes. A hash over another encoding, or a size counted in
        // characters, would therefore be noticed.
        const string text = "Spin the reels — 转动";
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Matches("^[0-9a-f]{32}$", Util.md5(text));
        Assert.Equal(Util.md5(text), Util.md5file(file));
        Assert.Equal(Util.md5(text), Util.md5file(file, out var size));
        Assert.Equal(Encoding.UTF8.GetByteCount(text), size);

        // A missing file surfaces as an IOException with the helper's own prefix. The settings
        // file, which lies directly in the persistent data folder, is answered with
        // AccessRefusedException instead.
        var missing = Assert.ThrowsAny<IOException>(() => Util.md5file(Path.Combine(Util.DataPath, "none.txt")));
        Assert.StartsWith("md5file() fail, error:", missing.Message);
        Assert.Throws<AccessRefusedException>(() => Util.md5file(Path.Combine(host.Engine.Device.PersistentDataFolder, "settings.json")));
    }

    /// <summary>
    /// 2.125 and 2.375 are exact in binary, so they are true halves: 212.5 hundredths go to the
    /// even 212 and 237.5 to the even 238. Rounding away from zero would turn 2.125 into 2.13.
    /// Integers and numeric text are accepted as well.
    /// </summary>
    [Theory]
    [InlineData(2.125, 2.12f)]
    [InlineData(2.375, 2.38f)]
    [InlineData(-2.125, -2.12f)]
    [InlineData(7L, 7f)]
    [InlineData("2.375", 2.38f)]
    [InlineData(1.999, 2f)]
    public void Float_rounds_to_two_decimals_halves_to_even(object value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// The first row tells the last underscore from the first, which would leave "12_345". Text
    /// without an underscore is kept whole, a trailing one leaves nothing, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("room_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("room_", "")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Uid_keeps_what_follows_the_last_underscore(string? uid, string? expected) =>
        Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Boxed_values_convert_to_integers()
    {
        Assert.Equal(42, Util.Int(42L));
        Assert.Equal(42, Util.Int("42"));
        Assert.Equal(9_000_000_000L, Util.Long(9_000_000_000d));
        // Nine billion is above the int maximum of 2147483647; the conversion must throw instead
        // of wrapping to a wrong number.
        Assert.Throws<OverflowException>(() => Util.Int(9_000_000_000L));
    }

    [Fact]
    public void The_equipment_code_is_stored_once_and_kept_across_a_restart()
    {
        var folder = NewFolder("data");
        try
        {
            // The first run settles on the device id and stores it in the shared folder.
            using (var first = HostAs("Android", folder, uniqueId: "device-a"))
            {
                Assert.Equal("device-a", Util.GetEquipmentCode());

                // A UUID from the native side that arrives later does not replace the stored code.
                Util.UUID = "native-uuid";
                Assert.Equal("native-uuid", Util.UUID);
                Assert.Equal("device-a", AppConst.EquipmentCode);
            }

            // The same folder with another device id: the stored code wins, so the answer is still
            // device-a.
            using (var restarted = HostAs("Android", folder, uniqueId: "device-b"))
            {
                Assert.Equal("device-a", Util.GetEquipmentCode());
            }

            // A new folder holds no stored code. The native UUID set during the first run is still
            // known and is preferred to the id device-c.
            using (var fresh = HostAs("Android", NewFolder("other"), uniqueId: "device-c"))
            {
                Assert.Equal("native-uuid", Util.GetEquipmentCode());
            }
        }
        finally
        {
            // The UUID outlives the host it was set under, as the third block shows. It is cleared
            // here even when an assertion fails, with a host in place for the call, so that later
            // tests do not get native-uuid as their code.
            using var cleanup = new HeadlessHost();
            Util.UUID = "";
        }
    }

    [Theory]
    [InlineData("None", 1, false, false)]
    [InlineData("LocalArea", 2, true, true)]
    [InlineData("Carrier", 3, true, false)]
    public void Network_state_reads_the_device(string network, int code, bool available, bool wifi)
    {
        // One simulated network state drives all three answers: both kinds of connection count as
        // available, but only LocalArea counts as wifi.
        using var host = HostAs("Android", network: network);
        Assert.Equal(code, Util.CheckNetWork());
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void Device_helpers_vibrate_the_simulated_device_and_quit()
    {
        using var host = HostAs("Android");
        var lines = new List<LogLine>();
        // The log event is static, so the handler is removed in the finally block. Both uses of
        // lines.Add produce equal delegates, which is why the removal finds it.
        EngineLog.LineWritten += lines.Add;
        try
        {
            Util.HandheldVibrate(120, 200);
            Util.ExitApp();
        }
        finally
        {
            EngineLog.LineWritten -= lines.Add;
        }

        Assert.Contains(lines, l => l.Message.Contains("VibratorUtil.Vibrate(\"(player activity)\", 120, 200)"));
        // ExitApp only records the request on the headless host, so the test process goes on and
        // can check it.
        Assert.True(host.Engine.Application.QuitRequested);
        Assert.True(Util.CheckEnvironment());
    }

    [Fact]
    public void Time_values_agree_with_the_clock()
    {
        // The two clock readings enclose the calls, so the values can be checked without knowing
        // the time.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stamp = Util.GetTimeStamp();
        var time = Util.GetTime();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The stamp is a whole number and may have been rounded up, while the clock reading drops
        // the fraction: 1000.6 ms can appear as 1001 against 1000. The extra 1 allows for that.
        Assert.InRange(stamp, before, after + 1);
        Assert.Equal(Math.Round(stamp), stamp);
        Assert.InRange(time, before, after);
        // A four-digit year is followed by five numbers without leading zeros, so a third month
        // appears as _3 and not _03.
        Assert.Matches(new Regex(@"^\d{4}(_(0|[1-9]\d?)){5}$"), Util.DateTimeString);
    }

    [Fact]
    public void Random_ranges_keep_to_their_bounds()
    {
        // The upper bound is excluded, so 3 to 6 yields 3, 4 and 5. Reversed bounds work like
        // ordered ones: 5 and 3 yield 3 and 4. With 2000 draws, missing one of so few values is
        // practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => Util.RandomInt(3, 6)).ToHashSet();
        Assert.Equal([3, 4, 5], ints.Order());
        Assert.Equal([3, 4], Enumerable.Range(0, 2000).Select(_ => Util.RandomInt(5, 3)).ToHashSet().Order());
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Util.RandomFloat(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
        Assert.Equal(2.5f, Util.RandomFloat(2.5f, 2.5f));
    }

    [Fact]
    public void A_camera_capture_is_written_inside_the_data_folder_and_a_path_outside_it_is_refused()
    {
        using var host = HostAs("LinuxDesktop", NewFolder("data"));
        var cameraObject = new SceneObject(host.World, "Shot");
        cameraObject.Transform.Position = new System.Numerics.Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        camera.BackgroundColor = new Color(0, 1, 0);
        // The unique name keeps a file left by something else from upsetting the check that
        // nothing was written there.
        var outside = Path.Combine(Path.GetTempPath(), "quorvale-outside-" + Guid.NewGuid().ToString("N") + ".png");
        var lines = new List<string>();
        EngineLog.LineWritten += line => lines.Add(line.Message);
        // Logging is switched on for the captures because the refusals are counted in the log
        // lines; the flag is static and goes back to false below.
        GameLogger.WriteLog = true;

        // A relative path is taken from Util.DataPath, and the shots folder is not created by the
        // test. The next two calls leave that folder, one through an absolute path and one through
        // "..", and both must return null and log a refusal.
        var picture = Util.CaptureCamera(camera, new Rect(0, 0, 16, 8), "shots/first.png");
        var refused = Util.CaptureCamera(camera, new Rect(0, 0, 16, 8), outside);
        var climbing = Util.CaptureCamera(camera, new Rect(0, 0, 16, 8), "../escape.png");

        Assert.Equal((16, 8), (picture!.Width, picture.Height));
        Assert.Equal((16, 8), PngDimensions(File.ReadAllBytes(Path.Combine(Util.DataPath, "shots", "first.png"))));
        Assert.Null(refused);
        Assert.Null(climbing);
        Assert.False(File.Exists(outside));
        Assert.Equal(2, lines.Count(l => l.Contains("CaptureCamera refused")));
        GameLogger.WriteLog = false;

        static (int, int) PngDimensions(byte[] png) => (PngCodec.Decode(png).Width, PngCodec.Decode(png).Height);
    }

    [Fact]
    public void The_screen_match_mode_of_a_canvas_scaler_can_be_set()
    {
        using var host = new HeadlessHost();
        var scaler = new SceneObject(host.World, "Canvas").AddComponent<Engine.UI.CanvasScaler>();

        Util.SetScreenMatchMode(scaler, Engine.UI.ScreenMatchMode.Expand);

        Assert.Equal(Engine.UI.ScreenMatchMode.Expand, scaler.ScreenMatchMode);
    }

    [Fact]
    public void Clearing_memory_unloads_what_a_closed_bundle_left_that_nothing_uses()
    {
        using var host = new HeadlessHost();
        var bundle = Bundle.OpenMemory(new BundleWriter("art").Add("left.png", PngCodec.Encode(new Texture(1, 1))).ToBytes())!;
        var left = bundle.LoadAsset<Texture>("left")!;
        // Passing false closes the bundle but leaves the loaded texture alive, so there is
        // something for ClearMemory to unload. The local variable left does not count as a use;
        // only the lack of users in the engine matters.
        bundle.Unload(false);

        Util.ClearMemory();

        Assert.True(left.IsUnloaded);
    }

    [Fact]
    public void Call_method_without_a_Lua_manager_returns_none()
    {
        using var host = new HeadlessHost();
        // The constructor's Facade.Reset leaves no Lua manager to ask, and the call answers null
        // instead of throwing.
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
    }

    [Fact]
    public void Scene_helpers_find_children_and_peers_replace_components_and_clear_children()
    {
        using var host = new HeadlessHost();
        // The tree is Root with the children Panel and Footer, and Button below Panel. Paths given
        // to Child and Get start below the object passed in.
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var button = new SceneObject("Button");
        button.Transform.SetParent(panel.Transform);
        var label = button.AddComponent<Marker>();
        var footer = new SceneObject("Footer");
        footer.Transform.SetParent(root.Transform);

        Assert.Same(button, Util.Child(root, "Panel/Button"));
        Assert.Same(button, Util.Child(root.Transform, "Panel/Button"));
        Assert.Null(Util.Child(root, "Panel/Missing"));
        // The cast picks the SceneObject overload; Child also takes a Transform, so a bare null
        // would be ambiguous.
        Assert.Null(Util.Child((SceneObject?)null, "Panel"));
        Assert.Same(footer, Util.Peer(panel, "Footer"));
        // Peer searches below the parent, and Root has none, so even the name of its own child is
        // not found.
        Assert.Null(Util.Peer(root, "Footer"));
        Assert.Same(label, Util.Get<Marker>(root, "Panel/Button"));
        Assert.Null(Util.Get<Marker>((SceneObject?)null, "Panel/Button"));

        // Add replaces an existing component of the same type: the button had label, and from here
        // on GetComponent returns only the new one.
        var replacement = Util.Add<Marker>(button);
        Assert.NotSame(label, replacement);
        Assert.Same(replacement, button.GetComponent<Marker>());
        Assert.Null(Util.Add<Marker>((SceneObject?)null));

        Util.ClearChild(root.Transform);
        // The children are checked after a frame has run. Button must be gone with its parent
        // Panel, while Root itself stays as the world's only root.
        host.RunFrame();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(button.IsDestroyed);
        Assert.Single(host.World.Roots);
    }

    /// <summary>
    /// An empty component type of the test's own, so that no engine behaviour affects the lookups
    /// and the replacement.
    /// </summary>
    private sealed class Marker : Component;
}
