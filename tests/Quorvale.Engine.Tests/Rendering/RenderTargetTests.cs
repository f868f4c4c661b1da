/*
 * Checks the path from a camera through a render texture and a raw image to the screen, and how
 * long fed keys stay down. In the drawing tests a camera paints a quad into a 64 by 32 texture, a
 * RawImage shows that texture, and pixels are read back after the frames have run. Reading with a
 * null target gives the screen.
 */
using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tests.UI;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Rendering;

public sealed class RenderTargetTests : UiFixture
{
    [Fact]
    public void A_camera_drawing_into_a_texture_shows_on_a_raw_image_and_not_on_the_screen_directly()
    {
        var cameraObject = new SceneObject(Host.World, "MapCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Blue;
        camera.TargetTexture = new RenderTexture(64, 32);
        var quadObject = new SceneObject(Host.World, "Marker");
        var quad = quadObject.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(2, 2);
        quad.Material = new Material { Color = Color.Red };
        // The view is centred on (200, 200) and covers x from 136 to 264 and y from 168 to 232,
        // showing the texture at twice its size.
        var view = Box("View", null, 200, 200, 128, 64).SceneObject.AddComponent<RawImage>();
        view.Texture = camera.TargetTexture;
        Host.RunFrame();

        var frame = Backend.LastFrame!;
        // The texture's pass comes first, so the image that shows it on the screen has this
        // frame's content.
        Assert.Same(camera.TargetTexture, frame.Passes[0].Target);
        // The quad must reach the screen through the image alone, not by a draw command of its
        // own.
        Assert.DoesNotContain(frame.ScreenCommands, c => c.Owner == quadObject);
        var screen = Backend.ReadPixels(null, new RectInt(0, 0, 1280, 720));
        Assert.Equal(Color.Red, screen.GetPixel(200, 200));
        // Close to the view's corner, outside the quad, where the camera's background shows.
        Assert.Equal(Color.Blue, screen.GetPixel(140, 170));
    }

    [Fact]
    public void Pixels_read_after_many_frames_show_the_texture_and_the_screen_as_the_last_frame_drew_them()
    {
        var cameraObject = new SceneObject(Host.World, "EffectCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Clear;
        camera.TargetTexture = new RenderTexture(64, 32);
        var quad = new SceneObject(Host.World, "Spark").AddComponent<QuadRenderer>();
        quad.Size = new Vector2(2, 2);
        quad.Material = new Material { Color = Color.Red };
        var view = Box("View", null, 200, 200, 128, 64).SceneObject.AddComponent<RawImage>();
        view.Texture = camera.TargetTexture;

        // The second colour proves that the pixels come from the latest frame: anything kept from
        // the first round would still be red.
        foreach (var colour in new[] { Color.Red, Color.Green })
        {
            quad.Material.Color = colour;
            Host.RunFrames(100);
            // The texture's centre and the view's centre show the same spot of the quad, so both
            // must have the current colour.
            Assert.Equal(colour, Backend.ReadPixels(camera.TargetTexture, new RectInt(0, 0, 64, 32)).GetPixel(32, 16));
            Assert.Equal(colour, Backend.ReadPixels(null, new RectInt(0, 0, 1280, 720)).GetPixel(200, 200));
        }
    }

    [Fact]
    public void Keys_fed_between_frames_are_down_for_exactly_one_frame()
    {
        Input.PressKey(Key.Escape);
        // A tap presses and releases before the frame, so both edges show in it and the key is no
        // longer held in the next.
        Input.TapKey(Key.Home);
        Host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Assert.True(Input.GetKeyDown(Key.Home));
        Assert.True(Input.GetKeyUp(Key.Home));

        Host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKey(Key.Home));
        // The release is seen when the next frame runs, as an up edge with the key no longer held.
        Input.ReleaseKey(Key.Escape);
        Host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }
}
