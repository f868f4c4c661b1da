/*
 * Exercises bundles end to end: BundleWriter packs source files into bytes, Bundle opens them, and
 * the loaded assets, templates and scenes are compared with what the sources said. Most tests
 * start from PanelBundle, which holds ten assets of different kinds, and smaller bundles are built
 * in place for bindings, cross-bundle references and broken content. Failures are expected as null
 * results plus error lines, which the constructor collects by subscribing to the engine's static
 * log event. Scene and asynchronous tests must run frames on the headless host before they look at
 * results.
 */
using System.IO.Compression;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;
using static Quorvale.Engine.Tests.Content.ContentFixtures;

namespace Quorvale.Engine.Tests.Content;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// A template that covers each kind of field value: plain values, a colour, a vector, an enum,
    /// a list, object and component references, assets and a method call. Target, Partner and
    /// OnPress point at children that are created after the root, and Leaf starts inactive, so the
    /// template also tests the order of creation and of activation.
    /// </summary>
    private const string PanelJson = """
        {
          "root": {
            "name": "Panel",
            "components": [{
              "type": "Showcase",
              "fields": {
                "Title": "Hello", "Count": 3, "Speed": 1.5, "Flag": true, "Tint": "#FF000080", "Size": [10, 20],
                "Kind": "Front", "Words": ["a", "b"],
                "Target": {"object": "Child"},
                "Partner": {"object": "Child/Leaf", "component": "Marker"},
                "Picture": {"asset": "pic"},
                "Icon": {"asset": "star"},
                "Look": {"asset": "glow"},
                "OnPress": {"call": {"object": "Child/Leaf", "component": "Marker", "method": "Press"}}
              }
            }],
            "children": [
              {"name": "Child", "position": [1, 2, 3], "children": [{"name": "Leaf", "active": false, "components": [{"type": "Marker"}]}]}
            ]
          }
        }
        """;

    private readonly HeadlessHost host;
    private readonly string folder;
    /// <summary>
    /// Log lines in the order they were written; several tests rely on that order or on there being
    /// exactly one.
    /// </summary>
    private readonly List<LogLine> log = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own host, folder and
    /// log. The component types must be registered before a template naming them is instantiated,
    /// and the journal is static, so entries of an earlier test are cleared here.
    /// </summary>
    public BundleTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += log.Add;
        ComponentTypes.Register(typeof(Showcase));
        ComponentTypes.Register(typeof(Marker));
        Showcase.Journal.Clear();
        host = new HeadlessHost();
        folder = Directory.CreateTempSubdirectory("bundle-tests").FullName;
    }

    /// <summary>
    /// Undoes what would outlast the test: the static log event would keep this instance's list
    /// subscribed, and the default resolver is static as well.
    /// </summary>
    public void Dispose()
    {
        EngineLog.LineWritten -= log.Add;
        TemplateInstantiator.DefaultResolver = null;
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Packs one file of each asset kind, in the order that GetAllAssetNames is expected to return.
    /// Asset names lose their extensions, including the double ones: "icons.atlas.json" becomes
    /// "icons" and "Game.lua.bytes" becomes "Game.lua". The icons atlas refers to sheet and the
    /// glow material to pic by asset name, so loading either one also loads another asset of the
    /// bundle.
    /// </summary>
    private static byte[] PanelBundle() => new BundleWriter("UI/Panel")
        .Add("Panel.json", Utf8(PanelJson))
        .Add("pic.png", Png(8, 4))
        .Add("sheet.png", Png(16, 16))
        .Add("icons.atlas.json", Utf8("""{"texture": "sheet", "filter": "point", "sprites": [{"name": "star", "rect": [4, 2, 6, 5], "pivot": [0, 1], "border": [1, 2, 3, 4]}, {"name": "moon", "rect": [0, 0, 2, 2]}]}"""))
        .Add("glow.mat.json", Utf8("""{"Shader": "Additive", "Color": [1, 0.5, 0, 1], "MainTexture": {"asset": "pic"}, "RenderQueue": 3100, "floats": {"_Power": 2.5}, "colors": {"_Rim": "#00FF00"}}"""))
        .Add("beep.wav", Wav(2, 8000, 0.5))
        .Add("tune.ogg", Audio.TestSounds.Ogg("mono-halfsecond"))
        .Add("Sans.ttf", UI.FontMetricsTests.BuiltInFreeFont())
        .Add("Game.lua.bytes", Utf8("return 42"))
        .Add("Level.scene.json", Utf8("""{"roots": [{"name": "A"}, {"name": "B", "children": [{"name": "C"}]}]}"""))
        .ToBytes();

    [Fact]
    public void A_bundle_opens_from_a_file_a_stream_and_memory_with_the_same_assets()
    {
        var bytes = PanelBundle();
        var path = Path.Combine(folder, "panel.lo");
        File.WriteAllBytes(path, bytes);
        using var stream = File.OpenRead(path);
        // The stream is moved off its start on purpose: opening must not depend on the position
        // the caller left it at.
        stream.Position = 7;

        foreach (var bundle in new[] { Bundle.OpenFile(path), Bundle.OpenStream(stream), Bundle.OpenMemory(bytes) })
        {
            Assert.NotNull(bundle);
            // The name comes from the bundle's own contents, since the memory bytes carry no file
            // name: "UI/Panel" is reported as "panel.lo".
            Assert.Equal("panel.lo", bundle.Name);
            Assert.Equal(["Panel", "pic", "sheet", "icons", "glow", "beep", "tune", "Sans", "Game.lua", "Level"], bundle.GetAllAssetNames());
            // The asset is listed as "Panel", so this lookup also shows that case is ignored.
            Assert.NotNull(bundle.LoadAsset<Template>("panel"));
        }
    }

    [Fact]
    public void Every_asset_kind_loads_with_what_its_file_says()
    {
        var bundle = Bundle.OpenMemory(PanelBundle())!;

        var pic = bundle.LoadAsset<Texture>("pic")!;
        Assert.Equal((8, 4), (pic.Width, pic.Height));
        Assert.Equal(3 / 255f, pic.GetPixel(3, 2).R, 3);

        var star = bundle.LoadAsset<Sprite>("star")!;
        Assert.Equal(new Rect(4, 2, 6, 5), star.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), star.Pivot);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), star.Border);
        // A sprite shares the atlas's texture instance instead of getting one of its own.
        Assert.Same(bundle.LoadAsset<SpriteAtlas>("icons")!.Texture, star.Texture);
        // The atlas asks for point filtering and passes it on to its texture; pic sets nothing and
        // gets smooth.
        Assert.Equal((TextureSampling.Point, TextureSampling.Smooth), (star.Texture.Sampling, pic.Sampling));
        // A plain picture can also be loaded as a sprite, which then covers the whole 8 by 4
        // texture.
        Assert.Equal(new Rect(0, 0, 8, 4), bundle.LoadAsset<Sprite>("pic")!.Rect);

        var glow = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(("Additive", 3100, 2.5f), (glow.Shader, glow.RenderQueue, glow.Floats["_Power"]));
        Assert.Equal(new Color(0, 1, 0), glow.Colors["_Rim"]);
        // The material's reference leads to the texture already loaded above, not to a second
        // copy.
        Assert.Same(pic, glow.MainTexture);

        var beep = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((AudioFormat.Wav, 2, 8000, 0.5), (beep.Format, beep.Channels, beep.SampleRate, beep.Length));
        // A name with its file extension finds the same asset as the bare name.
        var tune = bundle.LoadAsset<AudioClip>("tune.ogg")!;
        Assert.Equal((AudioFormat.Ogg, 1, 32000, 0.5), (tune.Format, tune.Channels, tune.SampleRate, Math.Round(tune.Length, 6)));

        Assert.Equal(UI.FontMetricsTests.BuiltInFreeFont(), bundle.LoadAsset<Font>("Sans")!.TtfBytes);
        Assert.Equal("return 42", bundle.LoadAsset<TextAsset>("Game.lua.bytes")!.Text);
        Assert.Equal(2, bundle.LoadAsset<SceneTemplate>("Level")!.Roots.Count);

        // A name that exists with another kind gives null, just like a name that does not exist.
        Assert.Null(bundle.LoadAsset<Texture>("Panel"));
        Assert.Null(bundle.LoadAsset<Texture>("absent"));
        // Asking by a base type matches too, and returns the instance loaded earlier.
        Assert.Same(pic, bundle.LoadAsset("pic", typeof(Asset)));
    }

    [Fact]
    public void Loading_all_assets_of_a_type_includes_the_sprites_of_atlases()
    {
        var bundle = Bundle.OpenMemory(PanelBundle())!;

        // Only the two atlas sprites are listed; pic and sheet can be loaded as sprites by name
        // but are not counted here.
        Assert.Equal(["star", "moon"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        Assert.Equal(["pic", "sheet"], bundle.LoadAllAssets<Texture>().Select(t => t.Name));
        Assert.Equal(2, bundle.LoadAllAssets<AudioClip>().Length);
        // Ten is the number of files packed: the atlas counts once and its sprites are not added.
        Assert.Equal(10, bundle.LoadAllAssets(typeof(object)).Length);
    }

    [Fact]
    public void A_template_instantiates_live_components_with_every_field_and_reference_set()
    {
        var template = Bundle.OpenMemory(PanelBundle())!.LoadAsset<Template>("Panel")!;

        var panel = template.Instantiate();
        var show = panel.GetComponent<Showcase>()!;
        var leaf = panel.Transform.Find("Child/Leaf")!.SceneObject;

        Assert.Equal(("Hello", 3, 1.5f, true), (show.Title, show.Count, show.Speed, show.Flag));
        // The last two hex digits are alpha: 0x80 is 128, so the colour is red at 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), show.Tint);
        Assert.Equal((new System.Numerics.Vector2(10, 20), LayerKind.Front), (show.Size, show.Kind));
        Assert.Equal(["a", "b"], show.Words);
        Assert.Same(panel.Transform.Find("Child")!.SceneObject, show.Target);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), show.Target!.Transform.LocalPosition);
        Assert.Same(leaf.GetComponent<Marker>(), show.Partner);
        Assert.Equal((8, "star", "Additive"), (show.Picture!.Width, show.Icon!.Name, show.Look!.Shader));
        Assert.False(leaf.ActiveSelf);

        // The call reaches the Marker on Leaf although Leaf is still inactive.
        show.OnPress!();
        Assert.Equal(1, show.Partner!.Pressed);

        // The creation call sees every field set, including references to objects created after it; the inactive leaf waits.
        Assert.Equal(["created:Panel:Hello:Leaf"], Showcase.Journal);
        // Activating the leaf for the first time is what runs its creation call, so the journal
        // gains its second entry only now.
        leaf.SetActive(true);
        Assert.Equal(["created:Panel:Hello:Leaf", "created:Leaf:marker"], Showcase.Journal);
    }

    /// <summary>
    /// OnClick is given a list of two identical calls. Both are added as separate listeners, so one
    /// click presses the marker twice.
    /// </summary>
    [Fact]
    public void Call_bindings_add_listeners_to_a_control_event()
    {
        var json = """
            {"root": {"name": "B", "components": [
              {"type": "Marker"},
              {"type": "Button", "fields": {"OnClick": [{"call": {"object": "", "component": "Marker", "method": "Press"}}, {"call": {"object": "", "component": "Marker", "method": "Press"}}]}}
            ]}}
            """;
        var obj = Bundle.OpenMemory(new BundleWriter("buttons").Add("B.json", Utf8(json)).ToBytes())!.LoadAsset<Template>("B")!.Instantiate();

        obj.GetComponent<Quorvale.Engine.UI.Button>()!.OnClick.Invoke();

        Assert.Equal(2, obj.GetComponent<Marker>()!.Pressed);
    }

    [Fact]
    public void A_scene_creates_all_its_roots_at_the_top_of_the_world()
    {
        var scene = Bundle.OpenMemory(PanelBundle())!.LoadAsset<SceneTemplate>("Level")!;

        var roots = scene.InstantiateAll();

        Assert.Equal(["A", "B"], roots.Select(r => r.Name));
        Assert.All(roots, r => Assert.Null(r.Transform.Parent));
        // The root's name starts the path, which shows that nothing sits above B.
        Assert.Equal("B/C", roots[1].Transform.GetChild(0).Path);
    }

    /// <summary>
    /// The resolver is handed over explicitly here. The reference says "Common" while the bundle is
    /// called "common", so names match without regard to case. The broken Target stays null and is
    /// logged with its component, field and missing object, while Title, which follows it, is still
    /// set.
    /// </summary>
    [Fact]
    public void References_to_another_bundle_resolve_through_the_resolver_and_broken_ones_are_logged()
    {
        var shared = Bundle.OpenMemory(new BundleWriter("common").Add("logo.png", Png(2, 2)).ToBytes())!;
        var json = """{"root": {"name": "R", "components": [{"type": "Showcase", "fields": {"Picture": {"bundle": "Common", "asset": "logo"}, "Target": {"object": "Nowhere"}, "Title": "t"}}]}}""";
        var user = Bundle.OpenMemory(new BundleWriter("user").Add("R.json", Utf8(json)).ToBytes())!;

        var obj = user.LoadAsset<Template>("R")!.Instantiate(resolver: new BundleSetResolver([shared, user]));

        var show = obj.GetComponent<Showcase>()!;
        Assert.Same(shared.LoadAsset<Texture>("logo"), show.Picture);
        Assert.Equal("t", show.Title);
        Assert.Null(show.Target);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("Showcase.Target") && l.Message.Contains("Nowhere"));
    }

    /// <summary>
    /// With no resolver passed, references are looked up among the open bundles at each
    /// instantiation. The same template therefore finds the picture while shared-art is open and
    /// gets null once it is unloaded.
    /// </summary>
    [Fact]
    public void Without_a_resolver_references_find_the_open_bundles_and_stop_finding_them_once_unloaded()
    {
        var shared = Bundle.OpenMemory(new BundleWriter("shared-art").Add("logo.png", Png(5, 5)).ToBytes())!;
        var json = """{"root": {"name": "R", "components": [{"type": "Showcase", "fields": {"Picture": {"bundle": "shared-art", "asset": "logo"}}}]}}""";
        var template = Bundle.OpenMemory(new BundleWriter("user2").Add("R.json", Utf8(json)).ToBytes())!.LoadAsset<Template>("R")!;

        Assert.Equal(5, template.Instantiate().GetComponent<Showcase>()!.Picture!.Width);
        Assert.Same(shared, Bundle.FindLoaded("Shared-Art"));

        shared.Unload(true);
        Assert.Null(template.Instantiate().GetComponent<Showcase>()!.Picture);
        Assert.DoesNotContain(shared, Bundle.Loaded);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_scene_objects_on_a_later_frame_and_keeps_the_lasting_ones()
    {
        var bundle = Bundle.OpenMemory(PanelBundle())!;
        var old = new SceneObject(host.World, "Old");
        var lasting = new SceneObject(host.World, "Lasting");
        // Marks the object to survive the scene change; Old has no such mark and is destroyed.
        lasting.KeepAcrossSceneChanges();

        var loader = SceneLoader.For(host.Engine);
        var load = loader.LoadSceneAsync("Level", bundle);
        var missing = loader.LoadSceneAsync("NoSuchScene", bundle);
        // Asking for a scene only queues the work, so nothing has finished until frames are run.
        Assert.False(load.IsDone);
        host.RunFrames(3);

        Assert.True(load.IsDone && missing.IsDone);
        // A scene that cannot be found still completes, with a null result, and leaves Level as
        // the active scene.
        Assert.Null(missing.Result);
        Assert.Equal("Level", loader.ActiveSceneName);
        Assert.True(old.IsDestroyed);
        Assert.Equal(["Lasting", "A", "B"], host.World.Roots.Select(r => r.Name));
        bundle.Unload(true);
    }

    /// <summary>
    /// Each row fails at a different depth: bytes that are no zip, no bytes, a zip lacking the
    /// index, an index that does not parse, and a valid index whose asset entry is not in the zip.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles => new()
    {
        { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8] },
        { "empty file", [] },
        { "zip without index", ZipWith("other.txt", "x") },
        { "zip with a broken index", ZipWith(Bundle.IndexEntry, "{ not json") },
        { "index naming an absent entry", ZipWith(Bundle.IndexEntry, """{"name": "x.lo", "assets": [{"name": "a", "file": "a.png", "kind": "texture", "entry": "assets/a.png"}]}""") },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void A_file_that_is_not_a_bundle_opens_as_no_bundle_with_one_log_line(string what, byte[] bytes)
    {
        var path = Path.Combine(folder, "x.lo");
        File.WriteAllBytes(path, bytes);

        Assert.Null(Bundle.OpenFile(path));

        // Exactly one line is allowed, so a failure must not be reported again by an outer layer;
        // the path in it tells which file was at fault.
        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message);
        // The label only names the case in the test results; this assertion gives the parameter a
        // use.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_missing_file_opens_as_no_bundle()
    {
        Assert.Null(Bundle.OpenFile(Path.Combine(folder, "absent.lo")));
        Assert.Contains("absent.lo", Assert.Single(log).Message);
    }

    [Fact]
    public void Asynchronous_opens_and_loads_complete_on_the_main_thread_after_the_stream_is_closed()
    {
        var path = Path.Combine(folder, "panel.lo");
        File.WriteAllBytes(path, PanelBundle());
        AsyncOperation<Bundle> fromStream;
        using (var stream = File.OpenRead(path))
        {
            // The stream is closed as soon as this call returns, so the operation must not need it
            // after that.
            fromStream = Bundle.OpenStreamAsync(stream);
        }

        var fromFile = Bundle.OpenFileAsync(path);
        var broken = Bundle.OpenMemoryAsync([9, 9, 9]);
        var completedOn = new List<int>();
        // Records the thread of each completion; the list compared below must hold the main
        // thread's id exactly once.
        fromStream.Completed += _ => completedOn.Add(Environment.CurrentManagedThreadId);

        // Frames have to keep running while waiting, because completion is delivered on the main
        // thread, which is this one.
        Assert.True(host.RunUntilRealTime(() => fromStream.IsDone && fromFile.IsDone && broken.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal([host.Engine.MainThreadId], completedOn);
        Assert.Equal(1f, fromStream.Progress);
        Assert.Null(broken.Result);
        // Bytes that are no bundle count as a finished operation with no result, not as an
        // operation that failed with an error.
        Assert.Null(broken.Error);

        var load = fromFile.Result!.LoadAssetAsync<Texture>("pic");
        var missing = fromFile.Result.LoadAssetAsync<Texture>("nope");
        Assert.True(host.RunUntilRealTime(() => load.IsDone && missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(8, ((Texture)load.Result!).Width);
        Assert.Null(missing.Result);
    }

    /// <summary>
    /// Two bundles are opened from equal bytes so the two ways of unloading can be compared. Both
    /// close the bundle, but only Unload(true) also unloads the assets already handed out, atlas
    /// sprites included.
    /// </summary>
    [Fact]
    public void Unloading_with_objects_unloads_what_was_loaded_and_without_keeps_it()
    {
        var keep = Bundle.OpenMemory(PanelBundle())!;
        var drop = Bundle.OpenMemory(PanelBundle())!;
        var kept = keep.LoadAsset<Texture>("pic")!;
        var dropped = drop.LoadAsset<Texture>("pic")!;
        var droppedSprite = drop.LoadAsset<Sprite>("star")!;

        keep.Unload(false);
        drop.Unload(true);

        Assert.False(kept.IsUnloaded);
        Assert.True(dropped.IsUnloaded);
        Assert.True(droppedSprite.IsUnloaded);
        Assert.True(keep.IsUnloaded);
        // A closed bundle answers with null and a log line, even for an asset that is itself still
        // usable.
        Assert.Null(keep.LoadAsset<Texture>("pic"));
        Assert.Contains(log, l => l.Message.Contains("unloaded"));
        // Unloading a second time must do nothing rather than throw.
        drop.Unload(true);
    }

    [Fact]
    public void An_asset_its_user_unloads_is_loaded_afresh_next_time()
    {
        var bundle = Bundle.OpenMemory(PanelBundle())!;
        var first = bundle.LoadAsset<TextAsset>("Game.lua.bytes")!;
        // Both spellings of the name share one cached instance.
        Assert.Same(first, bundle.LoadAsset<TextAsset>("Game.lua"));

        // Unloading the asset directly, not through its bundle, must not leave the dead instance
        // in the bundle's cache; the next load reads the entry again.
        first.Unload();
        var second = bundle.LoadAsset<TextAsset>("Game.lua.bytes")!;

        Assert.NotSame(first, second);
        Assert.False(second.IsUnloaded);
        Assert.Equal("return 42", second.Text);
    }

    [Fact]
    public void A_broken_asset_loads_as_null_with_a_log_line_naming_it()
    {
        // Opening succeeds because the index is sound; the damage shows only when each asset is
        // decoded, one error line per asset, in loading order.
        var bundle = Bundle.OpenMemory(new BundleWriter("b").Add("bad.png", [1, 2, 3]).Add("worse.json", Utf8("{")).ToBytes())!;

        Assert.Null(bundle.LoadAsset<Texture>("bad"));
        Assert.Null(bundle.LoadAsset<Template>("worse"));
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Error));
        Assert.Contains("bad", log[0].Message);
        Assert.Contains("worse", log[1].Message);
    }

    [Fact]
    public void Two_assets_of_one_name_cannot_be_written_to_a_bundle()
    {
        var writer = new BundleWriter("b").Add("a.png", Png(1, 1));
        // Both files reduce to the name "a" once their extensions are gone. The clash is reported
        // by Add itself, before any bytes are written.
        Assert.Throws<ArgumentException>(() => writer.Add("a.json", Utf8("{}")));
    }

    [Fact]
    public void The_same_source_gives_the_same_bundle_bytes()
    {
        // Two separate builds are compared, so anything that varies between runs, such as the
        // current time in a zip entry, would break this.
        Assert.Equal(PanelBundle(), PanelBundle());
    }

    [Fact]
    public void Entries_that_decompress_past_the_bundles_budget_are_refused_with_memory_kept_near_it()
    {
        // Sets a budget of 8 MB: Fine, at 6 MB, fits within it and Bomb, at 96 MB, does not.
        using var small = new HeadlessHost(new EngineOptions { BundleMaxDecompressedMegabytes = 8 });
        var bomb = new BundleWriter("bomb").Add("Fine.txt", new byte[6 * 1024 * 1024]).Add("Bomb.txt", new byte[96 * 1024 * 1024]).ToBytes();
        // Zeros compress to almost nothing, which keeps the bundle under 1 MB; its packed size
        // therefore gives no hint of how far it expands.
        Assert.True(bomb.Length < 1024 * 1024, $"the bomb is {bomb.Length} bytes");
        var bundle = Bundle.OpenMemory(bomb, "bomb.lo")!;

        // This counter only grows and covers this thread alone, so the difference is what the two
        // loads allocated, whatever the garbage collector does meanwhile.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var fine = bundle.LoadAsset<TextAsset>("Fine");
        var refused = bundle.LoadAsset<TextAsset>("Bomb");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(6 * 1024 * 1024, fine!.Bytes.Length);
        Assert.Null(refused);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Message.Contains("entry 'assets/0001_Bomb.txt' cannot be read: its entries decompress to more than the budget of 8 MB") && l.Message.Contains("Engine:BundleMaxDecompressedMegabytes"));
        // The ceiling is half of Bomb's 96 MB, so expanding the whole entry before checking its
        // size would fail here.
        Assert.True(allocated < 48L * 1024 * 1024, $"reading the entries allocated {allocated} bytes");
        // Refusing one entry leaves the bundle open and the asset loaded earlier in place.
        Assert.Same(fine, bundle.LoadAsset<TextAsset>("Fine"));
    }

    /// <summary>
    /// Builds a zip with a single entry, for index cases that BundleWriter would not produce.
    /// </summary>
    private static byte[] ZipWith(string entry, string text)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before the bytes are taken, since its central directory is
        // written only then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Utf8(text));
        }

        return memory.ToArray();
    }
}
