namespace Quorvale.Engine.Physics;

/// <summary>A component that hears the flat contacts of its object's 2-D colliders.</summary>
public interface IContactListener2D
{
    void OnContact2D(Contact contact);
}
