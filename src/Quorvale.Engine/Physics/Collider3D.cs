using System.Numerics;

namespace Quorvale.Engine;

/// <summary>A collider in 3-D space; it only meets other 3-D colliders.</summary>
public abstract class Collider3D : Collider
{
    private protected Collider3D()
    {
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Offset { get; set; }

    internal override bool IsFlat => false;

    public override bool Overlaps(Collider other) =>
        other is Collider3D solid && Shapes3D.Overlap(WorldShape(), solid.WorldShape());

    internal abstract Shape3D WorldShape();

    /// <summary>Centre and the object's local axes in world space (scaled).</summary>
    private protected (Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z) Placement()
    {
        var m = Transform.LocalToWorld;
        return (Vector3.Transform(Offset, m),
            Vector3.TransformNormal(Axes.Right, m),
            Vector3.TransformNormal(Axes.Up, m),
            Vector3.TransformNormal(Axes.Forward, m));
    }
}

/// <summary>A box collider that turns and scales with its object.</summary>
public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Shape3D WorldShape()
    {
        var (center, x, y, z) = Placement();
        var half = new Vector3(MathF.Abs(Size.X) * x.Length(), MathF.Abs(Size.Y) * y.Length(), MathF.Abs(Size.Z) * z.Length()) * 0.5f;
        return Shape3D.Box(center, Unit(x, Axes.Right), Unit(y, Axes.Up), Unit(z, Axes.Forward), half);

        static Vector3 Unit(Vector3 v, Vector3 fallback)
        {
            var length = v.Length();
            return length > 0f ? v / length : fallback;
        }
    }
}

/// <summary>A sphere collider; its radius grows with the largest of the object's scales.</summary>
public sealed class SphereCollider3D : Collider3D
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape3D WorldShape()
    {
        var (center, x, y, z) = Placement();
        return Shape3D.Sphere(center, MathF.Abs(Radius) * MathF.Max(x.Length(), MathF.Max(y.Length(), z.Length())));
    }
}
