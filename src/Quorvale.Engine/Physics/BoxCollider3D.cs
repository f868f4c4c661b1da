/*
 * Turns Placement's scaled axes into the world box that Collider3D.Overlaps tests.
 */
using System.Numerics;

namespace Quorvale.Engine.Physics;

/// <summary>A box collider that turns and scales with its object.</summary>
public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Shape3D WorldShape()
    {
        var (center, x, y, z) = Placement();
        // Axis length carries the scale: Size.X 2 on an axis of length 3 gives half extent 3.
        var half = new Vector3(MathF.Abs(Size.X) * x.Length(), MathF.Abs(Size.Y) * y.Length(), MathF.Abs(Size.Z) * z.Length()) * 0.5f;
        return Shape3D.Box(center, Unit(x, Axes.Right), Unit(y, Axes.Up), Unit(z, Axes.Forward), half);

        // A zero-length axis would divide to NaN, so the fallback gives the direction.
        static Vector3 Unit(Vector3 v, Vector3 fallback)
        {
            var length = v.Length();
            return length > 0f ? v / length : fallback;
        }
    }
}
