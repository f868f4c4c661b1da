namespace Quorvale.Engine.Physics;

/// <summary>A component that hears the contacts of its object's 3-D colliders.</summary>
public interface IContactListener3D
{
    void OnContact3D(Contact contact);
}
