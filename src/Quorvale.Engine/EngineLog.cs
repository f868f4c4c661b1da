using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>The engine's log: every line goes through the logging providers (console, run file) and to any listeners.</summary>
/// <remarks>
/// The providers sit behind one logger factory; the console one is always there, a run's log file is added with
/// <see cref="AddProvider"/>. Listeners see the message exactly as it was logged; the providers write it without
/// markup and with an English gloss beside texts that are Chinese only.
/// </remarks>
public static class EngineLog
{
    /// <summary>The category of lines that name none.</summary>
    public const string DefaultCategory = "Quorvale";

    private static readonly object Gate = new();
    private static readonly ConsoleLogProvider ConsoleProvider = new();
    private static readonly List<ILoggerProvider> Providers = [ConsoleProvider];
    private static readonly ConcurrentDictionary<string, ILogger> Loggers = new();
    private static ILoggerFactory factory = BuildFactory();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>When false, lines only reach listeners and the other providers (tests keep the console quiet this way).</summary>
    public static bool WriteToConsole
    {
        get => ConsoleProvider.Enabled;
        set => ConsoleProvider.Enabled = value;
    }

    /// <summary>The lowest level the console shows (debug lines go to the run's log file only, by default).</summary>
    public static LogLevel ConsoleLevel
    {
        get => ConsoleProvider.MinimumLevel;
        set => ConsoleProvider.MinimumLevel = value;
    }

    /// <summary>Redirects console output (null restores standard output).</summary>
    public static void SetConsole(TextWriter? writer) => ConsoleProvider.Writer = writer;

    /// <summary>Adds a provider behind the log; disposing the result removes and disposes it.</summary>
    public static IDisposable AddProvider(ILoggerProvider provider)
    {
        lock (Gate)
        {
            Providers.Add(provider);
            Rebuild();
        }

        return new Removal(provider);
    }

    public static void Debug(string message, string category = DefaultCategory) => Write(LogLevel.Debug, message, category);

    public static void Info(string message, string category = DefaultCategory) => Write(LogLevel.Info, message, category);

    public static void Warning(string message, string category = DefaultCategory) => Write(LogLevel.Warning, message, category);

    public static void Error(string message, string category = DefaultCategory) => Write(LogLevel.Error, message, category);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public static void Write(LogLevel level, string message, string category = DefaultCategory)
    {
        var logger = Loggers.GetOrAdd(category, name => factory.CreateLogger(name));
        logger.Log(ToProviderLevel(level), default, message, null, static (text, _) => text);
        LineWritten?.Invoke(new LogLine(level, message, category));
    }

    internal static Microsoft.Extensions.Logging.LogLevel ToProviderLevel(LogLevel level) => level switch
    {
        LogLevel.Debug => Microsoft.Extensions.Logging.LogLevel.Debug,
        LogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
        LogLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
        _ => Microsoft.Extensions.Logging.LogLevel.Information,
    };

    internal static LogLevel FromProviderLevel(Microsoft.Extensions.Logging.LogLevel level) => level switch
    {
        <= Microsoft.Extensions.Logging.LogLevel.Debug => LogLevel.Debug,
        Microsoft.Extensions.Logging.LogLevel.Information => LogLevel.Info,
        Microsoft.Extensions.Logging.LogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    private static ILoggerFactory BuildFactory()
    {
        var providers = Providers.ToArray();
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);
            foreach (var provider in providers)
            {
                builder.AddProvider(provider);
            }
        });
    }

    private static void Rebuild()
    {
        // The factory does not own the providers (they outlive a rebuild), so the old one is only dropped.
        factory = BuildFactory();
        Loggers.Clear();
    }

    private sealed class Removal(ILoggerProvider provider) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 1)
            {
                return;
            }

            lock (Gate)
            {
                Providers.Remove(provider);
                Rebuild();
            }

            provider.Dispose();
        }
    }
}
