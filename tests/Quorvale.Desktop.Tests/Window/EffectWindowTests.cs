/*
 * Draws two scenes in a real window and judges them by the pixels of saved screenshots: a particle
 * burst held in mid-flight, and a world map seen before and after zooming in. Each test opens the
 * window, builds its scene by hand and lets the host run for a limited number of frames with a
 * path for the picture, which it decodes after host and engine are disposed. Since blending and
 * filtering shift single pixels, the checks count those near the expected colours.
 */
using System.Numerics;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>Particles and the world-map camera drawn in the real window; the screenshots stay in the temp folder to look at.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class EffectWindowTests
{
    private static readonly Color Gold = new(1f, 0.8f, 0.1f);
    /// <summary>
    /// Any two of the four map colours differ by at least 0.4 in some channel, far more than the
    /// 0.08 that Near allows, so no pixel can count for both map layers.
    /// </summary>
    private static readonly Color Sea = new(0.1f, 0.3f, 0.7f);
    private static readonly Color Land = new(0.2f, 0.6f, 0.2f);
    private static readonly Color Street = new(0.9f, 0.85f, 0.7f);
    private static readonly Color Block = new(0.6f, 0.3f, 0.2f);

    private readonly string folder = Directory.CreateTempSubdirectory("qv-effects-window-").FullName;

    [SkippableFact]
    public void A_particle_burst_is_drawn_mid_flight_as_soft_gold_dots_around_its_origin()
    {
        Requires.Display();
        EngineLog.WriteToConsole = false;
        var path = Path.Combine(folder, "burst.png");
        // The host is declared after the engine and so is disposed first, while the engine it was
        // given still exists.
        using (var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 800, ScreenHeight = 600 }))
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 800, Height = 600, Title = "particle burst" }))
        {
            Assert.True(host.Open());
            var cameraObject = new SceneObject(engine.World, "Camera");
            cameraObject.Transform.Position = new Vector3(0, 0, 10);
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.05f, 0.05f, 0.1f);
            var burst = new SceneObject(engine.World, "Burst");
            // With an emission rate of 0 and no looping, the burst of 120 at time 0 is the one
            // source of particles, which makes the count below exact. The fixed seed is there to
            // give the same spread on each run.
            var system = (ParticleSystem)burst.AddComponent(typeof(ParticleSystem), c =>
            {
                var s = (ParticleSystem)c;
                s.Seed = 7;
                s.EmissionRate = 0f;
                s.Looping = false;
                s.Duration = 2f;
                s.Bursts.Add(new ParticleBurst(0f, 120));
                s.ConeAngle = 180f;
                s.StartSpeed = 2f;
                s.StartSpeedMax = 5f;
                s.StartLifetime = 1.5f;
                s.StartSize = 0.35f;
                s.StartColor = Gold;
                s.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
                s.Gravity = new Vector3(0, -4f, 0);
            });
            burst.AddComponent<ParticleSystemRenderer>();
            // A third of a second into the burst, held there: the window's frame times vary with the machine's load.
            for (var step = 0; step < 15; step++)
            {
                // 15 steps of 0.02 make 0.3 seconds. At speeds of 2 to 5 the dots are then some
                // 0.6 to 1.5 units from the origin, less a small fall, and well in view of the
                // camera 10 units away.
                system.Simulate(0.02f);
            }

            // Without the pause the frames run below would move the particles on by however long
            // they take.
            system.Pause();
            using var limits = new RunLimits(engine.Clock, 5, until: null, timeoutSeconds: 30);
            host.Run(limits, path);
            // Only a fifth of the 1.5 second lifetime has passed, so no particle may have died
            // yet.
            Assert.Equal(120, system.ParticleCount);
        }

        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        // Wider bounds than Near, as the soft dots blend into the dark background; that
        // background, with a red of 0.05, cannot pass. The 2000 asked for are less than half a
        // percent of the 480,000 pixels.
        var goldPixels = Count(shot, c => c.R > 0.5f && c.G > 0.35f && c.B < 0.35f);
        var farCorner = shot.GetPixel(5, 5);
        Assert.True(goldPixels > 2000, $"{goldPixels} gold pixels in {path}");
        Assert.True(farCorner.R < 0.2f, $"the corner stays background: {farCorner}");
    }

    [SkippableFact]
    public void The_map_camera_shows_the_overview_from_high_up_and_fades_to_the_detailed_map_when_zoomed_in()
    {
        Requires.Display();
        EngineLog.WriteToConsole = false;
        var overview = Path.Combine(folder, "map-overview.png");
        var detailed = Path.Combine(folder, "map-detailed.png");
        using (var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 800, ScreenHeight = 600 }))
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 800, Height = 600, Title = "world map" }))
        {
            Assert.True(host.Open());
            // The overview starts opaque and the detailed map fully transparent. The controller
            // gets these very materials, so its fade shows on the quads.
            var low = MapLayer(engine, "Overview", Islands(), alpha: 1f);
            var high = MapLayer(engine, "Detailed", Streets(), alpha: 0f);
            var cameraObject = new SceneObject(engine.World, "MapCamera");
            cameraObject.Transform.Position = new Vector3(0, 5, 0);
            // A quarter turn about X points the camera straight down at the layers, which are
            // turned by the same angle to face up.
            cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = false;
            camera.FieldOfView = 60f;
            var map = cameraObject.AddComponent<MapCameraController>();
            map.lowmap = low;
            map.highmap = high;
            using (var first = new RunLimits(engine.Clock, 10, until: null, timeoutSeconds: 30))
            {
                host.Run(first, overview);
            }

            // Zooms in by steps of 0.1 until the distance is 2 or less; the cap of 40 keeps a
            // camera that does not move from looping for ever, and the assertion below then fails.
            for (var i = 0; i < 40 && map.distanceFromTarget > 2f; i++)
            {
                map.SetPos(0, 0, -0.1f);
            }

            Assert.True(map.IsDetailedMapShown);
            // More frames than for the first picture, since the fade needs time to finish before
            // the screenshot.
            using var second = new RunLimits(engine.Clock, 70, until: null, timeoutSeconds: 30);
            host.Run(second, detailed);
        }

        var before = PngCodec.Decode(File.ReadAllBytes(overview));
        var after = PngCodec.Decode(File.ReadAllBytes(detailed));
        // The unmatched fifth leaves room for pixels blended at the borders between colours.
        Assert.True(Count(before, c => Near(c, Sea) || Near(c, Land)) > before.Width * before.Height * 0.8, $"the overview fills {overview}");
        Assert.True(Count(after, c => Near(c, Street) || Near(c, Block)) > after.Width * after.Height * 0.8, $"the detailed map fills {detailed}");
    }

    private static Material MapLayer(Engine.Engine engine, string name, Texture picture, float alpha)
    {
        var layer = new SceneObject(engine.World, name);
        layer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var quad = layer.AddComponent<QuadRenderer>();
        // Has the 5:3 shape of the 640 by 384 pictures, so they are not stretched. From a height
        // of 5 with a 60 degree vertical angle the window sees about 7.7 by 5.8 units, so the quad
        // fills it.
        quad.Size = new Vector2(12, 7.2f);
        quad.Material = new Material { Name = name, MainTexture = picture, Color = Color.White.WithAlpha(alpha) };
        return quad.Material;
    }

    /// <summary>
    /// Two round islands: their centres lie about 238 pixels apart, more than the radii of 110 and
    /// 70 together, so sea stays between them.
    /// </summary>
    private static Texture Islands() => Paint(640, 384, (x, y) =>
    {
        var d1 = Vector2.Distance(new Vector2(x, y), new Vector2(220, 170));
        var d2 = Vector2.Distance(new Vector2(x, y), new Vector2(450, 230));
        return d1 < 110 || d2 < 70 ? Land : Sea;
    });

    /// <summary>
    /// A grid of 24 pixels with streets 4 wide: at (30, 30) both remainders are 6, which gives a
    /// block, while at (25, 30) x leaves 1, a street.
    /// </summary>
    private static Texture Streets() => Paint(640, 384, (x, y) => x % 24 < 4 || y % 24 < 4 ? Street : Block);

    private static Texture Paint(int width, int height, Func<int, int, Color> colour)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, colour(x, y));
            }
        }

        return texture;
    }

    private static int Count(Texture picture, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                n += match(picture.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Each channel is compared on its own and alpha is left out.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;
}
