namespace Quorvale;

/// <summary>Where a background bundle load task stands; <see cref="None"/> and <see cref="Todo"/> are the same queued state.</summary>
public enum LoadTaskStatus
{
    None = 0,
    Todo = 0,
    Doing = 1,
    Done = 2,
    Error = 3,
}
