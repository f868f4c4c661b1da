using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Physics;

/// <summary>A collider in the X-Y plane of the world; it only meets other 2-D colliders.</summary>
public abstract class Collider2D : Collider
{
    private protected Collider2D()
    {
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    internal override bool IsFlat => true;

    public override bool Overlaps(Collider other) =>
        other is Collider2D flat && Shapes2D.Overlap(WorldShape(), flat.WorldShape());

    internal abstract Shape2D WorldShape();

    /// <summary>Centre and the object's local X and Y axes in world space, flattened onto the X-Y plane.</summary>
    private protected (Vector2 Center, Vector2 AxisX, Vector2 AxisY) Placement()
    {
        var m = Transform.LocalToWorld;
        var center = Vector3.Transform(new Vector3(Offset, 0f), m);
        var x = Vector3.TransformNormal(Axes.Right, m);
        var y = Vector3.TransformNormal(Axes.Up, m);
        return (new Vector2(center.X, center.Y), new Vector2(x.X, x.Y), new Vector2(y.X, y.Y));
    }
}
