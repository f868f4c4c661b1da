/*
 * Decides whether two spheres or oriented boxes meet. Overlap picks the test by shape, swapping
 * the arguments when the box comes second: a sphere is measured against the nearest point of the
 * box, and two boxes overlap unless some axis separates them. Box axes are taken to be
 * perpendicular unit vectors.
 */
using System.Numerics;

namespace Quorvale.Engine.Physics;

/// <summary>Overlap tests of 3-D shapes; touching counts as overlapping.</summary>
internal static class Shapes3D
{
    // Edge pairs this close to parallel give no separating axis of their own; the face axes cover them.
    private const float ParallelEpsilon = 1e-6f;

    public static bool Overlap(Shape3D a, Shape3D b) => (a.IsBox, b.IsBox) switch
    {
        (false, false) => Vector3.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius) * (a.Radius + b.Radius),
        (true, false) => BoxSphere(a, b),
        (false, true) => BoxSphere(b, a),
        _ => BoxBox(a, b),
    };

    private static bool BoxSphere(Shape3D box, Shape3D sphere)
    {
        var d = sphere.Center - box.Center;
        // Clamping each coordinate gives the nearest point of the box. A sphere centred inside
        // keeps its own centre, so the distance is about 0 and it overlaps at any radius.
        var closest = box.Center
            + box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X)
            + box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y)
            + box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return Vector3.DistanceSquared(closest, sphere.Center) <= sphere.Radius * sphere.Radius;
    }

    private static bool BoxBox(Shape3D a, Shape3D b)
    {
        var d = b.Center - a.Center;
        var axesA = new[] { a.AxisX, a.AxisY, a.AxisZ };
        var axesB = new[] { b.AxisX, b.AxisY, b.AxisZ };
        foreach (var axis in axesA.Concat(axesB))
        {
            if (Separates(axis))
            {
                return false;
            }
        }

        // Boxes can miss each other edge to edge while their extents overlap on all six face axes,
        // so the nine cross products of their edges are tried too.
        foreach (var ea in axesA)
        {
            foreach (var eb in axesB)
            {
                var axis = Vector3.Cross(ea, eb);
                var length = axis.Length();
                if (length > ParallelEpsilon && Separates(axis / length))
                {
                    return false;
                }
            }
        }

        return true;

        bool Separates(Vector3 axis) => MathF.Abs(Vector3.Dot(d, axis)) > Reach(a, axis) + Reach(b, axis);
    }

    /// <summary>
    /// Sums what each half edge contributes along the axis; halves (1, 2, 3) reach 2 along the
    /// box's own Y axis.
    /// </summary>
    private static float Reach(Shape3D box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));
}
