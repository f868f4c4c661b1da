using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Input;

namespace Quorvale.Desktop.Scripting;

/// <summary>A list of taps, drags, keys and waits to play through the input system, read from a text file.</summary>
/// <remarks>
/// One step per line, each after the previous one: an optional delay ("0.5s" seconds or "30f" frames), then
/// <c>tap X Y</c> or <c>tap PATH</c> (the centre of an object found by the end of its path, e.g. Tiles/DemoTile),
/// <c>drag X1 Y1 X2 Y2 [DURATION]</c>, <c>key NAME</c>, or <c>wait "TEXT"</c> (until a log line contains TEXT).
/// Screen positions are window pixels from the top left. "#" starts a comment.
/// </remarks>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputStep> steps) => Steps = steps;

    public IReadOnlyList<InputStep> Steps { get; }

    /// <exception cref="FormatException">A line is not a step; the message names the file and the line.</exception>
    public static InputScript Load(string path) => Parse(File.ReadAllLines(path), Path.GetFileName(path));

    /// <exception cref="FormatException">A line is not a step; the message names the source and the line.</exception>
    public static InputScript Parse(IEnumerable<string> lines, string source)
    {
        var steps = new List<InputStep>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            try
            {
                var words = Words(StripComment(raw));
                if (words.Count > 0)
                {
                    steps.Add(Step(words));
                }
            }
            catch (FormatException ex)
            {
                throw new FormatException($"{source}:{number}: {ex.Message} (in \"{raw.Trim()}\")", ex);
            }
        }

        return new InputScript(steps);
    }

    private static InputStep Step(List<string> words)
    {
        var delay = Delay.None;
        if (Delay.TryParse(words[0], out var given))
        {
            delay = given;
            words.RemoveAt(0);
            if (words.Count == 0)
            {
                throw new FormatException("a delay needs a step after it");
            }
        }

        var verb = words[0].ToLowerInvariant();
        var args = words.Skip(1).ToList();
        return verb switch
        {
            "tap" when args.Count == 2 && TryNumber(args[0], out var x) && TryNumber(args[1], out var y) => new InputStep.TapAt(delay, new Vector2(x, y)),
            "tap" when args.Count == 1 => new InputStep.TapObject(delay, args[0]),
            "tap" => throw new FormatException("tap takes X Y or the path of an object"),
            "drag" when args.Count is 4 or 5 => new InputStep.Drag(delay, Point(args[0], args[1]), Point(args[2], args[3]), args.Count == 5 ? Duration(args[4]) : new Delay(0, 10)),
            "drag" => throw new FormatException("drag takes X1 Y1 X2 Y2 and an optional duration"),
            "key" when args.Count == 1 && Enum.TryParse<Key>(args[0], ignoreCase: true, out var key) => new InputStep.Press(delay, key),
            "key" => throw new FormatException($"key takes one of {string.Join(", ", Enum.GetNames<Key>())}"),
            "wait" when args.Count == 1 => new InputStep.WaitFor(delay, args[0]),
            "wait" => throw new FormatException("wait takes one quoted text"),
            _ => throw new FormatException($"unknown step '{words[0]}' (tap, drag, key or wait)"),
        };
    }

    private static Vector2 Point(string x, string y) =>
        TryNumber(x, out var px) && TryNumber(y, out var py) ? new Vector2(px, py) : throw new FormatException($"'{x} {y}' is not a position in pixels");

    private static Delay Duration(string text) =>
        Delay.TryParse(text, out var d) ? d : throw new FormatException($"'{text}' is not a duration (0.5s or 30f)");

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
            {
                quoted = !quoted;
            }
            else if (line[i] == '#' && !quoted)
            {
                return line[..i];
            }
        }

        return line;
    }

    private static List<string> Words(string line)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }

            if (line[i] == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw new FormatException("a quoted text is not closed");
                }

                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }

            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            words.Add(line[start..i]);
        }

        return words;
    }
}
