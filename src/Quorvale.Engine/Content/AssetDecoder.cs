/*
 * Decodes the stored bytes of one asset by switching on its kind: a helper here or a parser
 * elsewhere builds the object, and Decode then names it. Atlas, sprite and material files are JSON
 * read through Root, and they fetch their textures through the sameSource callback, which for
 * bundles and folders leads back into Decode for the picture. Failures are meant to leave as
 * FormatException, since the bundle and folder loaders catch that type, log it and return null.
 * References is a separate path that lists the textures such a file needs without loading them.
 * The class holds no state between calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Text;

namespace Quorvale.Engine.Content;

/// <summary>Turns the stored bytes of one asset into the asset; bundles and built-in resources share it.</summary>
/// <remarks>
/// Atlases and sprites name their texture in the same source; materials reference textures like templates do
/// ({"asset": name} in the same source, {"bundle": b, "asset": name} elsewhere, through the default resolver).
/// </remarks>
public static class AssetDecoder
{
    /// <summary>
    /// Shared by Root and References, so a file with comments or trailing commas is accepted by
    /// both.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <param name="sameSource">Loads another asset of the same bundle or folder (atlas textures, material textures).</param>
    /// <param name="resolver">Finds assets of other bundles for materials; the default resolver when null.</param>
    /// <exception cref="FormatException">The bytes do not hold a valid asset of the kind; the message names the asset.</exception>
    public static Asset Decode(AssetKind kind, byte[] bytes, string name, Func<string, Type, Asset?> sameSource, IAssetResolver? resolver = null)
    {
        try
        {
            // A kind without its own arm, such as Text, keeps its raw bytes in a TextAsset. The
            // default resolver is looked up only when a material is decoded without one.
            Asset asset = kind switch
            {
                AssetKind.Template => TemplateFormat.Parse(Utf8(bytes), name),
                AssetKind.Scene => TemplateFormat.Parse(Utf8(bytes), name, scene: true),
                AssetKind.Texture => PngCodec.Decode(bytes, name),
                AssetKind.Audio => AudioClipDecoder.Decode(name, bytes),
                AssetKind.Font => FontFile(bytes, name),
                AssetKind.Atlas => Atlas(bytes, name, sameSource),
                AssetKind.Sprite => SpriteFile(bytes, name, sameSource),
                AssetKind.Material => MaterialFile(bytes, name, sameSource, resolver ?? TemplateInstantiator.DefaultResolver),
                AssetKind.Manifest => BundleManifest.Parse(Utf8(bytes), name),
                _ => new TextAsset(bytes),
            };
            // Replaces whatever name the parser gave the asset itself. Sprites inside an atlas are
            // not touched and keep the names from its JSON.
            asset.Name = name;
            return asset;
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // Gives the listed exceptions the one type callers handle, for example "x: not a valid
            // material: ...". A FormatException thrown by a helper is not in the filter and passes
            // through unchanged, so helpers must put the asset name in their own messages.
            throw new FormatException($"{name}: not a valid {kind.ToString().ToLowerInvariant()}: {ex.Message}", ex);
        }
    }

    /// <summary>The names of the textures an atlas, sprite or material file takes from its own source (for build checks).</summary>
    public static IEnumerable<JsonElement> References(AssetKind kind, byte[] bytes)
    {
        // As an iterator, this runs only when enumerated, so malformed JSON surfaces there as a
        // JsonException and not at the call.
        if (kind is not (AssetKind.Atlas or AssetKind.Sprite or AssetKind.Material))
        {
            yield break;
        }

        using var doc = JsonDocument.Parse(bytes, Options);
        var root = doc.RootElement;
        if (kind is AssetKind.Atlas or AssetKind.Sprite)
        {
            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String)
            {
                // Rewrites the plain texture name as {"asset": name}, the shape material
                // references have, so callers handle one form. Serializing it escapes quotes and
                // backslashes in the name.
                using var reference = JsonDocument.Parse(JsonSerializer.Serialize(new { asset = t.GetString() }));
                yield return reference.RootElement.Clone();
            }

            yield break;
        }

        foreach (var r in TemplateValue.References(root))
        {
            // Cloned because the element would become unusable once the document is disposed at
            // the end of the enumeration.
            yield return r.Clone();
        }
    }

    /// <summary>
    /// GetString keeps a byte order mark as a leading U+FEFF, which the JSON parser would reject.
    /// </summary>
    private static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');

    private static JsonElement Root(byte[] bytes, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(Utf8(bytes), Options);
            // The clone outlives the document, which is disposed on return.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : throw new FormatException($"{name}: expected a JSON object.");
        }
        catch (JsonException ex)
        {
            // JsonException counts lines from zero, hence the + 1; an unknown line is reported as
            // 1.
            throw new FormatException($"{name}: invalid JSON at line {(ex.LineNumber ?? 0) + 1}: {ex.Message}", ex);
        }
    }

    private static Texture TextureOf(JsonElement root, string name, Func<string, Type, Asset?> sameSource)
    {
        var textureName = root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()!
            : throw new FormatException($"{name}: needs a \"texture\" naming a picture of the same bundle.");
        var texture = sameSource(textureName, typeof(Texture)) as Texture ?? throw new FormatException($"{name}: texture '{textureName}' not found.");
        if (root.TryGetProperty("filter", out var filter))
        {
            // TryParse also accepts numeric text, so IsDefined is needed to refuse a number that
            // matches no member. The setting goes onto the texture object itself, which a bundle
            // shares with everything else that names the same picture.
            texture.Sampling = filter.ValueKind == JsonValueKind.String && Enum.TryParse<TextureSampling>(filter.GetString(), ignoreCase: true, out var sampling) && Enum.IsDefined(sampling)
                ? sampling
                : throw new FormatException($"{name}: \"filter\" is {filter}; it takes \"smooth\" (the default), \"bilinear\" or \"point\".");
        }

        return texture;
    }

    /// <summary>A font is read in full here, so a damaged one is refused on load rather than when text first draws.</summary>
    private static Font FontFile(byte[] bytes, string name)
    {
        var font = new Font(bytes) { Name = name };
        if (TrueTypeFace.For(font, out var problem) is null)
        {
            // Thrown as InvalidDataException so that Decode adds the asset name and kind to the
            // problem text.
            throw new InvalidDataException(problem);
        }

        return font;
    }

    private static SpriteAtlas Atlas(byte[] bytes, string name, Func<string, Type, Asset?> sameSource)
    {
        var root = Root(bytes, name);
        var texture = TextureOf(root, name, sameSource);
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{name}: an atlas needs a \"sprites\" array.");
        }

        // ToList creates the sprites once; a lazy query would build new ones for each enumeration,
        // so the checked sprites would not be those stored in the atlas.
        var sprites = list.EnumerateArray().Select((s, i) => SpriteOf(s, texture, $"{name}: sprites[{i}]")).ToList();
        // The comparison is case-sensitive, so "Icon" and "icon" may coexist. Sprites that omit
        // their name share one fallback, so two of them count as a duplicate.
        var duplicate = sprites.GroupBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new FormatException($"{name}: sprite name '{duplicate.Key}' is used twice.");
        }

        return new SpriteAtlas(texture, sprites);
    }

    private static Sprite SpriteFile(byte[] bytes, string name, Func<string, Type, Asset?> sameSource)
    {
        var root = Root(bytes, name);
        var sprite = SpriteOf(root, TextureOf(root, name, sameSource), name);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// Serves both a sprite file and an atlas element; where is the prefix for error messages, such
    /// as "ui: sprites[2]".
    /// </summary>
    private static Sprite SpriteOf(JsonElement e, Texture texture, string where)
    {
        var rect = e.TryGetProperty("rect", out var r)
            ? Floats(r, 4, where + ".rect")
            : [0, 0, texture.Width, texture.Height];
        // The rect is x, y, width, height in texture pixels and may touch the far edge: on a
        // 64-pixel-wide texture, x 32 with width 32 passes (64), while x 40 with width 32 is
        // refused (72).
        if (rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > texture.Width || rect[1] + rect[3] > texture.Height)
        {
            throw new FormatException($"{where}: rect [{string.Join(", ", rect)}] lies outside the {texture.Width}x{texture.Height} texture.");
        }

        var pivot = e.TryGetProperty("pivot", out var p) ? Floats(p, 2, where + ".pivot") : [0.5f, 0.5f];
        var border = e.TryGetProperty("border", out var b) ? Floats(b, 4, where + ".border") : [0, 0, 0, 0];
        // Unlike rect, pivot and border, a value of the wrong JSON type is not an error here: it
        // falls back to 100, and a non-string name falls back likewise.
        var ppu = e.TryGetProperty("pixelsPerUnit", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetSingle() : 100f;
        var spriteName = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        return new Sprite(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), new Vector4(border[0], border[1], border[2], border[3]), ppu)
        {
            Name = spriteName,
        };
    }

    private static Material MaterialFile(byte[] bytes, string name, Func<string, Type, Asset?> sameSource, IAssetResolver? resolver)
    {
        var root = Root(bytes, name);
        // A reference without a bundle goes to the material's own source, and one that names a
        // bundle goes to the resolver, or yields null when there is none.
        var binder = new FieldBinder(
            _ => null,
            (bundle, asset, type) => bundle is null
                ? sameSource(asset, type)
                : resolver?.Resolve(bundle, asset, type));
        var material = new Material();
        foreach (var property in root.EnumerateObject())
        {
            try
            {
                switch (property.Name)
                {
                    case "colors":
                        // If the section is not a JSON object, EnumerateObject throws
                        // InvalidOperationException, which skips the catch below and is wrapped by
                        // Decode. A repeated key overwrites the earlier entry.
                        foreach (var c in property.Value.EnumerateObject())
                        {
                            material.Colors[c.Name] = (Color)binder.Convert(c.Value, typeof(Color))!;
                        }

                        break;
                    case "floats":
                        foreach (var f in property.Value.EnumerateObject())
                        {
                            material.Floats[f.Name] = (float)binder.Convert(f.Value, typeof(float))!;
                        }

                        break;
                    case "textures":
                        foreach (var t in property.Value.EnumerateObject())
                        {
                            material.Textures[t.Name] = (Texture)binder.Convert(t.Value, typeof(Texture))!;
                        }

                        break;
                    default:
                        // Any other property is bound by name to the material object itself.
                        binder.Set(material, property.Name, property.Value);
                        break;
                }
            }
            catch (FormatException ex)
            {
                // Adds the file and the property, because the binder knows neither the asset name
                // nor the section it is converting for.
                throw new FormatException($"{name}: \"{property.Name}\": {ex.Message}", ex);
            }
        }

        return material;
    }

    private static float[] Floats(JsonElement value, int count, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // length must match exactly, which lets callers index the result without checks.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"{where}: expected an array of {count} numbers.");
        }

        return value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
    }
}
