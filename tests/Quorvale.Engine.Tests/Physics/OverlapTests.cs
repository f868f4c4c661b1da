/*
 * Checks the overlap test between pairs of colliders with positions just inside and just outside
 * the point of contact. The tables give placements and expected answers, and the theories build
 * two objects from each row and ask both colliders, since the answer must not depend on which one
 * is asked. The remaining tests cover parent scale, offsets and the divide between flat and solid
 * shapes.
 */
using System.Numerics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Physics;

public sealed class OverlapTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Default boxes reach 0.5 from their centre and circles have radius 0.5. Turned by 45 degrees,
    /// a box reaches 0.707 along X, so contact ends at 1.207, between 1.19 and 1.22. On the
    /// diagonal the limit is also 1.207: (0.8, 0.8) is 1.131 away and (0.9, 0.9) is 1.273. For the
    /// circle the box corner at (0.5, 0.5) counts: it is 0.424 from (0.8, 0.8) but 0.566 from (0.9,
    /// 0.9).
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> FlatCases() => new()
    {
        // Box at the origin against a second shape at (x, y) turned by the given angle.
        { "box", new Vector3(0.99f, 0, 0), 0f, true },
        { "box", new Vector3(1.01f, 0, 0), 0f, false },
        { "box", new Vector3(1.19f, 0, 0), 45f, true },
        { "box", new Vector3(1.22f, 0, 0), 45f, false },
        { "box", new Vector3(0.8f, 0.8f, 0), 45f, true },
        { "box", new Vector3(0.9f, 0.9f, 0), 45f, false },
        { "circle", new Vector3(0.8f, 0.8f, 0), 0f, true },
        { "circle", new Vector3(0.9f, 0.9f, 0), 0f, false },
        { "circle", new Vector3(0.99f, 0, 0), 0f, true },
    };

    [Theory]
    [MemberData(nameof(FlatCases))]
    public void Flat_shapes_overlap_by_their_turned_outlines(string shape, Vector3 at, float angle, bool expected)
    {
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        var other = new SceneObject("other");
        other.Transform.LocalPosition = at;
        other.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        // Any name other than "box" gives a circle.
        Collider second = shape == "box" ? other.AddComponent<BoxCollider2D>() : other.AddComponent<CircleCollider2D>();

        Assert.Equal(expected, box.Overlaps(second));
        Assert.Equal(expected, second.Overlaps(box));
    }

    /// <summary>
    /// The sphere rows use the cube's edge at x = 0.707 plus the radius 0.5, so contact ends at
    /// 1.207. The sphere's own turn has no effect.
    /// </summary>
    public static TheoryData<string, float, bool> SolidCases() => new()
    {
        // A cube turned 45 degrees about Z against a cube turned 45 degrees about Y at (x, 0, 0):
        // their nearest edges cross at x = 1.414, and only an edge-by-edge axis separates them beyond.
        { "box", 1.40f, true },
        { "box", 1.425f, false },
        { "sphere", 1.2f, true },
        { "sphere", 1.25f, false },
    };

    [Theory]
    [MemberData(nameof(SolidCases))]
    public void Solid_shapes_overlap_by_their_turned_outlines(string shape, float x, bool expected)
    {
        var a = new SceneObject("a");
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var box = a.AddComponent<BoxCollider3D>();
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(x, 0, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        Collider second = shape == "box" ? b.AddComponent<BoxCollider3D>() : b.AddComponent<SphereCollider3D>();

        Assert.Equal(expected, box.Overlaps(second));
        Assert.Equal(expected, second.Overlaps(box));
    }

    [Fact]
    public void Offsets_and_scales_of_the_object_tree_move_and_grow_shapes()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var circle = child.AddComponent<CircleCollider2D>();
        circle.Offset = new Vector2(1, 0);
        var probe = new SceneObject("probe");
        probe.Transform.LocalPosition = new Vector3(2.9f, 0, 0);
        var point = probe.AddComponent<CircleCollider2D>();
        // The tiny radius makes the probe almost a point. The circle's right edge is at x = 3, so
        // 2.9 lies inside and 3.1 outside.
        point.Radius = 0.01f;

        // Centre at x = 2 and radius 1 in the world.
        Assert.True(circle.Overlaps(point));
        // Moved after the first query, so the second must use the new position and not a
        // remembered one.
        probe.Transform.LocalPosition = new Vector3(3.1f, 0, 0);
        Assert.False(circle.Overlaps(point));
    }

    [Fact]
    public void Flat_and_solid_colliders_never_meet()
    {
        // Both stand at the origin and would overlap by size, so the difference in dimension alone
        // decides.
        var flat = new SceneObject("flat").AddComponent<CircleCollider2D>();
        var solid = new SceneObject("solid").AddComponent<SphereCollider3D>();

        Assert.False(flat.Overlaps(solid));
        Assert.False(solid.Overlaps(flat));
    }
}
