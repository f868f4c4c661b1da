/*
 * Decides whether two circles or oriented rectangles meet, by squared distance when a circle is
 * involved and by a search for a separating axis between two boxes. Box axes are taken to be
 * perpendicular unit vectors.
 */
using System.Numerics;

namespace Quorvale.Engine.Physics;

/// <summary>Overlap tests of flat shapes; touching counts as overlapping.</summary>
internal static class Shapes2D
{
    public static bool Overlap(Shape2D a, Shape2D b) => (a.IsBox, b.IsBox) switch
    {
        (false, false) => Vector2.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius) * (a.Radius + b.Radius),
        (true, false) => BoxCircle(a, b),
        (false, true) => BoxCircle(b, a),
        _ => BoxBox(a, b),
    };

    private static bool BoxCircle(Shape2D box, Shape2D circle)
    {
        var d = circle.Center - box.Center;
        // The circle's centre in box coordinates, clamped to the box. With halves (1, 1), an
        // offset of (3, 0) becomes (1, 0), so radius 2 just touches. A negative half makes
        // Math.Clamp throw.
        var local = new Vector2(
            Math.Clamp(Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X),
            Math.Clamp(Vector2.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y));
        var closest = box.Center + box.AxisX * local.X + box.AxisY * local.Y;
        return Vector2.DistanceSquared(closest, circle.Center) <= circle.Radius * circle.Radius;
    }

    private static bool BoxBox(Shape2D a, Shape2D b)
    {
        var d = b.Center - a.Center;
        foreach (var axis in new[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY })
        {
            var reach = Reach(a, axis) + Reach(b, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > reach)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Half the box's extent along the axis: a square with halves of 1 reaches about 1.41 along its
    /// diagonal.
    /// </summary>
    private static float Reach(Shape2D box, Vector2 axis) =>
        box.Half.X * MathF.Abs(Vector2.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector2.Dot(box.AxisY, axis));
}
