namespace Quorvale.Engine;

/// <summary>Whether a contact involves a trigger (any trigger collider) or two solid colliders.</summary>
public enum ContactKind
{
    Trigger,
    Collision,
}
