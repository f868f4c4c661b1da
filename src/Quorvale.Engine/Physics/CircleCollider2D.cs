namespace Quorvale.Engine.Physics;

/// <summary>A circle collider; its radius grows with the larger of the object's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape2D WorldShape()
    {
        var (center, x, y) = Placement();
        return Shape2D.Circle(center, MathF.Abs(Radius) * MathF.Max(x.Length(), y.Length()));
    }
}
