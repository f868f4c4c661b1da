/*
 * Builds the sample content and reads the result back through the engine, to prove that what the
 * builder writes the engine can load. The main theory opens the bundles named in the manifests,
 * installs them as the default resolver, and instantiates templates whose references cross
 * bundles. Smaller tests cover verification of a damaged output, repeatable builds and base
 * addresses given at build time. The constructor hooks the engine log before starting the host,
 * and Record collects errors so that the main theory can require that loading logged none.
 */
using System.Reflection;
using Quorvale.Content.Build;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Content.Tests;

public sealed class SampleRoundTripTests : IDisposable
{
    /// <summary>
    /// Has to equal the key the sample project scrambles its bundles with, otherwise OpenAll cannot
    /// restore them.
    /// </summary>
    private const uint SampleKey = 0x3c59d2b4;
    private readonly string temp = Directory.CreateTempSubdirectory("roundtrip").FullName;
    private readonly HeadlessHost host;
    private readonly List<LogLine> errors = new();

    public SampleRoundTripTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
        StandIns.Register();
        host = new HeadlessHost();
    }

    /// <summary>
    /// The log event is static, so the handler must be removed or it would keep this instance alive
    /// and go on recording lines from later tests.
    /// </summary>
    public void Dispose()
    {
        EngineLog.LineWritten -= Record;
        host.Dispose();
        Directory.Delete(temp, true);
    }

    private string Content(string output) => Path.Combine(output, "QuorvaleResThree", "Android");

    /// <summary>
    /// Opens the bundles listed in the main manifest and in that of FruitSlots, keyed by path below
    /// the content folder. The first field of a manifest line, up to the bar, is the file name.
    /// FruitSlots lists names relative to its own folder, so reels.lo becomes fruitslots/reels.lo.
    /// Text files are dropped because they are not bundles.
    /// </summary>
    private Dictionary<string, Bundle> OpenAll(string output, bool scrambled)
    {
        var content = Content(output);
        var names = File.ReadAllLines(Path.Combine(content, "files.txt")).Select(l => l.Split('|')[0])
            .Concat(File.ReadAllLines(Path.Combine(content, "FruitSlots.txt")).Select(l => "fruitslots/" + l.Split('|')[0]))
            .Where(n => !n.EndsWith(".txt", StringComparison.Ordinal))
            .ToList();
        var opened = new Dictionary<string, Bundle>();
        foreach (var name in names)
        {
            var bytes = File.ReadAllBytes(Path.Combine(content, name));
            // The bundle manifests have no .lo ending and are stored unscrambled even in a
            // scrambled build, so they are opened as they are.
            var isManifest = !name.EndsWith(".lo", StringComparison.Ordinal);
            if (scrambled && !isManifest)
            {
                // Proves that the file really is scrambled, since a plain bundle would open. The
                // attempt gets a clone so that the bytes restored on the next line cannot have
                // been touched by it.
                Assert.Null(Bundle.OpenMemory((byte[])bytes.Clone()));
                ContentScrambler.Scramble(bytes, SampleKey);
            }

            opened[name] = Bundle.OpenMemory(bytes, name) ?? throw new Xunit.Sdk.XunitException($"{name} does not open as a bundle");
        }

        return opened;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_built_sample_opens_loads_every_asset_kind_and_instantiates_with_references_resolved(bool scrambled)
    {
        var output = Path.Combine(temp, "out");
        var args = new List<string> { "build", SampleContent.Hall, "--out", output };
        if (!scrambled)
        {
            // Without this option the build scrambles its bundles, so the two rows cover both
            // forms of output.
            args.Add("--plain");
        }

        var (code, _, error) = SampleContent.Tool([.. args]);
        Assert.True(code == 0, error);

        var bundles = OpenAll(output, scrambled);
        // Drops errors logged so far, including any from the deliberate failed opens, so that the
        // final check covers only loading and instantiating.
        errors.Clear();
        Assert.Equal(
            ["abundleinfo", "fruitslots/fruitslots_abinfo", "fruitslots/reels.lo", "hall/common.lo", "hall/leaderboard.lo", "hall/lobby.lo", "hall/mailbox.lo", "hall/worldmap.lo", "loadprefabs.lo", "lua/logic.lo", "lua/lua.lo"],
            bundles.Keys.Order(StringComparer.Ordinal));
        // References from one bundle to another are looked up through this static resolver, so it
        // must be set before the first Instantiate and cleared in the finally block, or later
        // tests would resolve against these bundles.
        TemplateInstantiator.DefaultResolver = new BundleSetResolver(bundles.Values);
        try
        {
            var manifest = bundles["abundleinfo"].LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
            // The lobby uses the frame picture and a material from common, so common is its one
            // dependency, while the boot bundle and the sub-game's reels must stand alone.
            Assert.Equal(["hall/common.lo"], manifest.GetAllDependencies("hall/lobby.lo"));
            Assert.Empty(manifest.GetAllDependencies("fruitslots/reels.lo"));
            Assert.Contains("hall/lobby.lo", manifest.GetAllDependencies("hall/leaderboard.lo"));
            Assert.Contains("hall/lobby.lo", manifest.GetAllDependencies("hall/mailbox.lo"));
            Assert.Contains("hall/lobby.lo", manifest.GetAllDependencies("hall/worldmap.lo"));
            Assert.Empty(manifest.GetAllDependencies("loadprefabs.lo"));
            var gameManifest = bundles["fruitslots/fruitslots_abinfo"].LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
            Assert.Equal(["fruitslots/reels.lo"], gameManifest.GetAllAssetBundles());

            var boot = bundles["loadprefabs.lo"];
            Assert.Equal((64, 32), (boot.LoadAsset<Texture>("updatesheet")!.Width, boot.LoadAsset<Texture>("updatesheet")!.Height));
            Assert.Equal(2, boot.LoadAsset<SpriteAtlas>("update")!.Sprites.Count);
            Assert.Equal((AudioFormat.Wav, 8000), (boot.LoadAsset<AudioClip>("bgm")!.Format, boot.LoadAsset<AudioClip>("bgm")!.SampleRate));
            Assert.True(boot.LoadAsset<Font>("DejaVuSans")!.TtfBytes.Length > 100_000);
            Assert.Equal(["World", "Sun"], bundles["hall/lobby.lo"].LoadAsset<SceneTemplate>("Hall")!.InstantiateAll().Select(r => r.Name));
            Assert.Contains("function Main()", bundles["lua/lua.lo"].LoadAsset<TextAsset>("Main.lua.bytes")!.Text);
            Assert.Contains("Network.Start", bundles["lua/logic.lo"].LoadAsset<TextAsset>("Network.lua.bytes")!.Text);

            var ui = boot.LoadAsset<Template>("Global_UI")!.Instantiate();
            Assert.Equal(["Layer0", "Layer1", "Layer2", "Layer3", "Layer4"], ui.Transform.Find("Canvas")!.Children.Select(c => c.SceneObject.Name));
            Assert.Contains(ui.Transform.Find("UICamera")!.SceneObject.Components, c => ComponentTypes.Resolve("Camera")!.IsInstanceOfType(c));

            var panel = boot.LoadAsset<Template>("UpdatePanel")!.Instantiate();
            if (panel.GetComponent<StandInUpdatePanel>() is { } update)
            {
                Assert.Same(panel.Transform.Find("TipMessageBox")!.SceneObject, update.tipMessageBox);
                Assert.Same(panel.Transform.Find("TipMessageBox/OkButton/OkText")!.SceneObject, update.OkText!.SceneObject);
                Assert.Equal("bgm", update.music!.Clip!.Name);
                Assert.True(update.music.Loop);
                Assert.Equal(0.8f, update.musicVolume);
                // Invoking the three events in turn shows that the call bindings in the template
                // reach the right methods, because Pressed records them in order.
                update.TipsButton!.OnClick.Invoke();
                update.OkButton!.OnClick.Invoke();
                update.CancelButton!.OnClick.Invoke();
                Assert.Equal(["tips", "ok", "cancel"], update.Pressed);
                Assert.Equal(("DejaVuSans", "0.00%"), (update.PercentText!.Font!.Name, update.PercentText.Text));
            }

            var fill = panel.Transform.Find("BarHead/Slider/Fill")!.SceneObject;
            Assert.Equal("barFill", ((Sprite)Member(fill, "Image", "sprite")!).Name);

            var lobby = bundles["hall/lobby.lo"].LoadAsset<Template>("Lobby")!.Instantiate();
            var frame = lobby.Transform.Find("Frame")!.SceneObject;
            // Same rather than Equal: the sprite in the lobby must point to the very texture
            // object that common hands out, not to a second copy loaded for the lobby.
            Assert.Same(bundles["hall/common.lo"].LoadAsset<Texture>("frame"), ((Sprite)Member(frame, "Image", "sprite")!).Texture);
            var glow = (Material)Member(frame, "Image", "material")!;
            Assert.Equal(("UI/Additive", 3100), (glow.Shader, glow.RenderQueue));
            Assert.Same(bundles["hall/common.lo"].LoadAsset<Texture>("frame"), glow.MainTexture);
            Assert.Equal("ruby", ((Sprite)Member(lobby.Transform.Find("Ruby")!.SceneObject, "Image", "sprite")!).Name);

            var reels = bundles["fruitslots/reels.lo"];
            Assert.Equal(["cherry", "lemon", "orange", "plum", "grape", "watermelon", "bell", "seven"], reels.LoadAsset<SpriteAtlas>("symbols")!.Sprites.Select(s => s.Name));
            Assert.All(["spin", "reelstop", "win"], clip => Assert.Equal(AudioFormat.Wav, reels.LoadAsset<AudioClip>(clip)!.Format));
            Assert.Empty(errors);
        }
        finally
        {
            TemplateInstantiator.DefaultResolver = null;
        }
    }

    [Fact]
    public void Verify_passes_on_the_output_and_fails_after_one_byte_of_one_file_changes()
    {
        var output = Path.Combine(temp, "out");
        Assert.Equal(0, SampleContent.Tool("build", SampleContent.Hall, "--out", output).Code);
        Assert.Equal(0, SampleContent.Tool("verify", output).Code);

        var reels = Path.Combine(Content(output), "fruitslots", "reels.lo");
        var bytes = File.ReadAllBytes(reels);
        // Flipping one bit keeps the length unchanged, so only the digest can reveal the damage;
        // this is why the report must not mention size.
        bytes[100] ^= 0x01;
        File.WriteAllBytes(reels, bytes);
        // A second fault in another manifest's files shows that verify reports both instead of
        // stopping at the first.
        File.Delete(Path.Combine(Content(output), "lua", "lua.lo"));

        var (code, text, _) = SampleContent.Tool("verify", output);

        Assert.Equal(1, code);
        // The names follow the manifests: reels.lo is relative to the sub-game's folder, while
        // lua/lua.lo is relative to the content folder.
        Assert.Contains("FruitSlots.txt: reels.lo: digest", text);
        Assert.Contains("files.txt: lua/lua.lo: missing", text);
        Assert.DoesNotContain("size", text);
    }

    [Fact]
    public void Building_the_same_source_twice_gives_the_same_files()
    {
        var first = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "a"));
        var second = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "b"));

        // Compares the lists of built files entry by entry, so a digest that varied between
        // builds, for example through a time stamp, would fail here.
        Assert.Equal(first.Files, second.Files);
    }

    [Fact]
    public void The_base_address_can_be_given_at_build_time()
    {
        var output = Path.Combine(temp, "out");
        var result = ContentBuilder.Build(SampleContent.Hall, output, new BuildOptions { BaseUrls = ["http://127.0.0.1:5000/c/", "http://127.0.0.1:5001/c/"] });

        var xml = System.Xml.Linq.XDocument.Load(result.ConfigFile);
        var values = xml.Root!.Element("appSettings")!.Elements("add").Select(e => e.Attribute("value")!.Value).ToList();
        Assert.Equal(22, values.Count);
        // Three consecutive settings, at indexes 5 to 7, hold base addresses. With only two given,
        // the third falls back to the first.
        Assert.Equal(["http://127.0.0.1:5000/c/", "http://127.0.0.1:5001/c/", "http://127.0.0.1:5000/c/"], values.Skip(5).Take(3));
        Assert.Equal("1", values[12]);
        Assert.Equal("http://127.0.0.1:5000/c/", xml.Root.Element("AssetsBundle")!.Attribute("url")!.Value);
        Assert.Equal(["FruitSlots", "demo"], xml.Root.Element("gamelist")!.Elements().Select(e => e.Attribute("name")!.Value));
        var languages = xml.Root.Element("appLanguage")!.Elements().ToList();
        Assert.All(languages, l => Assert.Equal(10, l.Attributes().Count()));
        // A non-ASCII text is read back to show that the configuration file keeps its encoding.
        Assert.Equal("确定", languages[1].Attribute("Lan7")!.Value);
    }

    /// <summary>
    /// Keeps errors only; warnings and lower levels do not fail the round trip.
    /// </summary>
    private void Record(LogLine line)
    {
        if (line.Level == LogLevel.Error)
        {
            errors.Add(line);
        }
    }

    /// <summary>
    /// Reads a member of a component by names alone, so the tests work with whichever class is
    /// registered for the type. A field is tried first, then a property, both ignoring case. A
    /// field holding null also falls through to the property, and the result is null when neither
    /// gives a value.
    /// </summary>
    private static object? Member(SceneObject obj, string componentType, string member)
    {
        var type = ComponentTypes.Resolve(componentType)!;
        var component = obj.GetComponent(type)!;
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        return (object?)type.GetField(member, Flags)?.GetValue(component) ?? type.GetProperty(member, Flags)?.GetValue(component);
    }
}
