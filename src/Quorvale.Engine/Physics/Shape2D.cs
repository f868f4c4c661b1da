/*
 * Carries either shape in one value: IsBox says which fields count, since Box leaves Radius 0 and
 * Circle leaves Half zero with fixed axes.
 */
using System.Numerics;

namespace Quorvale.Engine.Physics;

/// <summary>A world-space circle or oriented rectangle.</summary>
internal readonly record struct Shape2D(bool IsBox, Vector2 Center, Vector2 AxisX, Vector2 AxisY, Vector2 Half, float Radius)
{
    public static Shape2D Box(Vector2 center, Vector2 axisX, Vector2 axisY, Vector2 half) => new(true, center, axisX, axisY, half, 0f);

    public static Shape2D Circle(Vector2 center, float radius) => new(false, center, Axes.Right2, Axes.Up2, Vector2.Zero, radius);
}
