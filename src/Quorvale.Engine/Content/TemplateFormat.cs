/*
 * Turns template JSON text into a tree of nodes that TemplateInstantiator later builds objects
 * from. Parse settles whether the text is a scene or a single-root template, then ReadNode
 * descends through the children, checking shapes as it goes. No component type or field name is
 * looked up here; field values are carried along as raw JSON. The first structural error ends the
 * read with a FormatException, so a caller gets a whole tree or nothing.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>Reads the JSON form of object templates and scenes.</summary>
/// <remarks>
/// A template is {"root": node}; a scene is {"roots": [node, ...]}. A node is
/// {"name", "active", "layer", "tag", "position": [x,y,z], "rotation": [x,y,z] (degrees), "scale": [x,y,z],
/// "components": [{"type": "Name", "fields": {...}}], "children": [node, ...]}.
/// Field values are plain JSON, or one of the reference forms that <see cref="TemplateValue"/> recognises.
/// </remarks>
public static class TemplateFormat
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <exception cref="FormatException">Invalid JSON or a node that does not follow the format; the message names the source.</exception>
    public static Template Parse(string json, string sourceName, bool scene = false)
    {
        // Declared outside the try so that only syntax errors are translated here; format errors
        // thrown below already carry their own location.
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{sourceName}: invalid JSON at line {(ex.LineNumber ?? 0) + 1}: {ex.Message}", ex);
        }

        using (document)
        {
            var top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{sourceName}: a template must be a JSON object.");
            }

            // A "roots" property makes the result a scene even when the caller did not ask for
            // one, and it wins over a "root" beside it. With scene set, a file holding only "root"
            // is refused.
            if (scene || top.TryGetProperty("roots", out _))
            {
                if (!top.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException($"{sourceName}: a scene needs a \"roots\" array.");
                }

                // ToList runs the lazy Select now: ReadNode reads elements of the document, which
                // must happen before the using block disposes it.
                return new SceneTemplate(roots.EnumerateArray().Select((n, i) => ReadNode(n, $"{sourceName}: roots[{i}]")).ToList());
            }

            if (!top.TryGetProperty("root", out var root))
            {
                throw new FormatException($"{sourceName}: a template needs a \"root\" object.");
            }

            return new Template([ReadNode(root, sourceName + ": root")]);
        }
    }

    /// <summary>
    /// The where text grows with the depth, so an error names its place: "menu.json: root" becomes
    /// "menu.json: root 'Panel'", and its first child "menu.json: root 'Panel'.children[0]".
    /// </summary>
    private static TemplateNode ReadNode(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where}: an object node must be a JSON object.");
        }

        // A missing or non-string name or tag quietly takes its default, whereas a malformed layer
        // or vector throws.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        // Only a literal false makes a node inactive; 0, null or "false" leave it active.
        var node = new TemplateNode
        {
            Name = name,
            Active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Layer = e.TryGetProperty("layer", out var l) ? Number(l, where + ".layer") : 0,
            Tag = e.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "Untagged",
            Position = Vector(e, "position", Vector3.Zero, where),
            Rotation = Vector(e, "rotation", Vector3.Zero, where),
            Scale = Vector(e, "scale", Vector3.One, where),
        };
        where = $"{where} '{name}'";

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"{where}: \"components\" must be an array.");
            }

            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"{where}: every component needs a \"type\" name.");
                }

                var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                if (c.TryGetProperty("fields", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Object)
                    {
                        throw new FormatException($"{where}: the fields of {type.GetString()} must be an object.");
                    }

                    foreach (var p in f.EnumerateObject())
                    {
                        // Clone detaches the value from the document, which is disposed when Parse
                        // returns while the template lives on. A field listed twice keeps its last
                        // value.
                        fields[p.Name] = p.Value.Clone();
                    }
                }

                node.Components.Add(new ComponentSpec(type.GetString()!, fields));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"{where}: \"children\" must be an array.");
            }

            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                node.Children.Add(ReadNode(child, $"{where}.children[{i++}]"));
            }
        }

        return node;
    }

    /// <summary>
    /// A fraction or a value outside the int range throws instead of being rounded or cut.
    /// </summary>
    private static int Number(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new FormatException($"{where}: expected a whole number.");

    /// <summary>
    /// The fallback serves only an absent property; an explicit null or a two-number array throws.
    /// </summary>
    private static Vector3 Vector(JsonElement node, string property, Vector3 fallback, string where)
    {
        if (!node.TryGetProperty(property, out var v))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"{where}: \"{property}\" must be an array of three numbers.");
        }

        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}
