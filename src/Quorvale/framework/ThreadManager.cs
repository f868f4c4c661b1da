namespace Quorvale;

/// <summary>Runs work off the main thread for scripts and hands results back.</summary>
public sealed class ThreadManager : Manager
{
}
