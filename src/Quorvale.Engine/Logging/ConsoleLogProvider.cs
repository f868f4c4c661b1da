using Microsoft.Extensions.Logging;

namespace Quorvale.Engine.Logging;

/// <summary>Writes log lines to the console as "[level] message", at once and in order, so scripts can follow a run line by line.</summary>
public sealed class ConsoleLogProvider : ILoggerProvider
{
    private readonly object gate = new();
    private volatile TextWriter? writer;

    /// <summary>When false nothing is written.</summary>
    public bool Enabled { get; set; } = true;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Where lines go; standard output when null.</summary>
    public TextWriter? Writer
    {
        get => writer;
        set => writer = value;
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(this);

    public void Dispose()
    {
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    private void Write(LogLevel level, string message)
    {
        if (!Enabled || level < MinimumLevel)
        {
            return;
        }

        lock (gate)
        {
            try
            {
                var target = writer ?? Console.Out;
                target.WriteLine(Prefix(level) + LogText.ForReading(message));
                target.Flush();
            }
            catch (IOException)
            {
                // A console that went away (a closed pipe) must not stop the game; the run's file still has the line.
            }
        }
    }

    private sealed class LineLogger(ConsoleLogProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) =>
            provider.Enabled && EngineLog.FromProviderLevel(logLevel) >= provider.MinimumLevel;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            provider.Write(EngineLog.FromProviderLevel(logLevel), formatter(state, exception));
    }
}
