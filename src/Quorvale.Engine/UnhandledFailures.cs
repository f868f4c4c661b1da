using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>The failures of one application that nothing in the program answers itself; the error panel shows what arrives here.</summary>
/// <remarks>
/// Where a failure comes from decides whether it lands here, never the level of a log line. Whatever answers a
/// failure itself (the update screen with its tips, the sub-game download and the server channel with their events,
/// the device services with their callbacks) only logs it; so do the error-level lines the game's tools look for.
/// What nothing answers (a script error no script caught, a script stopped for running too long, a panel whose
/// template is missing, a bundle the game asked for that does not open) is logged and reported here.
/// </remarks>
public sealed class UnhandledFailures
{
    /// <summary>Raised for each failure reported, on the thread that reported it, after its line was logged.</summary>
    public event Action<LogLine>? Reported;

    /// <summary>The failures of the current application.</summary>
    public static UnhandledFailures Current => AppInstance.Current.Service(static () => new UnhandledFailures());

    /// <summary>Logs the failure as an error line of <paramref name="category"/> and hands it to whoever shows failures.</summary>
    public static void Report(string message, string category = EngineLog.DefaultCategory)
    {
        var line = new LogLine(LogLevel.Error, LogText.Bounded(message), category);
        EngineLog.Write(line.Level, line.Message, line.Category);
        Current.Reported?.Invoke(line);
    }
}
