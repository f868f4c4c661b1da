/*
 * Exercises three camera-related components on a PanelStage: CameraManager, UIAdaptation and
 * MapCameraController. MapCamera builds a downward-looking camera for the map tests, which then
 * move it either with simulated touches and mouse input or directly through SetPos. Input takes
 * effect when the host runs a frame, so the tests alternate between the two. Switching between
 * overview and detailed map is observed through a Lua script that writes to the stage's journal.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Platform;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Tests.LuaBridge;

namespace Quorvale.Tests.widgets;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The controller calls these functions by name; each call adds one word, so the journal shows
    /// how often and in what order the maps were switched.
    /// </summary>
    private const string MapScript = """
        FastMapCtrl = {}
        function FastMapCtrl.OnHighUp() Journal:Add('high') end
        function FastMapCtrl.OnLowUp() Journal:Add('low') end
        """;

    private readonly PanelStage stage = new(("Logic/Map.lua", MapScript));

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_camera_manager_makes_the_main_and_overlay_cameras_and_masks_and_reparents_for_scripts()
    {
        var manager = new SceneObject(stage.Host.World, "Managers").AddComponent<CameraManager>();
        // The manager's cameras are read after a frame has given it the chance to start.
        stage.Host.RunFrame();
        var main = manager.GetMainCamra();
        var mesh = manager.Transform.Find("MeshCamra")!.SceneObject.GetComponent<Camera>()!;

        Assert.Equal((false, 30f, 1, 0f, 6000f), (main.Orthographic, main.FieldOfView, main.CullingMask, main.Depth, main.FarClip));
        Assert.Equal((256, 2f, CameraClearFlags.DepthOnly), (mesh.CullingMask, mesh.Depth, mesh.ClearFlags));
        Assert.Equal(new Vector3(4000, 0, 0), mesh.Transform.LocalPosition);
        // Half of the 30 degree field of view, converted to radians.
        Assert.Equal(15f * 0.017453292f, manager.GetMainHalfFov(), 6);
        Assert.Equal(1280f / 720f, manager.GetMainAspect(), 5);

        manager.OpenMainCameraCullMask(8);
        // The argument is a layer number: 8 sets bit 1 << 8 = 256 and leaves bit 1 from the
        // initial mask alone.
        Assert.Equal(1 | 256, main.CullingMask);
        manager.CloseMainCameraCullMask(8);
        Assert.Equal(1, main.CullingMask);
        manager.OpenMainCameraAllCullMaskExcept(5);
        Assert.Equal(~(1 << 5), main.CullingMask);
        // A C# int shift uses the low five bits of the count, so 37 acts as 37 - 32 = 5. That adds
        // the one layer still excluded, and the mask becomes full.
        manager.OpenMainCameraCullMask(37);
        Assert.Equal(~0, main.CullingMask);
        manager.OpenOrthographic(true);
        Assert.True(main.Orthographic);

        var coin = new SceneObject(stage.Host.World, "Coin");
        coin.Transform.Position = new Vector3(7, 8, 9);
        manager.SetMeshParent(coin);
        Assert.Equal("meshParent", coin.Transform.Parent!.SceneObject.Name);
        // Reparenting keeps the world position, so the object does not jump when it moves under
        // the new parent.
        Assert.Equal(new Vector3(7, 8, 9), coin.Transform.Position);
    }

    /// <summary>
    /// Expected sizes are in canvas units at 16:9. A 1024x768 screen at scale 0.8 is 1280x960
    /// units, and covering 960 takes 960 * 16 / 9 = 1706.67, cut to 1706. At 1440x720 the width
    /// decides instead: 1440 * 9 / 16 = 810.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1024, 768, 1706, 960)]
    [InlineData(1440, 720, 1440, 810)]
    public void Screen_fitting_covers_the_screen_at_the_design_aspect(int screenWidth, int screenHeight, int width, int height)
    {
        // The screen size must be set before the component is added, because the result is read
        // right afterwards without running a frame.
        stage.Host.Engine.Screen.Width = screenWidth;
        stage.Host.Engine.Screen.Height = screenHeight;
        var rect = UiObjects.CreateRect("Backdrop", stage.Canvas.Transform);

        var fit = rect.SceneObject.AddComponent<UIAdaptation>();

        Assert.Equal((width, height), (fit.Target_Width, fit.Target_Height));
        Assert.Equal(new Vector2(width, height), rect.SizeDelta);
    }

    private MapCameraController MapCamera(float height = 5f, bool mobile = true)
    {
        // Chosen before the controller exists, since touch and mouse input are handled
        // differently.
        stage.Host.Engine.Device.Platform = mobile ? DevicePlatform.Android : DevicePlatform.LinuxDesktop;
        var obj = new SceneObject(stage.Host.World, "MapCamera");
        obj.Transform.Position = new Vector3(0, height, 0);
        // Looking straight down at the map plane.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        var map = obj.AddComponent<MapCameraController>();
        // Matches the camera's real height, so that zooming starts from a consistent state.
        map.distanceFromTarget = height;
        map.lowmap = new Material();
        // Starts fully transparent, the state in which the overview is showing.
        map.highmap = new Material { Color = Color.White.WithAlpha(0) };
        stage.Host.RunFrame();
        return map;
    }

    // Two fingers, spreading (zoom in) or closing (zoom out) by a step each frame.
    private void Pinch(int frames, float step)
    {
        // The fingers start 200 pixels apart around (640, 360), the centre of a 1280x720 screen.
        var a = new Vector2(540, 360);
        var b = new Vector2(740, 360);
        stage.Input.PointerDown(a, 1);
        stage.Input.PointerDown(b, 2);
        // This frame records the starting distance, so the first move below has something to be
        // compared with.
        stage.Host.RunFrame();
        for (var i = 0; i < frames; i++)
        {
            // Both fingers move, so the gap changes by twice the step per frame; a negative step
            // closes it.
            a.X -= step;
            b.X += step;
            stage.Input.PointerMove(a, 1);
            stage.Input.PointerMove(b, 2);
            stage.Host.RunFrame();
        }

        stage.Input.PointerUp(a, 1);
        stage.Input.PointerUp(b, 2);
        stage.Host.RunFrame();
    }

    [Fact]
    public void Pinching_in_stops_at_the_lowest_height_without_a_sideways_shift_and_switches_the_detailed_map_on_once()
    {
        var map = MapCamera();
        var heights = new List<float>();
        var start = map.Transform.Position;
        for (var i = 0; i < 60; i++)
        {
            Pinch(1, 5);
            heights.Add(map.distanceFromTarget);
        }

        Assert.Equal(2f, heights[^1]);
        Assert.Equal(2f, map.Transform.Position.Y);
        // Equal neighbours are allowed because the height stays at 2 once the limit is reached.
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second <= p.First), "the height only falls while pinching in");
        // The fingers' midpoint is the screen's centre: zooming on it never moves the view sideways.
        Assert.Equal((start.X, start.Z), (map.Transform.Position.X, map.Transform.Position.Z));
        Assert.Equal(["high"], stage.Journal);
        Assert.True(map.IsDetailedMapShown);
        // The change between the maps is a fade, so the alpha values are compared after a second
        // has passed.
        stage.Host.RunFor(1);
        Assert.Equal((0f, 1f), (map.lowmap!.Color.A, map.highmap!.Color.A));
    }

    [Fact]
    public void Zooming_out_again_switches_back_to_the_overview_once_past_the_upper_threshold()
    {
        var map = MapCamera(height: 2.5f);
        // The third argument is added to the height: 2.5 - 0.1 = 2.4, low enough for the detailed
        // map.
        map.SetPos(0, 0, -0.1f);
        Assert.Equal(["high"], stage.Journal);

        map.SetPos(0, 0, 1f);
        Assert.Equal(3.4f, map.distanceFromTarget, 4);
        // At 3.4 the detailed map stays on. Switching back needs a greater height than switching
        // on did, which keeps small zoom movements from toggling the maps.
        Assert.Equal(["high"], stage.Journal);
        map.SetPos(0, 0, 1f);
        // The height would go 3.4, 4.4, 5.4 and is held at the upper limit of 5.
        map.SetPos(0, 0, 1f);

        Assert.Equal(5f, map.distanceFromTarget);
        Assert.Equal(["high", "low"], stage.Journal);
        Assert.False(map.IsDetailedMapShown);
    }

    [Fact]
    public void A_border_under_the_right_edge_stops_drags_to_the_right_but_not_to_the_left()
    {
        var map = MapCamera();
        var border = new SceneObject(stage.Host.World, "right") { Layer = 9 };
        // The box covers x from 4.5 to 6.5. From height 5 with a 60 degree field of view at 16:9,
        // the view reaches 5 * tan(30°) * 16 / 9 = 5.13 to the right, which falls inside it.
        border.Transform.Position = new Vector3(5.5f, 0, 0);
        border.AddComponent<BoxCollider3D>().Size = new Vector3(2, 0.2f, 20);
        Assert.False(map.CheckBoundary());

        var before = map.Transform.Position;
        map.SetPos(1, 0, 0);
        // A refused drag leaves the whole position unchanged.
        Assert.Equal(before, map.Transform.Position);
        map.SetPos(-1, 0, 0);
        Assert.Equal(before.X - 1, map.Transform.Position.X);
        // After the step left, the right edge is at about 4.13 and clear of the box, so the
        // vertical drag goes through; it moves the camera along world Z.
        map.SetPos(0, 1, 0);
        Assert.Equal(before.Z + 1, map.Transform.Position.Z);
    }

    [Fact]
    public void On_the_desktop_a_held_mouse_drag_pans_and_the_wheel_zooms()
    {
        var map = MapCamera(mobile: false);
        stage.Input.PointerDown(new Vector2(640, 360));
        stage.Host.RunFrame();
        stage.Input.PointerMove(new Vector2(700, 360));
        stage.Host.RunFrame();
        // Read after the frame that handled the move, because the pan is scaled by that frame's
        // duration.
        var step = (float)stage.Host.Engine.Clock.DeltaTime;

        Assert.Equal(step * 60f, map.Transform.Position.X, 4);

        stage.Input.PointerUp(new Vector2(700, 360));
        stage.Input.Scroll(new Vector2(640, 360), new Vector2(0, 1));
        stage.Host.RunFrame();
        // One wheel notch lowers the camera by 1, from 5 to 4.
        Assert.Equal(4f, map.distanceFromTarget, 4);
    }

    /// <summary>
    /// The screen's right edge maps to +X and its top edge, y 0, to +Z. At the centre the offset is
    /// zero, so zooming there causes no shift.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1280f, 360f, 1f, 0f)]
    [InlineData(640f, 0f, 0f, 1f)]
    public void The_wheel_zooms_in_on_the_point_under_the_mouse(float mouseX, float mouseY, float towardsX, float towardsY)
    {
        var map = MapCamera(mobile: false);
        var before = map.Transform.Position;
        stage.Input.Scroll(new Vector2(mouseX, mouseY), new Vector2(0, 1));
        stage.Host.RunFrame();

        // One step in: the view moves half its zoom step (times the aspect sideways) towards the mouse.
        var moved = map.Transform.Position - before;
        Assert.Equal(4f, map.distanceFromTarget, 4);
        // At the right edge this is 0.5 * 1280 / 720, about 0.889.
        Assert.Equal(towardsX * 0.5f * 1280f / 720f, moved.X, 3);
        Assert.Equal(towardsY * 0.5f, moved.Z, 3);
    }
}
