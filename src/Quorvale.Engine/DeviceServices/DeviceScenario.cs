using System.Globalization;
using System.Text.Json;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// What a simulated device does without a tester, read from a JSON file and checked whole against the services' schema
/// when it is read:
/// <c>{"answers": {"Store.InitiatePurchase": ["cancel", {"answer": "success", "after": 2}], "*": "success"},
/// "messages": [{"send": "PayThirdRequestBack", "text": "paid", "at": 5}, {"push": "token", "token": "t", "after": "Store.Initialize"}]}</c>.
/// A list of answers is used in order and its last entry stays for later calls; "*" answers every call no key names;
/// "pending" leaves a call to the tester even where the device would answer by itself.
/// </summary>
public sealed class DeviceScenario
{
    private static readonly string[] Parts = ["answers", "messages"];

    private readonly Dictionary<string, List<DeviceAnswer?>> answers;
    private readonly Dictionary<string, DeviceAnswer[]> written;

    private DeviceScenario(Dictionary<string, List<DeviceAnswer?>> answers, IReadOnlyList<ScenarioMessage> messages)
    {
        this.answers = answers;
        written = answers.ToDictionary(a => a.Key, a => a.Value.OfType<DeviceAnswer>().ToArray(), StringComparer.Ordinal);
        Messages = messages;
    }

    /// <summary>A scenario that answers nothing and sends nothing: every call waits for the tester.</summary>
    public static DeviceScenario Empty => new(new Dictionary<string, List<DeviceAnswer?>>(), []);

    /// <summary>The messages the native side sends by itself, in the file's order.</summary>
    public IReadOnlyList<ScenarioMessage> Messages { get; }

    /// <summary>Reads and checks a scenario file.</summary>
    /// <exception cref="InvalidDataException">The file is missing or is not a scenario the services can follow; the message names the file, the key and the reason.</exception>
    public static DeviceScenario Load(string path, DeviceSchema schema)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The device scenario {path} cannot be read: {ex.Message}", ex);
        }

        return Parse(text, path, schema);
    }

    /// <exception cref="InvalidDataException">The text is not a scenario the services can follow.</exception>
    public static DeviceScenario Parse(string json, string source, DeviceSchema schema)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The device scenario {source} is not valid JSON: {ex.Message}", ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !Parts.Any(p => root.TryGetProperty(p, out _)))
            {
                throw Refused(source, "needs an object \"answers\" mapping \"Service.Method\" to answers, or a list \"messages\"");
            }

            if (root.EnumerateObject().Select(p => p.Name).FirstOrDefault(n => !Parts.Contains(n)) is { } stray)
            {
                throw Refused(source, $"has \"{stray}\", which is not a part of a scenario (only \"answers\" and \"messages\")");
            }

            var table = new Dictionary<string, List<DeviceAnswer?>>(StringComparer.Ordinal);
            if (root.TryGetProperty("answers", out var answerList))
            {
                if (answerList.ValueKind != JsonValueKind.Object)
                {
                    throw Refused(source, "needs an object \"answers\" mapping \"Service.Method\" to answers");
                }

                foreach (var entry in answerList.EnumerateObject())
                {
                    table[entry.Name] = ReadAnswers(entry, schema, source);
                }
            }

            var messages = new List<ScenarioMessage>();
            if (root.TryGetProperty("messages", out var messageList))
            {
                if (messageList.ValueKind != JsonValueKind.Array)
                {
                    throw Refused(source, "needs a list \"messages\"");
                }

                var index = 0;
                foreach (var message in messageList.EnumerateArray())
                {
                    messages.Add(ScenarioMessages.Read(message, $"\"messages\"[{index++}]", schema, source));
                }
            }

            return new DeviceScenario(table, messages);
        }
    }

    /// <summary>
    /// True when the scenario speaks for the call: then <paramref name="answer"/> is its next answer, or none when it
    /// leaves the call pending.
    /// </summary>
    public bool TryNext(string key, out DeviceAnswer? answer)
    {
        answer = null;
        if (!answers.TryGetValue(key, out var list) && !answers.TryGetValue("*", out list))
        {
            return false;
        }

        answer = list[0];
        if (list.Count > 1)
        {
            list.RemoveAt(0);
        }

        return true;
    }

    /// <summary>Every value the file gives the value <paramref name="name"/> of the call <paramref name="key"/>, in the file's order (the overlay offers them).</summary>
    public IReadOnlyList<string> ValuesGiven(string key, string name) =>
        written.TryGetValue(key, out var list) ? list.Select(a => a.ValueOrNull(name)).OfType<string>().Distinct().ToArray() : [];

    internal static InvalidDataException Refused(string source, string reason) => new($"The device scenario {source} {reason}.");

    private static List<DeviceAnswer?> ReadAnswers(JsonProperty entry, DeviceSchema schema, string source)
    {
        DeviceCallSchema? call = null;
        if (entry.Name != "*")
        {
            call = schema.Call(entry.Name) ?? throw Refused(source, $"answers \"{entry.Name}\", a call no simulated service makes");
            if (!call.WaitsForAnswer)
            {
                throw Refused(source, $"answers \"{entry.Name}\", a call that waits for no answer");
            }
        }

        var list = entry.Value.ValueKind == JsonValueKind.Array
            ? entry.Value.EnumerateArray().Select(a => ReadAnswer(a, entry.Name, call, source)).ToList()
            : [ReadAnswer(entry.Value, entry.Name, call, source)];
        if (list.Count == 0)
        {
            throw Refused(source, $"gives an empty list for \"{entry.Name}\"");
        }

        return list;
    }

    private static DeviceAnswer? ReadAnswer(JsonElement element, string key, DeviceCallSchema? call, string source)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return element.GetString() == "pending" ? null : DeviceAnswer.Of(ParseKind(element.GetString(), key, source));
        }

        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("answer", out var kind))
        {
            throw Refused(source, $"answers \"{key}\" with neither a word nor an object with \"answer\"");
        }

        if (call is null)
        {
            throw Refused(source, $"answers \"{key}\" with values; \"*\" takes only a word, values belong to a named call");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject().Where(p => p.Name != "answer"))
        {
            var value = property.Name == DeviceSchema.After.Name ? DeviceSchema.After : call.Value(property.Name)
                ?? throw Refused(source, $"answers \"{key}\" with \"{property.Name}\", which the call does not read; it reads {Readable(call)}");
            if (!value.TryRead(property.Value, out var text, out var reason))
            {
                throw Refused(source, $"answers \"{key}\": {reason}");
            }

            if (value == DeviceSchema.After && decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) < 0)
            {
                throw Refused(source, $"answers \"{key}\": \"after\" is {text}; it must be 0 or more seconds");
            }

            values[property.Name] = text;
        }

        return new DeviceAnswer(ParseKind(kind.ValueKind == JsonValueKind.String ? kind.GetString() : kind.GetRawText(), key, source), values);
    }

    private static string Readable(DeviceCallSchema call) =>
        string.Join(", ", call.Values.Select(v => "\"" + v.Name + "\"").Append("\"after\""));

    private static DeviceAnswerKind ParseKind(string? word, string key, string source) => word switch
    {
        "success" => DeviceAnswerKind.Success,
        "failure" => DeviceAnswerKind.Failure,
        "cancel" => DeviceAnswerKind.Cancel,
        _ => throw Refused(source, $"answers \"{key}\" with \"{word}\"; use success, failure, cancel or pending"),
    };
}
