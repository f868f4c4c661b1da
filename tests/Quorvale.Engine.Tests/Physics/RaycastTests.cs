/*
 * Checks ray queries against solid colliders. Place puts a collider into the host's world, and the
 * tests then cast a ray, built by hand or taken from a camera's screen point, and look at which
 * objects it meets and where.
 */
using System.Numerics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost host;

    public RaycastTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    private T Place<T>(string name, Vector3 at) where T : Collider3D, new()
    {
        var obj = new SceneObject(host.World, name);
        // The position is set before the collider is added, and the queries follow without a frame
        // being run.
        obj.Transform.Position = at;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void A_ray_meets_boxes_and_spheres_in_its_way_nearest_first_within_its_reach()
    {
        // The box's front face is at z = -4.5, the distance expected below. The ball is placed
        // later but is met first, near z = -1.54. The third object is 3 units to the side, and the
        // last lies beyond the reach of 10.
        Place<BoxCollider3D>("box", new Vector3(0, 0, -5));
        Place<SphereCollider3D>("ball", new Vector3(0, 0.2f, -2));
        Place<BoxCollider3D>("aside", new Vector3(3, 0, -3));
        Place<BoxCollider3D>("far", new Vector3(0, 0, -50));
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        var hits = Raycasts.All(host.World, ray, 10f);

        Assert.Equal(["ball", "box"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal(4.5f, hits[1].Distance, 4);
        Assert.Equal(new Vector3(0, 0, -4.5f), hits[1].Point);
    }

    [Fact]
    public void A_cameras_ray_through_a_screen_point_meets_what_is_drawn_there()
    {
        var cameraObject = new SceneObject(host.World, "Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        var target = Place<BoxCollider3D>("target", new Vector3(2, 1, 0));
        // Projects the target's centre to a pixel, then turns that pixel back into a ray. Both
        // calls need the same screen size, or the ray would miss.
        var onScreen = camera.WorldToScreenPoint(target.Transform.Position, 1280, 720);

        var hit = Raycasts.First(host.World, camera.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y), 1280, 720), 100f);

        Assert.Equal("target", hit?.SceneObject.Name);
        // A pixel near the corner looks well past the target, so nothing is met.
        Assert.Null(Raycasts.First(host.World, camera.ScreenPointToRay(new Vector2(10, 10), 1280, 720), 100f));
    }
}
