using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Engine.Storage;

/// <summary>Small typed values kept across runs in a JSON file of the data folder; every change is saved atomically.</summary>
public sealed class StoredSettings
{
    /// <summary>
    /// Guards values and the file write together. Load runs without it because only the constructor
    /// calls it, before another thread can hold the instance.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    // Set once a save failed, so a disk that stays full or read-only is reported once, not at every change.
    private bool saveFailed;

    /// <summary>Opens a settings file a script names: it must lie inside the application's folders (see <see cref="AccessPolicy"/>).</summary>
    /// <exception cref="AccessRefusedException">The path is not text or lies outside the folders.</exception>
    public StoredSettings(string filePath)
        : this(AccessPolicy.Current.CheckPath(filePath, "StoredSettings"), trusted: true)
    {
    }

    /// <summary>Opens a settings file the engine or shell chose itself.</summary>
    internal StoredSettings(string filePath, bool trusted)
    {
        _ = trusted;
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>
    /// The kind must match exactly, with no conversion: a key stored by SetFloat gives the default
    /// here, just as a missing key does.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == StoredKind.Int ? (int)v.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == StoredKind.Float ? (float)v.Number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == StoredKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new StoredValue(StoredKind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new StoredValue(StoredKind.Float, value, null));

    /// <summary>
    /// Null is stored as an empty string, which keeps Text non-null for this kind, as GetString
    /// relies on.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new StoredValue(StoredKind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            // An unknown key changes nothing, so it costs no disk write.
            if (values.Remove(key))
            {
                SaveLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the file now (changes are saved as they happen; this is for shutdown).</summary>
    public void Save()
    {
        lock (gate)
        {
            SaveLocked();
        }
    }

    private bool TryGet(string key, out StoredValue value)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out value);
        }
    }

    private void Set(string key, StoredValue value)
    {
        lock (gate)
        {
            // Memory is updated first, so if the save throws, the caller sees the exception but
            // later reads return the new value.
            values[key] = value;
            SaveLocked();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // A file holding just the JSON literal null counts as empty, while another non-object
            // root such as an array makes AsObject throw and is treated as damaged.
            var root = JsonNode.Parse(File.ReadAllText(FilePath))?.AsObject();
            if (root is null)
            {
                return;
            }

            foreach (var (key, node) in root)
            {
                // Entries that are not objects, or whose type is unknown, are skipped rather than
                // failing the load; they vanish from the file at the next save.
                if (node is not JsonObject entry)
                {
                    continue;
                }

                var type = entry["type"]?.GetValue<string>();
                var raw = entry["value"];
                switch (type)
                {
                    case "int" when raw is not null:
                        values[key] = new StoredValue(StoredKind.Int, raw.GetValue<long>(), null);
                        break;
                    case "float" when raw is not null:
                        values[key] = new StoredValue(StoredKind.Float, raw.GetValue<double>(), null);
                        break;
                    case "string" when raw is not null:
                        values[key] = new StoredValue(StoredKind.String, 0, raw.GetValue<string>());
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // A damaged file must not stop the program: keep it aside for inspection and start empty.
            var aside = FilePath + ".damaged";
            EngineLog.Warning($"Stored settings '{FilePath}' could not be read ({ex.Message}); moved to '{aside}' and starting empty.");
            try
            {
                // If the move fails too, the file stays where it is until the next save replaces
                // it.
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void SaveLocked()
    {
        var root = new JsonObject();
        foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = v.Kind switch
            {
                StoredKind.Int => new JsonObject { ["type"] = "int", ["value"] = (long)v.Number },
                StoredKind.Float => new JsonObject { ["type"] = "float", ["value"] = v.Number },
                _ => new JsonObject { ["type"] = "string", ["value"] = v.Text },
            };
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            saveFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk must not end the program: the values stay in memory, the file keeps its last
            // complete state, and the next change tries again.
            if (!saveFailed)
            {
                EngineLog.Warning($"The stored settings could not be saved to {FilePath}: {ex.Message}");
            }

            saveFailed = true;
        }
    }

    private enum StoredKind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Number serves both numeric kinds because a double holds every int and float exactly. Text is
    /// set only for String, whose Number is 0.
    /// </summary>
    private readonly record struct StoredValue(StoredKind Kind, double Number, string? Text);
}
