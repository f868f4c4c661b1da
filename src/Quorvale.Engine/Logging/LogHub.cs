using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorvale.Engine.Logging;

/// <summary>One application's log: every line goes through its logging providers (console, run file) and to its listeners.</summary>
/// <remarks>
/// The providers sit behind one logger factory; the console one is always there, a run's log file is added with
/// <see cref="AddProvider"/>. Listeners see the message exactly as it was logged; the providers write it without
/// markup and with an English gloss beside texts that are Chinese only.
/// </remarks>
public sealed class LogHub
{
    private readonly object gate = new();
    private readonly ConsoleLogProvider consoleProvider = new();
    private readonly List<ILoggerProvider> providers;
    private readonly ConcurrentDictionary<string, ILogger> loggers = new();
    private ILoggerFactory factory;

    public LogHub()
    {
        providers = [consoleProvider];
        factory = BuildFactory();
    }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>When false, lines only reach listeners and the other providers (tests keep the console quiet this way).</summary>
    public bool WriteToConsole
    {
        get => consoleProvider.Enabled;
        set => consoleProvider.Enabled = value;
    }

    /// <summary>The lowest level the console shows (debug lines go to the run's log file only, by default).</summary>
    public LogLevel ConsoleLevel
    {
        get => consoleProvider.MinimumLevel;
        set => consoleProvider.MinimumLevel = value;
    }

    /// <summary>Redirects console output (null restores standard output).</summary>
    public void SetConsole(TextWriter? writer) => consoleProvider.Writer = writer;

    /// <summary>Adds a provider behind the log; disposing the result removes and disposes it.</summary>
    public IDisposable AddProvider(ILoggerProvider provider)
    {
        lock (gate)
        {
            providers.Add(provider);
            Rebuild();
        }

        return new Removal(this, provider);
    }

    /// <summary>Writes one line; a message longer than <see cref="LogText.MaxLength"/> is cut first, for providers and listeners alike.</summary>
    public void Write(LogLevel level, string message, string category = EngineLog.DefaultCategory)
    {
        message = LogText.Bounded(message);
        var logger = loggers.GetOrAdd(category, static (name, made) => made.CreateLogger(name), factory);
        logger.Log(EngineLog.ToProviderLevel(level), default, message, null, static (text, _) => text);
        LineWritten?.Invoke(new LogLine(level, message, category));
    }

    // The factory is made directly rather than through LoggerFactory.Create, which builds a service container
    // first: that alone took a fifth of the program's start before its window opened.
    private ILoggerFactory BuildFactory() =>
        new LoggerFactory(providers.ToArray(), new LoggerFilterOptions { MinLevel = Microsoft.Extensions.Logging.LogLevel.Trace });

    private void Rebuild()
    {
        // The factory does not own the providers (they outlive a rebuild), so the old one is only dropped.
        factory = BuildFactory();
        loggers.Clear();
    }

    private sealed class Removal(LogHub hub, ILoggerProvider provider) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 1)
            {
                return;
            }

            lock (hub.gate)
            {
                hub.providers.Remove(provider);
                hub.Rebuild();
            }

            provider.Dispose();
        }
    }
}
