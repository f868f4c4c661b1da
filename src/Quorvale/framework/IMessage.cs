namespace Quorvale;

/// <summary>A named message with one body value, sent through the facade to views and commands.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; }
}
