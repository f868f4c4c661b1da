using System.Diagnostics;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>Writes one log line once the first frame is drawn, with the time since the process started, so a slow start shows.</summary>
/// <remarks>Added after the window's drawing stage, so its present runs once the frame is on the screen.</remarks>
internal sealed class FirstFrameLog : IFrameStage
{
    /// <summary>The start of the line, for tools that wait for it.</summary>
    public const string Text = "First frame drawn";

    private bool written;

    public void BeginFrame(Engine.Engine engine)
    {
    }

    public void Present(Engine.Engine engine)
    {
        if (written)
        {
            return;
        }

        written = true;
        using var process = Process.GetCurrentProcess();
        EngineLog.Info($"{Text} {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after the program started.");
    }
}
