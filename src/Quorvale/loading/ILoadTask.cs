namespace Quorvale;

/// <summary>A background bundle load task as a bundle group sees it: done or not yet.</summary>
public interface ILoadTask
{
    /// <summary>True once the task's status is done.</summary>
    bool IsDone { get; }
}
