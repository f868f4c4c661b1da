/*
 * Exercises the helper operations that LuaBehaviour offers to panel scripts: progress, curves,
 * text length, fades and carousels. They are mostly called straight from C#, and the curve test
 * also calls them from Lua to compare the results. PanelStage supplies the host and the boxes, and
 * the constructor attaches one LuaBehaviour to a panel-sized box. Several tests also pass null,
 * which the helpers must accept without throwing.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tweens;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.LuaBridge;

public sealed class LuaBehaviourHelperTests : IDisposable
{
    private readonly PanelStage stage = new();
    private readonly LuaBehaviour behaviour;

    public LuaBehaviourHelperTests()
    {
        behaviour = stage.Box("AbcPanel", null, 640, 360, 1280, 720).SceneObject.AddComponent<LuaBehaviour>();
    }

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Progress_helpers_reach_the_roots_registry_and_treat_a_missing_progress_as_zero()
    {
        var root = new SceneObject(stage.Host.World, "Root");
        root.AddComponent<AppRoot>();
        Assert.Same(AppRoot.InstanceOrNull, behaviour.GetAppRoot());

        // Uses the script numbering, in which 2 is the follow kind. The root ticks it once per
        // frame, so two frames at a step of 0.25 give 0.5.
        var progress = behaviour.CreateProgress(2);
        Assert.IsType<ValueFollowProgress>(progress);
        behaviour.SetValueFollowProgressParams(progress, 0.25f);
        behaviour.SetProgress(progress, 1f);
        stage.Host.RunFrames(2);
        Assert.Equal(0.5f, behaviour.GetProgress(progress), 4);

        Assert.Equal(0f, behaviour.GetProgress(null));
        behaviour.SetProgress(null, 1f);
        behaviour.SetValueFollowProgressParams(null, 1f);
        // Kind 1 is not a follow bar, so setting follow parameters on it must pass without an
        // error.
        behaviour.SetValueFollowProgressParams(behaviour.CreateProgress(1), 1f);

        // The root stays the application's until destroyed: a later start must not find this one.
        SceneObject.Destroy(root);
        stage.Host.RunFrame();
        Assert.Null(behaviour.GetAppRoot());
    }

    [Fact]
    public void PointList_and_Interp_take_a_table_of_vectors_from_a_script_and_give_what_they_give_the_shell()
    {
        using var lua = new Lua.LuaMachine();
        LuaExposure.Bind(lua);
        lua["behaviour"] = behaviour;
        // Has to hold the same points as the Lua table below, because the expected values are
        // computed from it.
        Vector3[] path = [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 5)];

        var results = lua.DoString("""
            local path = { Vector3(0, 0, 0), Vector3(10, 0, 0), Vector3(10, 10, 0), Vector3(0, 10, 5) }
            local points = behaviour:PointList(path, 12)
            return points, behaviour:Interp(path, 0.4), points.Length
            """)!;

        Assert.Equal(behaviour.PointList(path, 12), (Vector3[])results[0]!);
        Assert.Equal(behaviour.Interp(path, 0.4f), (Vector3)results[1]!);
        // A Lua integer comes back as a 64-bit value, so the expected length is cast to long; an
        // int would not compare equal as an object.
        Assert.Equal((long)behaviour.PointList(path, 12).Length, results[2]);
    }

    /// <summary>
    /// Below 0 gives the start and above 1 the end; 0.25 gives a quarter of (10, 20), which is
    /// (2.5, 5).
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.25f, 2.5f, 5f)]
    [InlineData(3f, 10f, 20f)]
    public void Lerp2D_clamps_its_parameter_to_the_segment(float t, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), behaviour.Lerp2D(Vector2.Zero, new Vector2(10, 20), t));
    }

    [Fact]
    public void Text_length_sums_whole_pixel_advances_per_unit_in_the_regular_style()
    {
        var label = stage.Box("Name", null, 100, 100).SceneObject.AddComponent<TextLabel>();
        label.FontSize = 30;
        // Each advance is rounded before summing, which can differ from rounding the total. It is
        // computed while the label is still regular, because the bold label must later give the
        // same number.
        var expected = "Hi!".Sum(c => (int)MathF.Round(label.GetCharacterAdvance(c)));

        Assert.Equal(expected, behaviour.CalculateLengthOfText("Hi!", label));
        label.FontStyle = FontStyle.Bold;
        Assert.Equal(expected, behaviour.CalculateLengthOfText("Hi!", label));
        Assert.Equal(0, behaviour.CalculateLengthOfText("", label));
        Assert.Equal(0, behaviour.CalculateLengthOfText("Hi!", null));
    }

    [Fact]
    public void The_image_fade_reaches_the_colour_with_the_separate_alpha_and_a_killed_tween_can_complete_first()
    {
        var image = stage.Box("Glow", null, 100, 100).SceneObject.GetComponent<Image>()!;
        // The third argument is the duration and the fourth the final alpha, which overrides the
        // alpha of 1 inside the colour. Running 0.6 s passes the end of the 0.5 s fade.
        behaviour.SetImgAlpha(image.SceneObject, new Color(1, 0, 0, 1), 0.5f, 0.2f);
        stage.Host.RunFor(0.6);
        Assert.Equal(new Color(1, 0, 0, 0.2f), image.Color);

        // After one frame a five-second tween has barely begun, so an alpha of exactly 1 can come
        // only from KillTween completing it.
        var fade = image.TweenAlpha(1f, 5f);
        stage.Host.RunFrame();
        behaviour.KillTween(fade, true);
        Assert.Equal(1f, image.Color.A);
        Assert.True(fade.IsKilled);
        behaviour.KillTween(null, false);
    }

    [Fact]
    public void Items_join_a_carousel_only_when_both_are_given()
    {
        var carousel = stage.Box("Pages", null, 100, 100).SceneObject.AddComponent<EnhanceScrollView>();
        var page = new SceneObject(stage.Host.World, "Page");
        // The page has no LuaEnhanceItem yet; AddItem attaches one and moves the page under the
        // carousel. The two calls with a null change nothing, so one item remains.
        page.AddComponent<UiRect>();
        behaviour.AddItem(carousel, page);
        behaviour.AddItem(carousel, null);
        behaviour.AddItem(null, page);

        Assert.Equal([page.GetComponent<LuaEnhanceItem>()!], carousel.Items);
        Assert.Same(carousel.Transform, page.Transform.Parent);
    }
}
