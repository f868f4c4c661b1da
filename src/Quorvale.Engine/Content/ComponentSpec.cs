using System.Text.Json;

namespace Quorvale.Engine.Content;

/// <summary>One component of a template object: its type name and field values as written in the template.</summary>
public sealed class ComponentSpec
{
    public ComponentSpec(string type, IReadOnlyDictionary<string, JsonElement> fields)
    {
        Type = type;
        Fields = fields;
    }

    public string Type { get; }

    public IReadOnlyDictionary<string, JsonElement> Fields { get; }
}
