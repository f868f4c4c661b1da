namespace Quorvale.Engine.Physics;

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
