namespace Quorvale;

/// <summary>The message the facade hands to views and commands.</summary>
public sealed record Message(string Name, object? Body) : IMessage;
