using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Physics;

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
