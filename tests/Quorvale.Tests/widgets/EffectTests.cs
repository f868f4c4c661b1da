/*
 * Drives time-based scene components (frame animations, particle and gem effects, tap effects,
 * texture scrolling, a grid fly-in, a frame rate meter) on a headless stage and checks what they
 * leave behind. A test builds its objects in the stage's world, moves time on with RunFor or
 * RunFrame, then reads component state or the journal. The journal is the link to Lua: stub
 * functions in the loaded script append a line when they are called, so its order and length show
 * which callbacks ran. xUnit makes a new instance per test, so stage and journal are not shared
 * between tests.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Tests.LuaBridge;

namespace Quorvale.Tests.widgets;

public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// Lua side of the tests. The Test functions start an effect with a completion function that
    /// writes to the journal, while GemPoolmanager and ClickEffect stand in for game scripts that
    /// the components call by name, so renaming those tables breaks the gem and tap tests.
    /// math.floor makes the index print as "0" even if it arrives as a float.
    /// </summary>
    private const string Scripts = """
        Test = {}
        function Test.PlayTwice(fx)
            fx:Play(function() Journal:Add('f') end)
            fx:Play(function() Journal:Add('g') end)
        end
        function Test.PlayCounting(fx) fx:Play(function() Journal:Add('done') end) end
        GemPoolmanager = {}
        function GemPoolmanager.Destroy(go) Journal:Add('pool ' .. go.Name) end
        ClickEffect = {}
        function ClickEffect.PlayEffect(x, y, z, index) Journal:Add('tap ' .. math.floor(index)) end
        """;

    private readonly PanelStage stage = new(("Logic/Effects.lua", Scripts));

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Makes one-pixel sprites named by position, so Frames(3) gives f0, f1 and f2. Tests tell
    /// frames apart by these names alone.
    /// </summary>
    private static Sprite[] Frames(int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite(new Texture(1, 1), new Rect(0, 0, 1, 1)) { Name = "f" + i }).ToArray();

    /// <summary>
    /// Creates an object with a particle system already on it, then adds the component under test.
    /// setUp goes into AddComponent instead of running on the returned component, so the settings
    /// are applied as part of adding it.
    /// </summary>
    private T Effect<T>(string name, Action<T>? setUp = null) where T : Component
    {
        var obj = new SceneObject(stage.Host.World, name);
        obj.AddComponent<ParticleSystem>();
        return (T)obj.AddComponent(typeof(T), c => setUp?.Invoke((T)c));
    }

    /// <summary>
    /// Samples the picture every 0.02 s and keeps only the changes. The assigned sprite stays
    /// through the first 3 s pause, f0, f1 and f2 follow, and f2 is held for another pause before
    /// f0 returns.
    /// </summary>
    [Fact]
    public void A_looping_frame_animation_with_a_pause_waits_then_steps_through_its_frames_then_holds_the_last_for_the_pause()
    {
        var image = stage.Box("Coin", null, 100, 100).SceneObject.GetComponent<Image>()!;
        var initial = new Sprite(new Texture(1, 1), new Rect(0, 0, 1, 1)) { Name = "initial" };
        image.Sprite = initial;
        var frames = Frames(3);
        var anim = image.SceneObject.AddComponent<SequenceFrameAnim>();
        anim.Source = frames;
        anim.needpause = true;
        var shown = new List<(double Time, string Frame)>();
        // 400 steps of 0.02 s make 8 s. The latest times allowed below add up to 3.04 + 0.11 +
        // 0.11 + 3.12 = 6.38 s, so the second f0 falls inside the loop.
        for (var t = 0; t < 400; t++)
        {
            stage.Host.RunFor(0.02);
            // The first sample is recorded unconditionally, which also keeps shown[^1] from being
            // read on an empty list.
            if (shown.Count == 0 || shown[^1].Frame != image.Sprite!.Name)
            {
                shown.Add((Math.Round(stage.Host.Engine.Clock.Time, 2), image.Sprite!.Name));
            }
        }

        Assert.Equal(["initial", "f0", "f1", "f2", "f0"], shown.Take(5).Select(s => s.Frame));
        // The upper bounds leave room for the 0.02 s sampling step: a change is noticed at the
        // first sample after it happens, not at the exact moment.
        Assert.InRange(shown[1].Time, 3.0, 3.04);
        Assert.InRange(shown[2].Time - shown[1].Time, 0.06, 0.11);
        Assert.InRange(shown[3].Time - shown[2].Time, 0.06, 0.11);
        Assert.InRange(shown[4].Time - shown[3].Time, 3.0, 3.12);
    }

    /// <summary>
    /// No play call is made: adding the component and giving it a source is enough to start it.
    /// After the run the image is back on f0, not on the last frame f3.
    /// </summary>
    [Fact]
    public void A_one_shot_frame_animation_ends_on_its_first_frame_and_stops()
    {
        var image = stage.Box("Burst", null, 100, 100).SceneObject.GetComponent<Image>()!;
        var anim = image.SceneObject.AddComponent<SingleSequenceFrameAnim>();
        anim.Source = Frames(4);

        stage.Host.RunFor(1);

        Assert.Equal(("f0", false), (image.Sprite!.Name, anim.playingAnim));
    }

    /// <summary>
    /// Both plays would write the same "done", so the single journal entry does not say whose it
    /// is. The destroyed flags do: the effect controller's object is gone and the particle
    /// controller's is still there.
    /// </summary>
    [Fact]
    public void A_particle_controller_of_zero_duration_never_completes_while_an_effect_controller_completes_at_once()
    {
        var particles = Effect<ParticleSystemController>("Particles", c => c.Duration = 0f);
        var effect = Effect<EffectController>("Effect");
        stage.Call("Test.PlayCounting", particles);
        stage.Call("Test.PlayCounting", effect);

        stage.Host.RunFrames(3);

        Assert.Equal(["done"], stage.Journal);
        Assert.False(particles.SceneObject.IsDestroyed);
        Assert.True(effect.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// PlayTwice passes a function writing 'f' and then one writing 'g'. Only 'g' may appear, and
    /// once, although the 2 s run is four times the 0.5 s duration.
    /// </summary>
    [Fact]
    public void A_second_play_replaces_the_completion_function_which_is_called_once_before_the_object_goes()
    {
        var fx = Effect<ParticleSystemController>("Win", c => c.Duration = 0.5f);
        // Collected before the play because the object is destroyed by the time the systems are
        // checked.
        var systems = fx.SceneObject.GetComponents<ParticleSystem>();
        stage.Call("Test.PlayTwice", fx);

        stage.Host.RunFor(2);

        Assert.Equal(["g"], stage.Journal);
        Assert.True(fx.SceneObject.IsDestroyed);
        Assert.All(systems, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// With DestoryByHand set, completion leaves the object alive, so it can be played again. The
    /// first play has 1 s to pass its 0.2 s duration; the second gets a single frame and must
    /// complete within it.
    /// </summary>
    [Fact]
    public void Destroyed_by_hand_the_object_stays_and_a_later_play_completes_on_the_next_frame()
    {
        var fx = Effect<ParticleSystemController>("Kept", c =>
        {
            c.Duration = 0.2f;
            c.DestoryByHand = true;
        });
        stage.Call("Test.PlayCounting", fx);
        stage.Host.RunFor(1);
        Assert.Equal(["done"], stage.Journal);

        stage.Call("Test.PlayCounting", fx);
        stage.Host.RunFrame();

        Assert.Equal(["done", "done"], stage.Journal);
        Assert.False(fx.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The gem starts at y = 3 and must end at y = 3 - 2 = 1. Its sideways landing is checked only
    /// as a range, 1.9 either side of x = 1, that is from -0.9 to 2.9.
    /// </summary>
    [Fact]
    public void A_captured_gem_hops_then_lands_two_units_below_its_start_and_goes_back_to_the_pool_once()
    {
        var gem = new SceneObject(stage.Host.World, "Gem");
        gem.Transform.Position = new Vector3(1, 3, 0);
        var motion = new SceneObject(stage.Host.World, "Board").AddComponent<CaptureGemCellDestroy>();

        motion.Destroy(gem.Transform);
        // A null transform has to be accepted without an exception and must add no pool entry,
        // which the one-line journal below confirms.
        motion.Destroy(null);
        stage.Host.RunFor(2);

        Assert.Equal(1f, gem.Transform.Position.Y, 4);
        Assert.InRange(gem.Transform.Position.X, 1 - 1.9f, 1 + 1.9f);
        Assert.Equal(["pool Gem"], stage.Journal);
    }

    /// <summary>
    /// Five taps give four journal lines. The tap at (10, 10) misses the plane and neither plays an
    /// effect nor moves the index, so the next hit gets 2, and the one after that wraps to 0: the
    /// cycle is three long.
    /// </summary>
    [Fact]
    public void Taps_that_hit_something_cycle_the_effect_index_and_a_miss_keeps_it()
    {
        var cameraObject = new SceneObject(stage.Host.World, "EffectCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera>();
        var target = new SceneObject(stage.Host.World, "TapPlane");
        // The collider is what makes a tap count as a hit. It covers only the middle of the view,
        // so points near (640, 360) strike it and the corner point does not.
        target.AddComponent<BoxCollider3D>().Size = new Vector3(4, 4, 0.1f);
        var effect = new SceneObject(stage.Host.World, "Taps").AddComponent<ClickEffect>();
        effect.mEffectCam = camera;

        foreach (var at in new[] { (640f, 360f), (650f, 350f), (10f, 10f), (630f, 370f), (640f, 360f) })
        {
            // Press and release get a frame of their own, so one tap is finished before the next
            // begins.
            stage.Input.PointerDown(new Vector2(at.Item1, at.Item2));
            stage.Host.RunFrame();
            stage.Input.PointerUp(new Vector2(at.Item1, at.Item2));
            stage.Host.RunFrame();
        }

        Assert.Equal(["tap 0", "tap 1", "tap 2", "tap 0"], stage.Journal);
    }

    /// <summary>
    /// The offset reaches 0.5 after one second, so a whole picture takes two. The extra 0.001 s
    /// carries it past 1, where it must restart near 0; the 0.03 allowance covers the overshoot of
    /// the last step.
    /// </summary>
    [Fact]
    public void Scrolling_texture_wraps_its_offset_to_zero_after_a_whole_picture()
    {
        var obj = new SceneObject(stage.Host.World, "Water");
        var renderer = obj.AddComponent<QuadRenderer>();
        var scroll = obj.AddComponent<ScrollUV>();

        stage.Host.RunFor(1.0);
        Assert.Equal(0.5f, renderer.Material.MainTextureOffset.Y, 1);
        stage.Host.RunFor(1.0 + 0.001);

        Assert.InRange(scroll.offset, 0f, 0.03f);
        Assert.Equal(Vector2.One, renderer.Material.MainTextureScale);
    }

    /// <summary>
    /// A ScaleSize of 1 is not neutral. The factor is the length of the vector (1, 1, 1), which is
    /// the square root of 3 or about 1.732, so a start size of 2 becomes about 3.464 and a length
    /// scale of 1 becomes 1.732.
    /// </summary>
    [Fact]
    public void The_particle_scaler_multiplies_start_sizes_by_the_length_of_the_new_scale()
    {
        var obj = new SceneObject(stage.Host.World, "Sparks");
        var system = obj.AddComponent<ParticleSystem>();
        system.StartSize = 2f;
        obj.AddComponent<ParticleSystemRenderer>().LengthScale = 1f;
        obj.AddComponent<ParticleScaler>().ScaleSize = 1f;

        stage.Host.RunFrame();

        Assert.Equal(2f * MathF.Sqrt(3f), system.StartSize, 4);
        Assert.Equal(MathF.Sqrt(3f), obj.GetComponent<ParticleSystemRenderer>()!.LengthScale, 4);
    }

    /// <summary>
    /// The checks fall at 0.4, 0.6, 1.6 and 2.6 s. With a 0.5 s wait and a 1 s duration the sparks
    /// show from about 0.5 to 1.5 s, so they are hidden, shown, hidden and shown again. Positions
    /// are read while the sparks are hidden.
    /// </summary>
    [Fact]
    public void Fireworks_show_after_the_wait_then_hide_and_come_back_at_new_places()
    {
        var root = new SceneObject(stage.Host.World, "Fireworks");
        var sparks = Enumerable.Range(0, 3).Select(i =>
        {
            var child = new SceneObject(stage.Host.World, "Spark" + i);
            // The sparks are parented and switched off before the Fireworks component is added, so
            // it starts with its children in place and none showing.
            child.Transform.SetParent(root.Transform);
            child.SetActive(false);
            return child;
        }).ToList();
        var fireworks = root.AddComponent<Fireworks>();
        fireworks.waitTime = 0.5f;
        fireworks.duration = 1f;
        fireworks.coolDown = 0f;

        stage.Host.RunFor(0.4);
        Assert.All(sparks, s => Assert.False(s.ActiveSelf));
        stage.Host.RunFor(0.2);
        Assert.All(sparks, s => Assert.True(s.ActiveSelf));
        stage.Host.RunFor(1.0);
        Assert.All(sparks, s => Assert.False(s.ActiveSelf));
        Assert.All(sparks, s => Assert.InRange(s.Transform.LocalPosition.X, -400f, 450f));
        stage.Host.RunFor(1.0);
        Assert.All(sparks, s => Assert.True(s.ActiveSelf));
    }

    /// <summary>
    /// Adding the animation switches the layout group off and moves the cells more than 5000 units
    /// along x. They then return one after another, and the layout comes back on only once the last
    /// has arrived, when the animation disables itself.
    /// </summary>
    [Fact]
    public void A_grid_flies_its_children_in_one_after_another_and_then_lays_them_out_again()
    {
        var grid = stage.Box("Grid", null, 640, 360, 400, 400).SceneObject;
        var layout = grid.AddComponent<GridLayoutGroup>();
        var cells = Enumerable.Range(0, 3).Select(i => stage.Box("Cell" + i, grid.Transform, 0, 0, 50, 50)).ToList();
        // The target positions have to be computed and copied here, because adding the animation
        // moves the cells away at once.
        stage.Render.UpdateLayout();
        var laidOut = cells.Select(c => c.Transform.LocalPosition).ToList();

        var fly = grid.AddComponent<GridLayoutGroupAnimation>();
        Assert.False(layout.Enabled);
        Assert.All(cells, c => Assert.True(c.Transform.LocalPosition.X > 5000));
        stage.Host.RunFor(1.3);
        Assert.True(cells[2].Transform.LocalPosition.X > laidOut[2].X + 1000, "the last cell starts later and is still on its way");
        // At 1.55 s the first cell must be exactly home, yet the layout stays off: turning it on
        // now would pull the later cells into place before their flight ends.
        stage.Host.RunFor(0.25);
        Assert.Equal(laidOut[0], cells[0].Transform.LocalPosition);
        Assert.False(layout.Enabled);
        stage.Host.RunFor(1.0);

        Assert.Equal(laidOut, cells.Select(c => c.Transform.LocalPosition));
        Assert.True(layout.Enabled);
        Assert.False(fly.Enabled);
    }

    [Fact]
    public void The_frame_rate_meter_registers_as_fps_and_measures_frames_over_real_time()
    {
        var meter = new SceneObject(stage.Host.World, "Fps").AddComponent<ShowFPS>();
        Assert.Same(meter, LuaHelper.GetFPS());

        // The meter counts frames over real time, which the manual clock does not move.
        Assert.True(stage.Host.RunUntilRealTime(() => meter.f_Fps > 0f, TimeSpan.FromSeconds(10)));
        // The bounds are very wide because the real frame rate depends on the machine running the
        // test; only a plausible positive number is required.
        Assert.InRange(meter.f_Fps, 1f, 1_000_000f);
    }
}
