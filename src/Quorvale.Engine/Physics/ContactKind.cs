namespace Quorvale.Engine.Physics;

/// <summary>Whether a contact involves a trigger (any trigger collider) or two solid colliders.</summary>
public enum ContactKind
{
    Trigger,
    Collision,
}
