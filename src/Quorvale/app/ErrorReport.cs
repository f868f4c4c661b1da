using System.Text.RegularExpressions;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale;

/// <summary>One failure of the running game, as the error overlay shows it: what went wrong, where in which script, and the traceback.</summary>
/// <param name="Message">The first line of the error, without the script position.</param>
/// <param name="Script">The script file the error points at, or null when it is not a script error.</param>
/// <param name="Line">The line in <paramref name="Script"/>, or 0.</param>
/// <param name="Traceback">The traceback lines, outermost last, empty when there is none.</param>
public sealed partial record ErrorReport(string Message, string? Script, int Line, IReadOnlyList<string> Traceback)
{
    /// <summary>Reads an error line of the log; the Lua host's lines carry the script position and the traceback.</summary>
    /// <remarks>Linear in the line, which is cut to the log's length first: a guest's text must not stall the frame that reads it.</remarks>
    public static ErrorReport FromLogLine(LogLine line)
    {
        var message = LogText.Bounded(line.Message);
        var text = message.StartsWith("[lua] ", StringComparison.Ordinal) ? message[6..] : message;
        var lines = text.Replace("\r", "").Split('\n');
        var traceStart = Array.FindIndex(lines, l => l.TrimStart().StartsWith("stack traceback:", StringComparison.Ordinal));
        var head = string.Join("\n", traceStart < 0 ? lines : lines[..traceStart]).Trim();
        var traceback = traceStart < 0 ? [] : lines[(traceStart + 1)..].Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        var position = ScriptPosition().Match(head, 0, Math.Min(head.Length, PositionSearch));
        return position.Success
            ? new ErrorReport(head, position.Groups[1].Value, int.Parse(position.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), traceback)
            : new ErrorReport(head, null, 0, traceback);
    }

    /// <summary>"file:line" when the error points at a script.</summary>
    public string? Where => Script is null ? null : $"{Script}:{Line}";

    /// <summary>How far into the message the script position is looked for; Lua puts it at the start.</summary>
    private const int PositionSearch = 2048;

    // A Lua position: a chunk name such as Logic/Hall, Logic/Hall.lua or [string "Logic/Hall"], a colon, a line number.
    // Linear in the text: with backtracking, a long run of name characters without a colon took time growing with its square.
    [GeneratedRegex(@"(?:\[string "")?([A-Za-z0-9_./\-]+?(?:\.lua)?)(?:""\])?:(\d+):", RegexOptions.NonBacktracking)]
    private static partial Regex ScriptPosition();
}
