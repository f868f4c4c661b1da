using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Physics;

/// <summary>A shape on a scene object whose overlaps with others raise contact events on the fixed step.</summary>
/// <remarks>Colliders carry no bodies: solid contacts are reported, not resolved.</remarks>
public abstract class Collider : Component
{
    private protected Collider()
    {
    }

    /// <summary>A trigger reports trigger contacts; two solid colliders report collision contacts.</summary>
    public bool IsTrigger { get; set; }

    internal abstract bool IsFlat { get; }

    protected override void OnEnabled() => World.Engine.Contacts.Register(this);

    protected override void OnDisabled() => World.Engine.Contacts.Unregister(this);

    /// <summary>True when the two shapes overlap or touch now; colliders of different dimensions never do.</summary>
    public abstract bool Overlaps(Collider other);
}
