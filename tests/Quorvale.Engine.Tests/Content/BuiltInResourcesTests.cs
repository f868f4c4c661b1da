/*
 * Checks how BuiltInResources finds files below a root folder and turns them into templates,
 * textures, sprites and text. Each test gets its own temporary root, filled by the constructor
 * with a picture, a template that refers to it and a script. BuiltInResources.Root is static, so
 * the constructor redirects it and Dispose puts the earlier value back.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using static Quorvale.Engine.Tests.Content.ContentFixtures;

namespace Quorvale.Engine.Tests.Content;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string root;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// redirect.
    /// </summary>
    private readonly string previousRoot = BuiltInResources.Root;

    public BuiltInResourcesTests()
    {
        EngineLog.WriteToConsole = false;
        ComponentTypes.Register(typeof(Showcase));
        host = new HeadlessHost();
        root = Directory.CreateTempSubdirectory("builtin").FullName;
        BuiltInResources.Root = root;
        Directory.CreateDirectory(Path.Combine(root, "LoadPrefabs"));
        Directory.CreateDirectory(Path.Combine(root, "Lua", "Logic"));
        File.WriteAllBytes(Path.Combine(root, "LoadPrefabs", "logo.png"), Png(4, 4));
        // The reference gives only the bare name "logo", with no folder or bundle. It has to be
        // found beside the template file.
        File.WriteAllText(Path.Combine(root, "LoadPrefabs", "UpdatePanel.json"), """{"root": {"name": "UpdatePanel", "components": [{"type": "Showcase", "fields": {"Picture": {"asset": "logo"}}}]}}""");
        File.WriteAllText(Path.Combine(root, "Lua", "Logic", "Game.lua"), "print('built in')");
    }

    public void Dispose()
    {
        host.Dispose();
        // The root is restored before the folder is deleted, so the static never names a folder
        // that is gone.
        BuiltInResources.Root = previousRoot;
        Directory.Delete(root, true);
    }

    [Fact]
    public void Templates_load_by_path_and_resolve_their_pictures_from_the_same_folder()
    {
        var template = BuiltInResources.Load<Template>("LoadPrefabs/UpdatePanel")!;

        var panel = template.Instantiate();

        Assert.Equal("UpdatePanel", panel.Name);
        Assert.Equal(4, panel.GetComponent<Showcase>()!.Picture!.Width);
    }

    [Fact]
    public void The_references_of_one_template_share_each_decoded_file_while_separate_loads_get_their_own()
    {
        File.WriteAllBytes(Path.Combine(root, "LoadPrefabs", "sheet.png"), Png(8, 8));
        // Star and moon are cut from the same sheet, so both icons should lead to one decoded
        // texture.
        File.WriteAllText(Path.Combine(root, "LoadPrefabs", "icons.atlas.json"), """{"texture": "sheet", "sprites": [{"name": "star", "rect": [0, 0, 4, 4]}, {"name": "moon", "rect": [4, 4, 4, 4]}]}""");
        File.WriteAllText(Path.Combine(root, "LoadPrefabs", "Shared.json"), """
            {"root": {"name": "Shared", "components": [
                {"type": "Showcase", "fields": {"Picture": {"asset": "logo"}, "Icon": {"asset": "star"}}},
                {"type": "Showcase", "fields": {"Picture": {"asset": "logo"}, "Icon": {"asset": "moon"}}}]}}
            """);

        var panel = BuiltInResources.Load<Template>("LoadPrefabs/Shared")!.Instantiate();

        var (first, second) = (panel.GetComponents<Showcase>()[0], panel.GetComponents<Showcase>()[1]);
        Assert.Same(first.Picture, second.Picture);
        Assert.Same(first.Icon!.Texture, second.Icon!.Texture);
        Assert.Equal(("star", "moon"), (first.Icon.Name, second.Icon.Name));
        // Sharing stops at the single load: two direct loads of the same picture give two
        // textures, so unloading or changing one is not meant to reach the other.
        Assert.NotSame(BuiltInResources.Load<Texture>("LoadPrefabs/logo"), BuiltInResources.Load<Texture>("LoadPrefabs/logo"));
    }

    [Fact]
    public void Scripts_load_as_text_by_their_full_file_name()
    {
        // The script path keeps its .lua ending, whereas templates and pictures above are named
        // without their file ending.
        Assert.Equal("print('built in')", BuiltInResources.Load<TextAsset>("Lua/Logic/Game.lua")!.Text);
        Assert.True(BuiltInResources.Exists("Lua/Logic/Game.lua"));
    }

    /// <summary>
    /// The cases are an absent name in a real folder, a real name in an absent folder, and a real
    /// script with its ending doubled.
    /// </summary>
    [Theory]
    [InlineData("LoadPrefabs/Missing")]
    [InlineData("Nowhere/UpdatePanel")]
    [InlineData("Lua/Logic/Game.lua.lua")]
    public void Absent_resources_load_as_null(string path)
    {
        // Asking for the general Asset type rules out a null that is only due to the wrong kind.
        Assert.Null(BuiltInResources.Load<Asset>(path));
        Assert.False(BuiltInResources.Exists(path));
    }

    [Fact]
    public void A_resource_of_another_kind_does_not_serve()
    {
        // The file exists but holds a template, so the result is null and not an exception. A
        // picture, by contrast, serves both as a texture and as a sprite.
        Assert.Null(BuiltInResources.Load<Texture>("LoadPrefabs/UpdatePanel"));
        Assert.NotNull(BuiltInResources.Load<Sprite>("LoadPrefabs/logo"));
    }
}
