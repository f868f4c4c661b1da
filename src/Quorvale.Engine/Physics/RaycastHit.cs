using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider3D Collider, Vector3 Point, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
