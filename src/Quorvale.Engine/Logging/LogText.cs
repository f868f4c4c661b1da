using System.Text.RegularExpressions;

namespace Quorvale.Engine.Logging;

/// <summary>How a logged message reads in the console and the log file: no markup, and English beside Chinese-only texts.</summary>
/// <remarks>
/// Several of the shell's own lines are Chinese only (they are the texts the game's tools have always searched for),
/// and the shell's levelled logger wraps its lines in colour tags meant for a rich console. The message itself stays
/// as logged for listeners; only what a person reads in a terminal or a bug report is cleaned up here.
/// </remarks>
public static partial class LogText
{
    /// <summary>The most characters of one message the log keeps; a guest's text can be any length, a log line cannot.</summary>
    /// <remarks>Long enough for a full traceback or an exception's stack; a manifest line or a name past it is cut.</remarks>
    public const int MaxLength = 16 * 1024;

    // Longest first, so a phrase that contains a shorter one gets its own gloss.
    private static readonly (string Chinese, string English)[] Glossary =
    [
        ("有异步加载ab在执行，异步同步混用,不要加载到同一个ab，否则后果自负", "a background bundle load is running: do not load the same bundle both in the background and at once"),
        ("==========提示框按钮事件方法===========", "tip box button pressed"),
        ("需要下载文件数量:", "files to download"),
        ("下载文件数量:", "files being downloaded"),
        ("系统暂未开放", "this feature is not open yet"),
        ("当前时间：", "current time, seconds since 1970"),
        ("同名图片 : ", "duplicate picture name"),
        ("加载失败 : ", "loading failed"),
        ("显示动画", "show the animation"),
    ];

    /// <summary>The message cut to <see cref="MaxLength"/>, saying how much was left out, so no reader of the log ever meets an unbounded text.</summary>
    public static string Bounded(string message) =>
        message.Length <= MaxLength
            ? message
            : string.Concat(message.AsSpan(0, MaxLength), $"... ({message.Length - MaxLength} more characters not logged)");

    /// <summary>The message as the console and the log file show it.</summary>
    public static string ForReading(string message)
    {
        // Most lines carry no markup; the pattern is only run on those that may.
        var plain = message.Contains('<') ? Markup().Replace(message, "") : message;
        foreach (var (chinese, english) in Glossary)
        {
            if (plain.Contains(chinese, StringComparison.Ordinal))
            {
                return plain + " [" + english + "]";
            }
        }

        return plain;
    }

    // Linear in the text: a backtracking search would rescan to the end of the line after every "<color=" without a '>'.
    [GeneratedRegex("</?color(=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.NonBacktracking)]
    private static partial Regex Markup();
}
