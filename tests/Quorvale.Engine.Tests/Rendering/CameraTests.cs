/*
 * Checks what cameras put into a picture: layers, order, texture placement and projection.
 * MakeCamera and MakeQuad set up a small scene, and the tests read single pixels from a capture or
 * from the screen. The expected pixels all rest on the 200 by 100 size and on the cameras standing
 * at z = 10 with an orthographic size of 5, so changing one of these means working the numbers out
 * again.
 */
using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly RenderSystem render;

    public CameraTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost(new EngineOptions { ScreenWidth = 200, ScreenHeight = 100 });
        // Taken from the host's engine, so the host must exist first.
        render = RenderSystem.For(host.Engine);
    }

    public void Dispose() => host.Dispose();

    private Camera MakeCamera(string name, int mask, float depth)
    {
        var obj = new SceneObject(host.World, name);
        obj.Transform.Position = new Vector3(0, 0, 10);
        var camera = obj.AddComponent<Camera>();
        // Half the height of the view in world units.
        camera.OrthographicSize = 5;
        camera.CullingMask = mask;
        camera.Depth = depth;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    private QuadRenderer MakeQuad(string name, int layer, Color color, Vector3 position, float size, int queue = 3000)
    {
        var obj = new SceneObject(host.World, name) { Layer = layer };
        obj.Transform.Position = position;
        var quad = obj.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(size);
        quad.Material = new Material { Color = color, RenderQueue = queue };
        return quad;
    }

    [Fact]
    public void Cameras_draw_only_the_layers_in_their_mask_in_depth_order_and_a_capture_reads_them_back()
    {
        // Mask 1 lets through layer 0 and 1 << 8 lets through layer 8. Depth 0 is drawn before
        // depth 2.
        var main = MakeCamera("Main", 1, 0);
        var overlay = MakeCamera("Overlay", 1 << 8, 2);
        // Clearing depth alone keeps the colours Main has drawn; otherwise the red quad would be
        // gone from the screen.
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        MakeQuad("Red", 0, Color.Red, Vector3.Zero, 4);
        MakeQuad("Green", 8, Color.Green, new Vector3(5, 0, 0), 2);
        host.RunFrame();

        var passes = render.LastFrame!.Passes.Select(p => (p.Label, p.Commands.Count)).ToList();
        Assert.Equal([("Main", 1), ("Overlay", 1), ("UI", 0)], passes);

        // A 10-unit-high view over 100 pixels: 10 pixels per unit, the origin at the centre (100, 50).
        var picture = CameraCapture.Capture(main, new Rect(0, 0, 200, 100));
        // The red quad is 4 units wide, so it covers x from 80 to 120 and y from 30 to 70: (81,
        // 31) is just inside and (78, 50) just outside. At (150, 50) the capture is black because
        // Main does not draw the green quad's layer.
        Assert.Equal(Color.Red, picture.GetPixel(100, 50));
        Assert.Equal(Color.Red, picture.GetPixel(81, 31));
        Assert.Equal(Color.Black, picture.GetPixel(78, 50));
        Assert.Equal(Color.Black, picture.GetPixel(150, 50));

        // A null target reads the screen, where both cameras have drawn.
        var screen = render.Backend.ReadPixels(null, new RectInt(0, 0, 200, 100));
        Assert.Equal(Color.Green, screen.GetPixel(150, 50));
        Assert.Equal(Color.Red, screen.GetPixel(100, 50));
    }

    [Fact]
    public void Render_queue_then_distance_decides_what_is_drawn_on_top_and_the_material_offset_picks_the_texture_part()
    {
        // Mask -1 has all bits set, so no layer is left out.
        var camera = MakeCamera("Main", -1, 0);
        // This quad is nearer to the camera, but its lower queue is drawn first, so the further
        // red one ends up on top.
        MakeQuad("Near", 0, Color.Blue, new Vector3(0, 0, 5), 4, queue: 2000);
        MakeQuad("Far", 0, Color.Red, new Vector3(0, 0, 0), 4, queue: 3000);
        var textured = MakeQuad("Textured", 0, Color.White, new Vector3(-7, 0, 0), 4);
        var texture = new Texture(2, 1);
        texture.SetPixel(0, 0, Color.Green);
        texture.SetPixel(1, 0, Color.Blue);
        textured.Material.MainTexture = texture;
        // Scale 0.5 with offset 0.5 shows the right half of the texture, which is the blue pixel.
        // At x = -7 the quad's centre falls on pixel 30.
        textured.Material.MainTextureScale = new Vector2(0.5f, 1);
        textured.Material.MainTextureOffset = new Vector2(0.5f, 0);

        var picture = CameraCapture.Capture(camera, new Rect(0, 0, 200, 100));
        Assert.Equal(Color.Red, picture.GetPixel(100, 50));
        Assert.Equal(Color.Blue, picture.GetPixel(30, 50));

        camera.Orthographic = false;
        camera.FieldOfView = 60;
        var projected = camera.WorldToScreenPoint(new Vector3(0, 0, 0), 200, 100);
        // The origin lies on the camera's axis, so it lands in the middle of the screen; the third
        // value is its distance of 10.
        Assert.Equal(new Vector3(100, 50, 10), projected);
        // At distance 5 the point lands about 17 pixels right of the centre, at distance 10 about
        // 9.
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 5), 200, 100).X > camera.WorldToScreenPoint(new Vector3(1, 0, 0), 200, 100).X, "nearer points spread further");
    }
}
