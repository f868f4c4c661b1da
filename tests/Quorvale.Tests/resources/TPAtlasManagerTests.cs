/*
 * Checks the atlas manager on top of the bundle manager: indexing sprites by name, serving them to
 * images and scripts, and releasing them together with their bundle. The tests that need an atlas
 * publish a small two-colour sheet through AddAtlasSource, so a sprite can be recognised by its
 * rectangle or by the colour under it. The last test covers the components that put textures on
 * images and renderers, the second of which loads its texture from the same bundle.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Resources;

/// <summary>The atlas manager over bundles the content tool built, fetched by the first start and opened by the asset bundle manager.</summary>
public sealed class TPAtlasManagerTests : BundleHallTests
{
    /// <summary>
    /// The names are chosen for the index rules: "coin.png" and "coin.jpg" both shorten to "coin",
    /// ".hidden" starts with its only dot and must keep its whole name, and "gem" has no extension.
    /// Only the first coin lies in the left half, so X = 0 tells it from the second, at X = 16.
    /// </summary>
    private const string Atlas = """
        {"texture": "sheet", "sprites": [
          {"name": "coin.png", "rect": [0, 0, 16, 16]},
          {"name": "coin.jpg", "rect": [16, 0, 16, 16]},
          {"name": ".hidden", "rect": [16, 0, 16, 16]},
          {"name": "gem", "rect": [16, 0, 16, 16]}]}
        """;

    private TPAtlasManager Atlases => Facade.Instance.GetManager<TPAtlasManager>(ManagerName.TPAtlas)!;

    private static byte[] Sheet()
    {
        var texture = new Texture(32, 16);
        for (var x = 0; x < 32; x++)
        {
            for (var y = 0; y < 16; y++)
            {
                texture.SetPixel(x, y, x < 16 ? Color.Red : Color.Blue);
            }
        }

        return PngCodec.Encode(texture);
    }

    /// <summary>hall/coins.lo holds a 32x16 sheet (red left half, blue right) and its atlas; hall/plain.lo holds only a text.</summary>
    private static void AddAtlasSource(string source)
    {
        var coins = Path.Combine(source, "bundles", "hall", "coins");
        var plain = Path.Combine(source, "bundles", "hall", "plain");
        Directory.CreateDirectory(coins);
        Directory.CreateDirectory(plain);
        File.WriteAllBytes(Path.Combine(coins, "sheet.png"), Sheet());
        File.WriteAllText(Path.Combine(coins, "coins.atlas.json"), Atlas);
        File.WriteAllText(Path.Combine(plain, "readme.txt"), "no pictures");
    }

    private Task StartWithAtlases() => Start(addSource: AddAtlasSource);

    [Fact]
    public async Task Sprites_are_indexed_by_name_without_extension_and_the_first_of_two_names_wins()
    {
        await StartWithAtlases();

        var map = Atlases.LoadAtlas("Coins")!;

        // Four sprites give three keys: the second coin is dropped with an error line, and the
        // first keeps its place.
        Assert.Equal(["coin", ".hidden", "gem"], map.Keys);
        Assert.Equal(0, map["coin"].Rect.X);
        Assert.True(Logged(LogLevel.Error, "同名图片 : coin"), Errors());
        Assert.Same(map, Atlases.LoadAtlas("coins"));
        Assert.Equal("coin", TPAtlasManager.IndexName("coin.png"));
        Assert.Equal("a.b", TPAtlasManager.IndexName("a.b.png"));
    }

    [SkippableTheory]
    [InlineData(global::Quorvale.Lua.Native.LuaBackend.Lua54)]
    [InlineData(global::Quorvale.Lua.Native.LuaBackend.LuaJit)]
    public async Task Scripts_read_an_atlas_by_sprite_name(global::Quorvale.Lua.Native.LuaBackend backend)
    {
        // Skips the case when this Lua backend cannot be loaded on the machine running the tests,
        // with the backend's own explanation as the reason.
        global::Quorvale.Testing.Requires.That(global::Quorvale.Lua.LuaMachine.Unavailable(backend) is null, global::Quorvale.Lua.LuaMachine.Unavailable(backend) ?? "");
        await StartWithAtlases();
        using var machine = new global::Quorvale.Lua.LuaMachine(backend);
        LuaExposure.Bind(machine);

        // The three parts are the number of indexed names, whether the map and GetSprite give the
        // same sprite, and the left edge of gem. The "%d" format makes both backends print 16 even
        // if X arrives as a floating-point number, which Lua 5.4 would otherwise write as 16.0.
        Assert.Equal("3 true 16", machine.DoString("""
            local map = LuaHelper.GetTPManager():LoadAtlas("coins")
            return map.Count .. " " .. tostring(map.gem == LuaHelper.GetTPManager():GetSprite("coins", "gem")) .. " " .. string.format("%d", map.gem.Rect.X)
            """)?[0]);
    }

    [Fact]
    public async Task GetSprite_finds_an_atlas_named_in_upper_case_SetSprite_serves_an_image_and_unloading_releases_it()
    {
        await StartWithAtlases();

        var gem = Atlases.GetSprite("COINS", "gem")!;
        Assert.True(Resources.hasAssetBundle("coins.lo"), "the atlas was not opened through the asset bundle manager");
        // The sprite shares the whole sheet's texture, so its own offset must be added: 16 + 1 =
        // 17 falls in the blue half.
        Assert.Equal(Color.Blue, gem.Texture.GetPixel((int)gem.Rect.X + 1, 1));
        var image = new SceneObject("Icon").AddComponent<Image>();
        image.Sprite = Atlases.SetSprite("coins", "gem");
        Assert.Same(gem, image.Sprite);
        Assert.Null(Atlases.GetSprite("coins", "gem.png"));

        // Unlike GetSprite, unloading takes the name exactly as given. "COINS" finds nothing, logs
        // an error and leaves the sprite usable; only "coins" releases the sprite, its texture and
        // the bundle.
        Atlases.UnloadAtlas("COINS");
        Assert.True(Logged(LogLevel.Error, "can not find COINS to be unload"), Errors());
        Assert.False(gem.IsUnloaded);

        Atlases.UnloadAtlas("coins");
        Assert.True(gem.IsUnloaded);
        Assert.True(gem.Texture.IsUnloaded);
        Assert.False(Resources.hasAssetBundle("coins.lo"), "unloading the atlas left its bundle registered");

        // After unloading, a request opens the bundle afresh, so callers must not keep the old
        // sprite.
        var again = Atlases.GetSprite("coins", "gem")!;
        Assert.NotSame(gem, again);
        Assert.False(again.Texture.IsUnloaded);
        Assert.True(Resources.hasAssetBundle("coins.lo"));
    }

    [Fact]
    public async Task A_bundle_without_sprites_gives_null_and_the_cant_find_line_and_unload_all_empties_the_index()
    {
        await StartWithAtlases();

        // The bundle opens but holds no sprites, which gives null and leaves no entry in the
        // index. A bundle that does not exist throws instead, as the last line of this test shows.
        Assert.Null(Atlases.GetSprite("plain", "x"));
        Assert.True(Logged(LogLevel.Error, "can't load find atlas plain"), Errors());
        Assert.Empty(Atlases.LoadedAtlases);

        Atlases.LoadAtlas("coins");
        Atlases.UnloadAllAtlas();
        Assert.Empty(Atlases.LoadedAtlases);
        Assert.False(Resources.hasAssetBundle("coins.lo"));
        Assert.Throws<FileNotFoundException>(() => Atlases.LoadAtlas("missing"));
    }

    [Fact]
    public async Task ChangeTex_twice_gives_the_image_two_material_copies_with_their_own_seed_and_TextureChange_sets_a_renderer()
    {
        await StartWithAtlases();

        var obj = new SceneObject("Fx");
        var image = obj.AddComponent<Image>();
        var shader = obj.AddComponent<ControlShader>();
        shader.mat = new Material { Shader = "Glow" };
        var texture = new Texture(2, 2);

        var seeds = new HashSet<float>();
        Material? previous = null;
        // Each round must give the image a new copy of the material, neither the previous one nor
        // the template in shader.mat. The seed is a whole number from 1 to 99, so a single pair
        // could match by chance; twenty rounds make it very unlikely that all seeds are equal.
        for (var i = 0; i < 20; i++)
        {
            shader.ChangeTex(texture);
            Assert.NotSame(previous, image.Material);
            Assert.NotSame(shader.mat, image.Material);
            Assert.Equal("Glow", image.Material!.Shader);
            Assert.Same(texture, image.Material.Textures["_MainTex"]);
            var seed = image.Material.Floats["_Random"];
            Assert.InRange(seed, 1, 99);
            Assert.Equal(MathF.Floor(seed), seed);
            seeds.Add(seed);
            previous = image.Material;
        }

        Assert.True(seeds.Count > 1);
        // The seed is written to the copies only; in the template it would be shared by whatever
        // is copied from it later.
        Assert.False(shader.mat.Floats.ContainsKey("_Random"));

        var quadObject = new SceneObject("Quad");
        var quad = quadObject.AddComponent<QuadRenderer>();
        var shared = new Material();
        quad.SharedMaterial = shared;
        // The texture named "sheet" comes from the coins bundle, and its width of 32 identifies
        // it. It is set on the renderer's own material, so the shared one, which other renderers
        // could be using, stays without a texture.
        obj.AddComponent<TextureChange>().ChangeTexByLoad(quadObject, "coins", "sheet");
        Assert.Equal(32, quad.Material.MainTexture!.Width);
        Assert.Null(shared.MainTexture);
    }
}
