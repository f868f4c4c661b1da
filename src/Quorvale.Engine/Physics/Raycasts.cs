using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Physics;

/// <summary>Casting rays against the enabled 3-D colliders of a world.</summary>
public static class Raycasts
{
    // The map camera probes its four screen edges every frame of a drag: the collider search reuses one list.
    [ThreadStatic]
    private static List<Collider3D>? Colliders;

    /// <summary>Every enabled, active 3-D collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static List<RaycastHit> All(World world, Ray ray, float maxDistance)
    {
        var hits = new List<RaycastHit>();
        var colliders = Colliders ??= new List<Collider3D>();
        world.FindComponents(colliders);
        foreach (var collider in colliders)
        {
            if (Distance(collider.WorldShape(), ray) is { } d && d <= maxDistance)
            {
                hits.Add(new RaycastHit(collider, ray.GetPoint(d), d));
            }
        }

        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>, or none.</summary>
    public static RaycastHit? First(World world, Ray ray, float maxDistance) =>
        All(world, ray, maxDistance) is { Count: > 0 } hits ? hits[0] : null;

    /// <summary>The distance along the ray to where it enters the shape (0 when it starts inside), or none.</summary>
    internal static float? Distance(Shape3D shape, Ray ray) => shape.IsBox ? BoxDistance(shape, ray) : SphereDistance(shape, ray);

    private static float? SphereDistance(Shape3D sphere, Ray ray)
    {
        var m = ray.Origin - sphere.Center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = m.LengthSquared() - sphere.Radius * sphere.Radius;
        if (c > 0f && b > 0f)
        {
            return null;
        }

        var discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return null;
        }

        return MathF.Max(0f, -b - MathF.Sqrt(discriminant));
    }

    // Slabs along the box's own axes.
    private static float? BoxDistance(Shape3D box, Ray ray)
    {
        var enter = 0f;
        var leave = float.MaxValue;
        var offset = box.Center - ray.Origin;
        Span<Vector3> axes = [box.AxisX, box.AxisY, box.AxisZ];
        Span<float> halves = [box.Half.X, box.Half.Y, box.Half.Z];
        for (var i = 0; i < 3; i++)
        {
            var e = Vector3.Dot(axes[i], offset);
            var f = Vector3.Dot(axes[i], ray.Direction);
            if (MathF.Abs(f) < 1e-8f)
            {
                if (-e - halves[i] > 0f || -e + halves[i] < 0f)
                {
                    return null;
                }

                continue;
            }

            var t1 = (e + halves[i]) / f;
            var t2 = (e - halves[i]) / f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave)
            {
                return null;
            }
        }

        return enter;
    }
}
