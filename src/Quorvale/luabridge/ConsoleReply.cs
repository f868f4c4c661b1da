namespace Quorvale;

/// <summary>The console's answer to one line: what it printed, then its values or its error.</summary>
/// <param name="Printed">Lines the line printed while it ran, in order.</param>
/// <param name="Result">The values, tab-separated, when the line ran (empty for a statement).</param>
/// <param name="Error">Why the line did not compile or run, with its traceback, when it failed.</param>
public sealed record ConsoleReply(IReadOnlyList<string> Printed, string? Result, string? Error)
{
    /// <summary>The answer as a terminal shows it: printed lines, then "= values" or "error: ...".</summary>
    public IEnumerable<string> Lines()
    {
        foreach (var line in Printed)
        {
            yield return line;
        }

        if (Error is not null)
        {
            yield return "error: " + Error;
        }
        else if (!string.IsNullOrEmpty(Result))
        {
            yield return "= " + Result;
        }
    }
}
