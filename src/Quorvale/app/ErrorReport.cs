using System.Text.RegularExpressions;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>One failure of the running game, as the error overlay shows it: what went wrong, where in which script, and the traceback.</summary>
/// <param name="Message">The first line of the error, without the script position.</param>
/// <param name="Script">The script file the error points at, or null when it is not a script error.</param>
/// <param name="Line">The line in <paramref name="Script"/>, or 0.</param>
/// <param name="Traceback">The traceback lines, outermost last, empty when there is none.</param>
public sealed partial record ErrorReport(string Message, string? Script, int Line, IReadOnlyList<string> Traceback)
{
    /// <summary>Reads an error line of the log; the Lua host's lines carry the script position and the traceback.</summary>
    public static ErrorReport FromLogLine(LogLine line)
    {
        var text = line.Message.StartsWith("[lua] ", StringComparison.Ordinal) ? line.Message[6..] : line.Message;
        var lines = text.Replace("\r", "").Split('\n');
        var traceStart = Array.FindIndex(lines, l => l.TrimStart().StartsWith("stack traceback:", StringComparison.Ordinal));
        var head = string.Join("\n", traceStart < 0 ? lines : lines[..traceStart]).Trim();
        var traceback = traceStart < 0 ? [] : lines[(traceStart + 1)..].Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        var position = ScriptPosition().Match(head);
        return position.Success
            ? new ErrorReport(head, position.Groups[1].Value, int.Parse(position.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), traceback)
            : new ErrorReport(head, null, 0, traceback);
    }

    /// <summary>"file:line" when the error points at a script.</summary>
    public string? Where => Script is null ? null : $"{Script}:{Line}";

    // A Lua position: a chunk name such as Logic/Hall, Logic/Hall.lua or [string "Logic/Hall"], a colon, a line number.
    [GeneratedRegex(@"(?:\[string "")?([A-Za-z0-9_./\-]+?(?:\.lua)?)(?:""\])?:(\d+):")]
    private static partial Regex ScriptPosition();
}
