using System.Text.Json;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// Answers a simulated device gives without a tester, read from a JSON file: <c>{"answers": {"Store.InitiatePurchase": "success",
/// "Facebook.ShareLink": ["cancel", {"answer": "success", "postId": "p1"}], "*": "success"}}</c>. A list is used in order and
/// its last entry stays for later calls; "*" answers every call no key names; "pending" leaves a call to the tester even
/// where the device would answer by itself.
/// </summary>
public sealed class DeviceScenario
{
    private readonly Dictionary<string, List<DeviceAnswer?>> answers;

    private DeviceScenario(Dictionary<string, List<DeviceAnswer?>> answers)
    {
        this.answers = answers;
    }

    /// <summary>A scenario that answers nothing: every call waits for the tester.</summary>
    public static DeviceScenario Empty { get; } = new(new Dictionary<string, List<DeviceAnswer?>>());

    /// <summary>Reads a scenario file.</summary>
    /// <exception cref="InvalidDataException">The file is missing, is not JSON, or an answer is not success, failure or cancel.</exception>
    public static DeviceScenario Load(string path)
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

        return Parse(text, path);
    }

    /// <exception cref="InvalidDataException">The text is not a scenario.</exception>
    public static DeviceScenario Parse(string json, string source)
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
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("answers", out var answerList)
                || answerList.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"The device scenario {source} needs an object \"answers\" mapping \"Service.Method\" to answers.");
            }

            var table = new Dictionary<string, List<DeviceAnswer?>>(StringComparer.Ordinal);
            foreach (var entry in answerList.EnumerateObject())
            {
                var list = entry.Value.ValueKind == JsonValueKind.Array
                    ? entry.Value.EnumerateArray().Select(a => ReadAnswer(a, entry.Name, source)).ToList()
                    : [ReadAnswer(entry.Value, entry.Name, source)];
                if (list.Count == 0)
                {
                    throw new InvalidDataException($"The device scenario {source} gives an empty list for \"{entry.Name}\".");
                }

                table[entry.Name] = list;
            }

            return new DeviceScenario(table);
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

    private static DeviceAnswer? ReadAnswer(JsonElement element, string key, string source)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return element.GetString() == "pending" ? null : DeviceAnswer.Of(ParseKind(element.GetString(), key, source));
        }

        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("answer", out var kind))
        {
            throw new InvalidDataException($"The device scenario {source} answers \"{key}\" with neither a word nor an object with \"answer\".");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject().Where(p => p.Name != "answer"))
        {
            values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
        }

        return new DeviceAnswer(ParseKind(kind.ValueKind == JsonValueKind.String ? kind.GetString() : kind.GetRawText(), key, source), values);
    }

    private static DeviceAnswerKind ParseKind(string? word, string key, string source) => word switch
    {
        "success" => DeviceAnswerKind.Success,
        "failure" => DeviceAnswerKind.Failure,
        "cancel" => DeviceAnswerKind.Cancel,
        _ => throw new InvalidDataException($"The device scenario {source} answers \"{key}\" with \"{word}\"; use success, failure, cancel or pending."),
    };
}
