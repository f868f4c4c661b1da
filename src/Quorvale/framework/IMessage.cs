namespace Quorvale;

/// <summary>A named message with one body value, sent through the facade to views and commands.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; }
}

/// <summary>The message the facade hands to views and commands.</summary>
public sealed record Message(string Name, object? Body) : IMessage;

/// <summary>A command the facade runs when a message of its name is sent.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
