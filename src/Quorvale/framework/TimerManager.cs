namespace Quorvale;

/// <summary>The framework's timer manager, registered as "TimeManager".</summary>
public sealed class TimerManager : Manager
{
}
