namespace Quorvale.Engine;

/// <summary>Whether a contact involves a trigger (any trigger collider) or two solid colliders.</summary>
public enum ContactKind
{
    Trigger,
    Collision,
}

/// <summary>Where a contact stands: it began this step, it lasts, or it ended.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>One contact event as a receiving component sees it: its own collider and the other one.</summary>
public readonly record struct Contact(ContactPhase Phase, ContactKind Kind, Collider Collider, Collider Other)
{
    public SceneObject OtherObject => Other.SceneObject;
}
