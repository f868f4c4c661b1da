using Quorvale.Engine;
using Quorvale.Lua.Watchdog;

namespace Quorvale.Desktop;

/// <summary>
/// Makes a stop request end the run even while a script is stuck: the running Lua call is stopped at once, and a
/// run that still has not ended <see cref="GraceSeconds"/> later (a script stuck inside a C function, where no check
/// reaches) ends the process with the run's exit code.
/// </summary>
internal sealed class StopGrace : IDisposable
{
    public const double GraceSeconds = 10;

    private readonly RunLimits limits;
    private System.Threading.Timer? timer;

    public StopGrace(RunLimits limits)
    {
        this.limits = limits;
        limits.Stopping += OnStopping;
    }

    public void Dispose()
    {
        limits.Stopping -= OnStopping;
        Interlocked.Exchange(ref timer, null)?.Dispose();
    }

    private void OnStopping(string why)
    {
        LuaWatchdog.InterruptAll(why);
        var grace = new System.Threading.Timer(_ => EndNow(why), null, TimeSpan.FromSeconds(GraceSeconds), Timeout.InfiniteTimeSpan);
        Interlocked.Exchange(ref timer, grace)?.Dispose();
    }

    private void EndNow(string why)
    {
        var code = limits.ExitCode;
        EngineLog.Error($"The run did not end within {GraceSeconds} s of the stop ({why}): ending at once (exit code {code}).");
        Environment.Exit(code);
    }
}
