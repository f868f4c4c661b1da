namespace Quorvale;

/// <summary>A command the facade runs when a message of its name is sent.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
