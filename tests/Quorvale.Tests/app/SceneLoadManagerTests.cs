/*
 * Checks asynchronous scene loading, with and without a loading screen, and dragging an object
 * sideways. The constructor builds the UI root and writes two scene bundles and the loading
 * panel's bundle, then adds an object that belongs to the old scene. A test starts a load, runs
 * host frames until it ends, and reads the results that a Lua function collected: 1 for a loaded
 * scene, 0 for a failed one. Those results accumulate in order, so "1,0" means a success followed
 * by a failure.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;
using Quorvale.Tests.UI;

namespace Quorvale.Tests.App;

public sealed class SceneLoadManagerTests : ShellUiFixture
{
    /// <summary>
    /// The component's fields refer to children by name: Img is the Image on Fade and loadingBg is
    /// the object Bg. Fade starts with alpha 0, from which the fade-in is measured.
    /// </summary>
    private const string LoadingPanel = """
        {"root": {"name": "Loading", "components": [
          {"type": "SceneLoadingPanel", "fields": {"Img": {"object": "Fade", "component": "Image"}, "loadingBg": {"object": "Bg"}}}],
         "children": [
          {"name": "Fade", "components": [{"type": "Image", "fields": {"color": "#00000000"}}]},
          {"name": "Bg", "components": [{"type": "Image"}]}]}}
        """;

    private readonly LuaMachine lua = new();

    public SceneLoadManagerTests()
    {
        WriteBuiltIn("LoadPrefabs/Global_UI.json", GlobalUi);
        Panels.StartInit();
        WriteBundle("hall.lo", ("Hall.scene.json", """{"roots": [{"name": "HallRoot"}, {"name": "HallLight"}]}"""));
        WriteBundle("arena.lo", ("Arena.scene.json", """{"roots": [{"name": "ArenaRoot"}]}"""));
        WriteBundle("sceneloading.lo", ("SceneLoadingPanel.json", LoadingPanel));
        lua.DoString("loaded = {} function onLoaded(v) loaded[#loaded + 1] = tostring(v) end");
        // Never marked to survive a scene change, so a successful load must remove it.
        new SceneObject("OldSceneThing");
    }

    public override void Dispose()
    {
        // The Lua machine goes first, while the host that the base class disposes is still alive.
        lua.Dispose();
        base.Dispose();
    }

    // Scripts hand a fresh function to every call, which the manager then owns.
    private LuaFunctionRef onLoaded => lua.GetFunction("onLoaded")!;

    /// <summary>
    /// Joins the values received so far; an empty result means that no load has reported yet.
    /// </summary>
    private string Loaded => (string)lua.DoString("return table.concat(loaded, ',')")![0]!;

    [Fact]
    public void Without_the_loading_screen_the_scene_replaces_the_old_one_and_the_function_gets_1()
    {
        Scenes.LoadSceneAsync("Hall", onLoaded, false);
        Assert.Null(Scenes.LoadingPanel);
        Assert.True(Host.RunUntil(() => Loaded != "", 2));

        Assert.Equal("1", Loaded);
        Host.RunFrame();
        Assert.NotNull(Host.World.Find("HallRoot"));
        Assert.NotNull(Host.World.Find("HallLight"));
        Assert.Null(Host.World.Find("OldSceneThing"));
        // GameManager and Global_UI outlive the change of scene, whereas the plain old object does
        // not.
        Assert.NotNull(Host.World.Find("GameManager"));
        Assert.NotNull(Host.World.Find("Global_UI"));
        Assert.False(Scenes.IsLoading);
        // The scene's bundle is opened once and, as the next assertion shows, is not left
        // registered after the load.
        Assert.Equal(["hall.lo"], Bundles.Opened.Where(b => b.StartsWith("hall")));
        Assert.DoesNotContain("hall.lo", Bundles.Registered);
    }

    [Fact]
    public void The_loading_screen_fades_in_over_half_a_second_shows_its_background_from_0_9_and_goes_after_fading_out()
    {
        // Loads Hall first without the screen, so Arena replaces a real scene and its result is
        // the second in the list.
        Scenes.LoadSceneAsync("Hall", onLoaded, false);
        Host.RunUntil(() => !Scenes.IsLoading, 2);

        Scenes.LoadSceneAsync("Arena", onLoaded);
        var panel = Scenes.LoadingPanel!;
        Assert.NotNull(panel);
        Assert.Equal("Global_UI/Canvas/Layer4/SceneLoadingPanel", panel.Transform.Path);
        var fade = panel.Img!;
        var bg = panel.loadingBg!;
        Assert.False(bg.ActiveSelf);

        // The fade gains 0.04 per frame, so 22 frames give 0.88, just under the 0.9 threshold.
        // Frame 23 reaches 0.92 and shows the background, and frame 25 reaches 1.
        Host.RunFrames(22);
        Assert.Equal(0.88f, fade.Color.A, 3);
        Assert.False(bg.ActiveSelf);
        Host.RunFrame();
        Assert.True(bg.ActiveSelf);
        // The new scene must not appear while the screen is still fading in.
        Assert.Null(Host.World.Find("ArenaRoot"));
        Host.RunFrames(2);
        Assert.Equal(1f, fade.Color.A);

        Assert.True(Host.RunUntil(() => Loaded == "1,1", 2));
        Assert.NotNull(Host.World.Find("ArenaRoot"));
        Assert.False(bg.ActiveSelf);
        // Slightly longer than the half second of the fade-out, so the panel has finished and been
        // destroyed.
        Host.RunFor(0.52);
        Assert.True(panel.SceneObject.IsDestroyed);
        Assert.Null(Scenes.LoadingPanel);
        Assert.False(Scenes.IsLoading);
    }

    [Fact]
    public void A_second_load_while_one_runs_is_ignored_and_a_missing_scene_ends_the_load_telling_the_script_0()
    {
        Scenes.LoadSceneAsync("Hall", onLoaded, false);
        // Dropped without calling its function, so Loaded stays "1" instead of gaining a second
        // value.
        Scenes.LoadSceneAsync("Arena", onLoaded, false);
        Host.RunUntil(() => !Scenes.IsLoading, 2);
        Assert.Equal("1", Loaded);
        Assert.Null(Host.World.Find("ArenaRoot"));

        // The bundle opens but contains no scene. The load reports 0 and logs an error, and the
        // Hall objects stay in place.
        WriteBundle("void.lo", ("Readme.txt", "no scene here"));
        Scenes.LoadSceneAsync("Void", onLoaded, false);
        Assert.True(Host.RunUntil(() => !Scenes.IsLoading, 2));
        Assert.Equal("1,0", Loaded);
        Assert.Contains(Messages(LogLevel.Error), m => m.Contains("Void"));
        Assert.NotNull(Host.World.Find("HallRoot"));
    }

    [Fact]
    public void A_scene_bundle_missing_behind_the_loading_screen_ends_the_load_with_0_and_the_next_load_runs()
    {
        Scenes.LoadSceneAsync("Nowhere", onLoaded);
        Assert.NotNull(Scenes.LoadingPanel);

        Assert.True(Host.RunUntil(() => !Scenes.IsLoading, 3));
        Assert.Equal("0", Loaded);
        Assert.Contains(Messages(LogLevel.Error), m => m.Contains("Nowhere"));
        // Gives the loading screen time to fade out after the failure, before checking that it is
        // gone.
        Host.RunFor(1);
        Assert.Null(Host.World.Find("SceneLoadingPanel"));

        // A failed load has to clear the loading state, otherwise this call would be ignored like
        // any second load.
        Scenes.LoadSceneAsync("Hall", onLoaded, false);
        Assert.True(Host.RunUntil(() => !Scenes.IsLoading, 3));
        Assert.Equal("0,1", Loaded);
        Assert.NotNull(Host.World.Find("HallRoot"));
    }

    [Fact]
    public void A_loading_template_without_its_component_leaves_no_object_behind_and_the_scene_loads_without_it()
    {
        // Replaces the template from the constructor with one that has only an Image. The object
        // made from it must be removed again, and the load must go on as if no screen had been
        // asked for.
        WriteBundle("sceneloading.lo", ("SceneLoadingPanel.json", """{"root": {"name": "Loading", "components": [{"type": "Image"}]}}"""));

        Scenes.LoadSceneAsync("Hall", onLoaded);
        Host.RunFrame();

        Assert.Null(Scenes.LoadingPanel);
        Assert.Null(Host.World.Find("Loading"));
        Assert.True(Host.RunUntil(() => !Scenes.IsLoading, 3));
        Assert.Equal("1", Loaded);
        Assert.Contains(Messages(LogLevel.Error), m => m.Contains("has no SceneLoadingPanel component"));
    }

    [Fact]
    public void SceneTranslate_moves_its_object_along_x_with_the_drag()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var strip = UiObjects.CreateRect("Strip", canvas.Transform);
        strip.SizeDelta = new Vector2(400, 200);
        strip.SceneObject.AddComponent<Image>();
        strip.SceneObject.AddComponent<SceneTranslate>();
        // Runs a frame before the starting position is read and the pointer is used.
        Host.RunFrame();
        var start = strip.Transform.Position.X;
        var input = RenderSystem.For(Host.Engine).Input;

        // The moves go from 640 to 600 to 570, which adds up to -70 along x. The vertical change
        // of 20 is there to show that the drag still gives exactly that x shift.
        input.PointerDown(new Vector2(640, 360));
        input.PointerMove(new Vector2(600, 360));
        input.PointerMove(new Vector2(570, 380));
        input.PointerUp(new Vector2(570, 380));
        Host.RunFrame();

        Assert.Equal(start - 70, strip.Transform.Position.X, 3);
    }
}
