/*
 * Builds the world rectangle that Collider2D.Overlaps tests, from Placement's centre and scaled
 * axes.
 */
using System.Numerics;

namespace Quorvale.Engine.Physics;

/// <summary>A rectangle collider that turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var (center, x, y) = Placement();
        var lengthX = x.Length();
        var axisX = lengthX > 0f ? x / lengthX : Axes.Right2;
        // Y is X turned a quarter, (1, 0) giving (0, 1), so the box keeps right angles even when
        // Placement's axes are skewed.
        var axisY = new Vector2(-axisX.Y, axisX.X);
        var half = new Vector2(MathF.Abs(Size.X) * lengthX, MathF.Abs(Size.Y) * y.Length()) * 0.5f;
        return Shape2D.Box(center, axisX, axisY, half);
    }
}
