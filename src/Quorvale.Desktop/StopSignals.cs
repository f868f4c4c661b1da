using System.Runtime.InteropServices;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>Turns Ctrl+C and SIGTERM into a clean stop of the frame loop, with the exit code a shell expects (130, 143).</summary>
/// <remarks>
/// A script stuck in a loop is stopped by the first signal too (see <see cref="RunLimits.Stopping"/>); a second
/// signal while the first stop is still under way ends the process at once, with the same code.
/// </remarks>
internal sealed class StopSignals : IDisposable
{
    private readonly RunLimits limits;
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;

    public StopSignals(RunLimits limits)
    {
        this.limits = limits;
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, ExitCodes.Interrupted, "Ctrl+C"));
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, ExitCodes.Terminated, "SIGTERM"));
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    private void Stop(PosixSignalContext context, int exitCode, string name)
    {
        context.Cancel = true;
        if (limits.StopCode is not null)
        {
            EngineLog.Warning($"{name} again: ending at once.");
            Environment.Exit(exitCode);
        }

        EngineLog.Info($"{name}: stopping.");
        limits.Stop(exitCode, $"{name} received");
    }
}
