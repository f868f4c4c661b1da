/*
 * Turns one JSON entry of a scenario's message list into a ScenarioMessage, or throws
 * InvalidDataException at the first rule it breaks. Read first settles which of three forms the
 * entry has, since the form decides which properties are allowed, then builds the message, then
 * works out when it is sent. The helpers share no changing state. What they return is plain
 * strings and numbers, so the result stays usable after DeviceScenario.Parse disposes the JSON
 * document.
 */
using System.Text.Json;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// Reads one entry of a scenario's "messages": <c>{"send": "PayThirdRequestBack", "text": "..."}</c>,
/// <c>{"push": "token", "token": "..."}</c> or <c>{"push": "opened", "from": "...", "data": {...}}</c>, each with
/// "at" (seconds), or "after" (a call's key) and "delay" (seconds), or neither (sent from the overlay).
/// </summary>
internal static class ScenarioMessages
{
    /// <summary>
    /// Property names each form accepts, keyed by the form Read picks: "send" itself, or the value
    /// of "push". A new property must be listed here as well as read below, or Read refuses it as
    /// stray.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
    {
        ["send"] = ["send", "text", "at", "after", "delay"],
        ["token"] = ["push", "token", "at", "after", "delay"],
        ["opened"] = ["push", "from", "data", "at", "after", "delay"],
    };

    public static ScenarioMessage Read(JsonElement entry, string where, DeviceSchema schema, string source)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw Refused(source, where, "is not an object with \"send\" or \"push\"");
        }

        // "send" wins when both are present; "push" is then refused as stray, because the "send"
        // form does not list it.
        var form = entry.TryGetProperty("send", out _) ? "send"
            : entry.TryGetProperty("push", out var push) && push.ValueKind == JsonValueKind.String && push.GetString() is "token" or "opened" ? push.GetString()!
            : throw Refused(source, where, "needs \"send\" (a receiver method) or \"push\" (\"token\" or \"opened\")");
        if (entry.EnumerateObject().Select(p => p.Name).FirstOrDefault(n => !Allowed[form].Contains(n)) is { } stray)
        {
            throw Refused(source, where, $"has \"{stray}\"; this message takes {string.Join(", ", Allowed[form].Select(n => "\"" + n + "\""))}");
        }

        var message = form switch
        {
            "send" => Native(entry, where, schema, source),
            "token" => DeviceMessage.Token(Text(entry, "token", where, source) ?? throw Refused(source, where, "needs \"token\", the new token")),
            _ => DeviceMessage.Opened(Text(entry, "from", where, source) ?? throw Refused(source, where, "needs \"from\", the sender"), Data(entry, where, source)),
        };

        double? at = entry.TryGetProperty("at", out var atValue) ? Seconds(atValue, "at", where, source) : null;
        string? after = null;
        if (entry.TryGetProperty("after", out var afterValue))
        {
            // The key must be one the schema knows, so a misspelt call is refused on reading
            // instead of leaving a message that is never sent. A JSON null is refused too.
            after = afterValue.ValueKind == JsonValueKind.String && schema.Call(afterValue.GetString()!) is not null
                ? afterValue.GetString()
                : throw Refused(source, where, $"is sent after {afterValue.GetRawText()}, a call no simulated service makes");
        }

        if (at is not null && after is not null)
        {
            throw Refused(source, where, "has both \"at\" and \"after\"; give one");
        }

        var delay = entry.TryGetProperty("delay", out var delayValue) ? Seconds(delayValue, "delay", where, source) : 0;
        // Tests for the property, not its value, so even "delay": 0 is refused when there is no
        // "after", including beside "at".
        if (after is null && entry.TryGetProperty("delay", out _))
        {
            throw Refused(source, where, "has \"delay\" without \"after\"");
        }

        return new ScenarioMessage(message, at, after, delay);
    }

    private static DeviceMessage Native(JsonElement entry, string where, DeviceSchema schema, string source)
    {
        var receiver = Text(entry, "send", where, source);
        if (receiver is null || !schema.Receivers.Contains(receiver, StringComparer.Ordinal))
        {
            throw Refused(source, where, $"sends to \"{receiver}\", which is not a receiver method of the native side's messages");
        }

        // A missing "text" sends an empty string, while an explicit null sends null.
        return DeviceMessage.Native(receiver, entry.TryGetProperty("text", out _) ? Text(entry, "text", where, source) : "");
    }

    /// <summary>
    /// Gives null both for a missing property and for a JSON null, so callers that need the text
    /// refuse either with one check.
    /// </summary>
    private static string? Text(JsonElement entry, string name, string where, string source)
    {
        if (!entry.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Refused(source, where, $"has \"{name}\" {value.GetRawText()}; it must be text");
    }

    private static IReadOnlyDictionary<string, string> Data(JsonElement entry, string where, string source)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!entry.TryGetProperty("data", out var value))
        {
            return data;
        }

        if (value.ValueKind != JsonValueKind.Object || value.EnumerateObject().Any(p => p.Value.ValueKind != JsonValueKind.String))
        {
            throw Refused(source, where, "has \"data\" that is not an object of texts");
        }

        // The indexer lets the last of two equal names win, where Add would throw.
        foreach (var property in value.EnumerateObject())
        {
            data[property.Name] = property.Value.GetString()!;
        }

        return data;
    }

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on anything but a number. Zero passes;
    /// a negative number, or one too large for a finite double, is refused.
    /// </summary>
    private static double Seconds(JsonElement value, string name, string where, string source) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? seconds
            : throw Refused(source, where, $"has \"{name}\" {value.GetRawText()}; it must be 0 or more seconds");

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in a throw expression.
    /// Reasons carry no full stop, as DeviceScenario.Refused adds it.
    /// </summary>
    private static InvalidDataException Refused(string source, string where, string reason) =>
        DeviceScenario.Refused(source, $"{where} {reason}");
}
