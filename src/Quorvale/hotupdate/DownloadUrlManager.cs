using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>The hall's and sub-games' download entries from the version configuration, kept for the Lua game.</summary>
public sealed class DownloadUrlManager
{
    /// <summary>The current application's instance, created on first use.</summary>
    public static DownloadUrlManager Instance => AppInstance.Current.Service(() => new DownloadUrlManager());

    /// <summary>Name of the main control, from the configuration.</summary>
    public string ctrlName = "";

    /// <summary>Download entries by name, in insertion order; entries are never removed.</summary>
    public readonly OrderedDictionary<string, List<ConfigData>> configs = new(StringComparer.Ordinal);

    public string CtrlName
    {
        get => ctrlName;
        set => ctrlName = value;
    }

    /// <summary>Forgets the current application's instance, so the next use starts empty (a new process in tests).</summary>
    internal static void Discard() => AppInstance.Current.Attach(new DownloadUrlManager());

    public void SetGameData(string name, ConfigData data)
    {
        if (!configs.TryGetValue(name, out var list))
        {
            list = new List<ConfigData>();
            configs.Add(name, list);
        }

        list.Add(data);
    }

    public void SetGameData(string name, string? gameName, string? url, string? back1, string? back2, string? abName, int index, bool isShow, bool isAvailable) =>
        SetGameData(name, new ConfigData(name, gameName, url, back1, back2, abName, index, isShow, isAvailable));

    /// <summary>Always none: no lookup table by name is kept.</summary>
    public ConfigData? GetGameDataByName(string name) => null;

    /// <summary>Always none: no lookup table by content package is kept.</summary>
    public ConfigData? GetGameDataByABName(string ABname) => null;

    /// <summary>The entries as compact JSON: [{"Key":name,"Value":[entry,...]},...] for the Lua game.</summary>
    public string GetJsonString()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartArray();
            foreach (var (key, list) in configs)
            {
                writer.WriteStartObject();
                writer.WriteString("Key", key);
                writer.WriteStartArray("Value");
                foreach (var data in list)
                {
                    WriteEntry(writer, data);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        var json = Encoding.UTF8.GetString(buffer.ToArray());
        Util.Log(json);
        return json;
    }

    private static void WriteEntry(Utf8JsonWriter writer, ConfigData data)
    {
        writer.WriteStartObject();
        writer.WriteString("name", data.name);
        writer.WriteString("url", data.url);
        writer.WriteString("backUrl1", data.backUrl1);
        writer.WriteString("backUrl2", data.backUrl2);
        writer.WriteBoolean("isShow", data.isShow);
        writer.WriteBoolean("isAvailable", data.isAvailable);
        writer.WriteNumber("index", data.index);
        writer.WriteString("abName", data.abName);
        writer.WriteString("gameName", data.gameName);
        writer.WriteEndObject();
    }
}
