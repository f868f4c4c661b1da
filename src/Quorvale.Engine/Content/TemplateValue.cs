using System.Text.Json;

namespace Quorvale.Engine.Content;

/// <summary>Recognises and reads the reference forms of template values.</summary>
public static class TemplateValue
{
    public static TemplateValueKind KindOf(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return TemplateValueKind.Plain;
        }

        if (value.TryGetProperty("object", out var o) && o.ValueKind == JsonValueKind.String && value.EnumerateObject().All(p => p.Name is "object" or "component"))
        {
            return TemplateValueKind.ObjectReference;
        }

        if (value.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String && value.EnumerateObject().All(p => p.Name is "bundle" or "asset"))
        {
            return TemplateValueKind.AssetReference;
        }

        return value.TryGetProperty("call", out var c) && c.ValueKind == JsonValueKind.Object && value.EnumerateObject().Count() == 1
            ? TemplateValueKind.Call
            : TemplateValueKind.Plain;
    }

    /// <summary>Path and optional component type of an object reference (or of a call's target).</summary>
    public static (string Path, string? Component) ObjectTarget(JsonElement value) =>
        (value.GetProperty("object").GetString()!, value.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null);

    /// <summary>Bundle (null: the template's own bundle) and asset name of an asset reference.</summary>
    public static (string? Bundle, string Asset) AssetTarget(JsonElement value) =>
        (value.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null, value.GetProperty("asset").GetString()!);

    /// <summary>Every reference inside a value, nested arrays and objects included.</summary>
    public static IEnumerable<JsonElement> References(JsonElement value)
    {
        var kind = KindOf(value);
        if (kind != TemplateValueKind.Plain)
        {
            yield return value;
            yield break;
        }

        var nested = value.ValueKind switch
        {
            JsonValueKind.Array => value.EnumerateArray().ToList(),
            JsonValueKind.Object => value.EnumerateObject().Select(p => p.Value).ToList(),
            _ => [],
        };
        foreach (var item in nested)
        {
            foreach (var r in References(item))
            {
                yield return r;
            }
        }
    }
}
