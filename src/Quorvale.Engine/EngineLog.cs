using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>Shortcuts to the current application's log (<see cref="AppInstance.Log"/>), for code that holds no engine.</summary>
public static class EngineLog
{
    /// <summary>The category of lines that name none.</summary>
    public const string DefaultCategory = "Quorvale";

    /// <summary>The log of the current application.</summary>
    public static LogHub Current => AppInstance.Current.Log;

    /// <summary>Raised for every line of the current application, on the thread that logged it.</summary>
    public static event Action<LogLine>? LineWritten
    {
        add => Current.LineWritten += value;
        remove => Current.LineWritten -= value;
    }

    /// <summary>When false, lines only reach listeners and the other providers (tests keep the console quiet this way).</summary>
    public static bool WriteToConsole
    {
        get => Current.WriteToConsole;
        set => Current.WriteToConsole = value;
    }

    /// <summary>The lowest level the console shows (debug lines go to the run's log file only, by default).</summary>
    public static LogLevel ConsoleLevel
    {
        get => Current.ConsoleLevel;
        set => Current.ConsoleLevel = value;
    }

    /// <summary>Redirects console output (null restores standard output).</summary>
    public static void SetConsole(TextWriter? writer) => Current.SetConsole(writer);

    /// <summary>Adds a provider behind the current application's log; disposing the result removes and disposes it.</summary>
    public static IDisposable AddProvider(Microsoft.Extensions.Logging.ILoggerProvider provider) => Current.AddProvider(provider);

    public static void Debug(string message, string category = DefaultCategory) => Write(LogLevel.Debug, message, category);

    public static void Info(string message, string category = DefaultCategory) => Write(LogLevel.Info, message, category);

    public static void Warning(string message, string category = DefaultCategory) => Write(LogLevel.Warning, message, category);

    public static void Error(string message, string category = DefaultCategory) => Write(LogLevel.Error, message, category);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public static void Write(LogLevel level, string message, string category = DefaultCategory) => Current.Write(level, message, category);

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
}
