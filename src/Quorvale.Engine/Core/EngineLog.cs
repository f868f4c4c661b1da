namespace Quorvale.Engine;

/// <summary>Severity of an engine console line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the engine console.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>The engine's console log: every line goes to standard output and to any listeners.</summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static TextWriter? consoleOverride;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>When false, lines only reach listeners (tests keep the console quiet this way).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Redirects console output (null restores standard output).</summary>
    public static void SetConsole(TextWriter? writer)
    {
        lock (Gate)
        {
            consoleOverride = writer;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            var prefix = level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "[info] ",
            };
            lock (Gate)
            {
                var writer = consoleOverride ?? Console.Out;
                writer.WriteLine(prefix + message);
                writer.Flush();
            }
        }

        LineWritten?.Invoke(new LogLine(level, message));
    }
}
