using System.Globalization;
using System.Text.Json;

namespace Quorvale.Engine.DeviceServices;

/// <summary>One value a simulated service reads from an answer (a receipt, a price, a failure reason), with what it must be.</summary>
public sealed record AnswerValue(string Name, AnswerValueKind Kind, IReadOnlyList<string> Choices)
{
    public static AnswerValue Text(string name) => new(name, AnswerValueKind.Text, []);

    public static AnswerValue Number(string name) => new(name, AnswerValueKind.Number, []);

    public static AnswerValue Integer(string name) => new(name, AnswerValueKind.Integer, []);

    public static AnswerValue Flag(string name) => new(name, AnswerValueKind.Flag, ["true", "false"]);

    public static AnswerValue OneOf(string name, params string[] choices) => new(name, AnswerValueKind.Choice, choices);

    /// <summary>A value naming one member of <typeparamref name="T"/> (by name; the services also take the number).</summary>
    public static AnswerValue OneOf<T>(string name) where T : struct, Enum => new(name, AnswerValueKind.Choice, Enum.GetNames<T>());

    /// <summary>The value as the service reads it (text as it stands, anything else as its JSON), or why it does not fit.</summary>
    public bool TryRead(JsonElement value, out string text, out string reason)
    {
        text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        reason = Kind switch
        {
            AnswerValueKind.Text => "",
            AnswerValueKind.Number => decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? "" : "a number",
            AnswerValueKind.Integer => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? "" : "a whole number",
            AnswerValueKind.Flag => text is "true" or "false" ? "" : "true or false",
            _ => Choices.Contains(text, StringComparer.Ordinal) || IsNumberOfEnum(text) ? "" : "one of " + string.Join(", ", Choices),
        };
        if (reason.Length == 0)
        {
            return true;
        }

        reason = $"\"{Name}\" is {(value.ValueKind == JsonValueKind.String ? "\"" + text + "\"" : text)}; it must be {reason}";
        return false;
    }

    // Enumeration values may be given by number as well (0 for the first name, and so on).
    private bool IsNumberOfEnum(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < Choices.Count && Choices.All(c => !char.IsDigit(c[0]));
}
