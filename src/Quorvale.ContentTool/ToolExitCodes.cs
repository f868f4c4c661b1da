namespace Quorvale.ContentTool;

/// <summary>The content tool's exit codes, as CI scripts read them.</summary>
public static class ToolExitCodes
{
    public const int Success = 0;

    /// <summary>The content is at fault: a build error, a manifest line that does not match, a name that cannot be used.</summary>
    public const int ContentFault = 1;

    /// <summary>The command line was wrong: unknown command or option, a bad value.</summary>
    public const int UsageError = 2;

    /// <summary>The machine is at fault: a folder that cannot be written or read, a port that is taken.</summary>
    public const int EnvironmentFault = 3;

    /// <summary>The storage a publish goes to refused it: credentials it does not accept, a missing bucket, a refused or failed request.</summary>
    public const int StorageFault = 4;

    /// <summary>Stopped by Ctrl+C (or SIGTERM) before it finished; what was done stays done.</summary>
    public const int Interrupted = 130;
}
