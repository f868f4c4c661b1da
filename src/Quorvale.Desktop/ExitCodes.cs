namespace Quorvale.Desktop;

/// <summary>The desktop program's exit codes, as scripts and CI read them.</summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked: the window was closed, the frame count or the awaited text was reached.</summary>
    public const int Success = 0;

    /// <summary>The program could not start: the content, the settings or the data folder is wrong (the log says which).</summary>
    public const int StartFailed = 1;

    /// <summary>The command line was wrong (unknown option, bad value), or there is no display to open the window on.</summary>
    public const int UsageOrNoDisplay = 2;

    /// <summary>A time-out ended a run that waited (--until) for a log text it never saw.</summary>
    public const int AwaitedTextMissing = 3;

    /// <summary>Stopped by Ctrl+C (SIGINT).</summary>
    public const int Interrupted = 130;

    /// <summary>Stopped by SIGTERM.</summary>
    public const int Terminated = 143;
}
