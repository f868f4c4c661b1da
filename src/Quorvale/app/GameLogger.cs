using System.Globalization;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The shell's levelled logger: colour-tagged console lines and an optional hourly log file, off until switched on.</summary>
public static class GameLogger
{
    /// <summary>Master switch: when false nothing is logged anywhere.</summary>
    public static bool WriteLog { get => GameLoggerSwitches.Current.WriteLog; set => GameLoggerSwitches.Current.WriteLog = value; }

    /// <summary>Also append every logged line to the hourly log file.</summary>
    public static bool WriteToFile { get => GameLoggerSwitches.Current.WriteToFile; set => GameLoggerSwitches.Current.WriteToFile = value; }

    // Read per use: tests and restarts bring a new engine with its own data folder.
    private static string? mLogPath => Engine.Engine.CurrentOrNull is { } engine ? engine.Device.PersistentDataFolder + "/" : null;

    public static void Log(string msg) =>
        Emit(LogLevel.Info, "white", msg + "--[" + Now() + "][DBG]");

    public static void LogWarning(string msg) =>
        Emit(LogLevel.Warning, "yellow", "[" + Now() + "][WRN]--" + msg);

    public static void LogError(string msg) =>
        Emit(LogLevel.Error, "red", "[" + Now() + "][ERR]--" + msg);

    /// <summary>Appends one line to the current hour's log file when file logging is on.</summary>
    public static void Write2File(string str)
    {
        if (!WriteToFile)
        {
            return;
        }

        try
        {
            var folder = mLogPath;
            if (folder is null)
            {
                return;
            }

            var now = DateTime.Now;
            var file = string.Format(CultureInfo.InvariantCulture, "{0}/Log_{1}_{2}_{3}_{4}.log", folder, now.Year, now.Month, now.Day, now.Hour);
            File.AppendAllText(file, str + Environment.NewLine);
        }
        catch (Exception)
        {
            // Logging must never fail the code that logs.
        }
    }

    private static void Emit(LogLevel level, string colour, string line)
    {
        if (!WriteLog)
        {
            return;
        }

        try
        {
            EngineLog.Write(level, "<color=" + colour + ">[" + line + "</color>");
            Write2File(line);
        }
        catch (Exception)
        {
            // Logging must never fail the code that logs (a throwing log listener included).
        }
    }

    private static string Now() => DateTime.Now.ToString(CultureInfo.CurrentCulture);
}
