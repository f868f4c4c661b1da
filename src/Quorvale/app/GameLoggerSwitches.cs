using Quorvale.Engine;

namespace Quorvale;

/// <summary>The levelled logger's switches, one set per application.</summary>
public sealed class GameLoggerSwitches
{
    /// <summary>The current application's values.</summary>
    public static GameLoggerSwitches Current => AppInstance.Current.Service(() => new GameLoggerSwitches());

    /// <summary>Master switch: when false nothing is logged anywhere.</summary>
    public bool WriteLog;

    /// <summary>Also append every logged line to the hourly log file.</summary>
    public bool WriteToFile;
}
