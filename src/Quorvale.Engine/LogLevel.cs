namespace Quorvale.Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
