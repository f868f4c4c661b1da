namespace Quorvale;

/// <summary>The manager registered as "ThreadManager" at start-up so the facade and scripts find the name; it has no work of its own.</summary>
public sealed class ThreadManager : Manager
{
}
