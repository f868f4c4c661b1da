using Quorvale.Engine;

namespace Quorvale.Testing;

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

    /// <summary>True once a line containing <paramref name="text"/> was written (safe while lines still arrive).</summary>
    public bool Contains(string text)
    {
        lock (Lines)
        {
            return Lines.Any(line => line.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose() => EngineLog.LineWritten -= Add;

    private void Add(LogLine line)
    {
        lock (Lines)
        {
            Lines.Add(line);
        }
    }
}
