using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Physics;

/// <summary>One contact event as a receiving component sees it: its own collider and the other one.</summary>
public readonly record struct Contact(ContactPhase Phase, ContactKind Kind, Collider Collider, Collider Other)
{
    public SceneObject OtherObject => Other.SceneObject;
}
