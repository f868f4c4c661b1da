using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Platform;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Hall;

/// <summary>The hall's tap effect, its frame-rate switch and its world map, played through the whole program headless.</summary>
public sealed class HallEffectsTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const string Lobby = "Layer2/LobbyPanel";
    private const string Map = "Layer2/WorldmapPanel";

    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    /// <summary>
    /// Leaves out objects already marked for destruction, which can still be listed among the
    /// roots, so a burst that has removed itself counts as gone.
    /// </summary>
    private List<SceneObject> Roots(string name) => hall.Host.World.Roots.Where(r => r.Name == name && !r.IsDestroyPending).ToList();

    private void AssertNoScriptErrors()
    {
        Assert.Empty(hall.Errors());
        Assert.DoesNotContain(hall.Lines(), l => l.Contains("Lua error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_anywhere_in_the_hall_bursts_particles_where_it_landed_with_the_next_of_three_looks_and_the_burst_removes_itself()
    {
        hall.Start();
        var stage = Roots("EffectStage").Single();
        var click = stage.GetComponentInChildren<ClickEffect>()!;

        // The middle of the screen meets the middle of the stage; a point to the right lands to the right of it.
        hall.ClickScreen(new Vector2(hall.Host.Engine.Screen.Width / 2f, hall.Host.Engine.Screen.Height / 2f));
        // Single also proves that one tap made exactly one burst.
        var first = Roots("TapBurst").Single();
        // Compared to two decimals, as the position comes from turning screen pixels into stage
        // units.
        Assert.Equal(stage.Transform.Position.X, first.Transform.Position.X, 2);
        Assert.Equal(stage.Transform.Position.Y, first.Transform.Position.Y, 2);
        Assert.True(first.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.NotNull(first.GetComponent<ParticleSystemController>());

        hall.ClickScreen(new Vector2(hall.Host.Engine.Screen.Width * 0.75f, hall.Host.Engine.Screen.Height / 2f));
        // The first burst is still alive here, so it is excluded by reference; a tap that made two
        // bursts would fail.
        var second = Roots("TapBurst").Single(b => b != first);
        Assert.True(second.Transform.Position.X > stage.Transform.Position.X + 2f, $"the second tap lands right of the middle: {second.Transform.Position}");
        Assert.NotEqual(first.GetComponent<ParticleSystem>()!.StartColor, second.GetComponent<ParticleSystem>()!.StartColor);
        // The index names the look the next tap will use: two taps have moved it from 0 to 2.
        Assert.Equal(2, click.mClickEffectIndex);

        // A tap on a button plays its effect too, and the button still works.
        hall.Click(Lobby + "/SettingsButton");
        // The third tap used look 2 and the index wrapped to 0, which shows that there are three
        // looks.
        Assert.Equal(0, click.mClickEffectIndex);
        Assert.True(hall.Find(Lobby + "/Settings").ActiveSelf);

        // One second is enough for the bursts of all three taps to end and remove themselves.
        hall.RunSeconds(1);
        Assert.Empty(Roots("TapBurst"));
        AssertNoScriptErrors();
    }

    [Fact]
    public void The_frame_rate_switch_shows_the_meter_on_screen_and_the_next_start_keeps_it()
    {
        hall.Start();
        // Found while still inactive and kept, so the same object can be watched when the switch
        // turns it on. It belongs to this start of the hall.
        var label = Roots("EffectOverlay").Single().Transform.Find("Fps")!.SceneObject;
        Assert.False(label.ActiveSelf);
        Assert.Equal("Off", hall.Text(Lobby + "/Settings/Box/FpsButton/Label"));

        hall.Click(Lobby + "/SettingsButton");
        hall.Click(Lobby + "/Settings/Box/FpsButton");
        Assert.Equal("On", hall.Text(Lobby + "/Settings/Box/FpsButton/Label"));
        var meter = Assert.IsType<ShowFPS>(LuaHelper.GetFPS());
        Assert.True(meter.show);
        // Gives the meter time to measure a rate before its text is read.
        hall.RunSeconds(1.5);
        // Unlike ActiveSelf, this also needs every parent to be active, so the label is really on
        // screen.
        Assert.True(label.ActiveInHierarchy);
        Assert.Matches("^FPS [0-9]+$", label.GetComponent<TextLabel>()!.Text);
        // The format rounds to a whole number: a rate of 59.7 shows as "FPS 60".
        Assert.Equal($"FPS {meter.f_Fps:0}", label.GetComponent<TextLabel>()!.Text);

        hall.Stop();
        hall.Start();
        Assert.Equal("On", hall.Text(Lobby + "/Settings/Box/FpsButton/Label"));
        // Looked up anew, because the label found earlier belonged to the start that was stopped.
        Assert.True(Roots("EffectOverlay").Single().Transform.Find("Fps")!.SceneObject.ActiveSelf);

        // Switching off after the restart shows that the kept setting can still be changed and
        // that the label follows it.
        hall.Click(Lobby + "/SettingsButton");
        hall.Click(Lobby + "/Settings/Box/FpsButton");
        Assert.Equal("Off", hall.Text(Lobby + "/Settings/Box/FpsButton/Label"));
        Assert.False(Roots("EffectOverlay").Single().Transform.Find("Fps")!.SceneObject.ActiveSelf);
        AssertNoScriptErrors();
    }

    [Fact]
    public void The_world_map_pans_by_dragging_stops_at_its_border_switches_maps_with_the_wheel_or_a_pinch_and_goes_back_to_the_hall()
    {
        hall.Start();
        hall.Click(Lobby + "/WorldMapButton");
        hall.WaitForLog("world map ready");
        Assert.False(hall.Find(Lobby).ActiveSelf);
        var camera = Roots("WorldMap").Single().GetComponentInChildren<MapCameraController>()!;
        var screen = hall.Host.Engine.Screen;
        var middle = new Vector2(screen.Width / 2f, screen.Height / 2f);
        Assert.Equal(5f, camera.distanceFromTarget);
        Assert.Equal("Overview", hall.Text(Map + "/Zoom"));

        // Dragging right moves the view right until the right border comes under the screen's right edge.
        var startX = camera.Transform.Position.X;
        hall.Input.PointerDown(middle);
        hall.Host.RunFrame();
        var xs = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            hall.Input.PointerMove(middle + new Vector2(10 * (i + 1), 0));
            hall.Host.RunFrame();
            xs.Add(camera.Transform.Position.X);
        }

        hall.Input.PointerUp(middle);
        hall.Host.RunFrame();
        // A drag moves the map as far as the pointer went, at the camera's height: the 720 rows of the picture span
        // twice the height times the tangent of half the field of view.
        var perPixel = 2 * 5f * MathF.Tan(MathF.PI / 12) / 720;
        Assert.Equal(10 * perPixel, xs[0] - startX, 3);
        // The view's right edge stops at the map's right edge, within a step (the map is 6 wide, the view 16:9).
        var widest = 3f - 5f * MathF.Tan(MathF.PI / 12) * 16 / 9;
        Assert.InRange(xs[^1] - startX, widest - 10 * perPixel, widest + 0.001f);
        Assert.Equal(xs[^1], xs[^2]);

        // A fling far beyond the border in one frame still leaves the view on the map.
        hall.Input.PointerDown(middle);
        hall.Host.RunFrame();
        hall.Input.PointerMove(middle - new Vector2(5000, 3000));
        hall.Host.RunFrame();
        hall.Input.PointerUp(middle - new Vector2(5000, 3000));
        hall.Host.RunFrame();
        Assert.Equal(startX - widest, camera.Transform.Position.X, 3);
        var highest = 1.8f - 5f * MathF.Tan(MathF.PI / 12);
        Assert.Equal(highest, MathF.Abs(camera.Transform.Position.Z), 3);

        // The wheel zooms in to the detailed map and out again, each switch told once.
        hall.Input.Scroll(middle, new Vector2(0, 1));
        hall.Host.RunFrame();
        Assert.Equal(0, hall.Count("world map: detailed"));
        hall.Input.Scroll(middle, new Vector2(0, 1));
        hall.Host.RunFrame();
        Assert.Equal(3f, camera.distanceFromTarget, 3);
        Assert.True(camera.IsDetailedMapShown);
        Assert.Equal(1, hall.Count("world map: detailed"));
        Assert.Equal("Detailed map", hall.Text(Map + "/Zoom"));
        hall.Input.Scroll(middle, new Vector2(0, -1));
        hall.Host.RunFrame();
        Assert.Equal("Overview", hall.Text(Map + "/Zoom"));
        Assert.Equal(1, hall.Count("world map: overview"));

        // On a phone two fingers spreading zoom in to the detailed map again.
        var desktop = hall.Host.Engine.Device.Platform;
        hall.Host.Engine.Device.Platform = DevicePlatform.Android;
        var (left, right) = (middle - new Vector2(100, 0), middle + new Vector2(100, 0));
        hall.Input.PointerDown(left, 1);
        hall.Input.PointerDown(right, 2);
        hall.Host.RunFrame();
        for (var i = 1; i <= 40 && camera.distanceFromTarget > 2f; i++)
        {
            hall.Input.PointerMove(left - new Vector2(4 * i, 0), 1);
            hall.Input.PointerMove(right + new Vector2(4 * i, 0), 2);
            hall.Host.RunFrame();
        }

        hall.Input.PointerUp(left, 1);
        hall.Input.PointerUp(right, 2);
        hall.Host.RunFrame();
        Assert.Equal(2f, camera.distanceFromTarget, 3);
        Assert.Equal(2, hall.Count("world map: detailed"));
        Assert.Equal("Detailed map", hall.Text(Map + "/Zoom"));
        hall.Host.Engine.Device.Platform = desktop;

        hall.Click(Map + "/BackButton");
        Assert.Equal(2, hall.Count("hall ready"));
        Assert.Null(hall.TryFind(Map));
        Assert.Empty(Roots("WorldMap"));
        AssertNoScriptErrors();
    }
}
