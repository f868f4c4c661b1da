namespace Quorvale;

/// <summary>Base of components that receive facade messages.</summary>
public abstract class View : Base
{
    /// <summary>Handles one message of a name the view registered for.</summary>
    public virtual void OnMessage(IMessage message)
    {
    }

    protected override void OnDestroyed()
    {
        facade.RemoveView(this);
    }
}
