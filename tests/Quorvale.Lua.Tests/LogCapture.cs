/*
 * Subscribes to the engine log on creation and unsubscribes on disposal, so that tests can assert
 * on the messages in between.
 */
using Quorvale.Engine;

namespace Quorvale.Lua.Tests;

/// <summary>Collects the engine log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Add;
    }

    public List<LogLine> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose() => EngineLog.LineWritten -= Add;

    private void Add(LogLine line)
    {
        // Adding under a lock keeps the list intact when several threads log at once.
        lock (Lines)
        {
            Lines.Add(line);
        }
    }
}
