/*
 * Checks a content source before it is built and works out which bundles need which others. The
 * constructor loads each bundle's files into a SourceBundle, which decodes assets on demand and
 * keeps the results. Check decodes the assets, follows the references in templates, scenes and
 * materials, and turns those that lead to another bundle into dependencies. While decoding, the
 * checker also serves as the resolver through which an asset reaches other bundles. A fault is
 * thrown as a ContentBuildException naming the file, so the first one ends the check.
 */
using System.Reflection;
using System.Text.Json;
using Quorvale.Content.Project;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Build;

/// <summary>Decodes every asset of a source and checks its templates; yields each bundle's direct dependencies.</summary>
/// <remarks>
/// Component types are the engine's registered ones or those the project declares; a field must exist on the type
/// (or in the declaration), an object reference must name an object of the same template (and a component on it),
/// and an asset reference must name an asset of a bundle being built that can serve as the field's type.
/// </remarks>
public sealed class ContentChecker : IAssetResolver
{
    private readonly ContentSource source;
    /// <summary>
    /// Keys ignore case, so a reference finds its bundle however the name's letters are cased.
    /// </summary>
    private readonly Dictionary<string, SourceBundle> byRegistryName = new(StringComparer.OrdinalIgnoreCase);

    public ContentChecker(ContentSource source)
    {
        // Must be set before the loop, because each SourceBundle reads its files through ReadFile,
        // which uses the source folder.
        this.source = source;
        foreach (var bundle in source.Bundles)
        {
            // Loads the bundle's files now, so an unreadable file or a duplicate asset name is
            // reported by the constructor, before Check is called.
            byRegistryName[bundle.RegistryName] = new SourceBundle(this, bundle);
        }
    }

    /// <summary>Direct dependencies by manifest name, in build order.</summary>
    /// <exception cref="ContentBuildException">The first fault found, naming its file.</exception>
    public Dictionary<string, IReadOnlyList<string>> Check()
    {
        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in byRegistryName.Values)
        {
            var deps = new List<string>();
            foreach (var asset in bundle.Assets)
            {
                // Decodes even assets that hold no references, such as textures, so that a damaged
                // file stops the build.
                bundle.Decode(asset);
                foreach (var (other, _) in ReferencesOf(bundle, asset))
                {
                    // References inside the template give no bundle, and a bundle does not depend
                    // on itself. Two materials in one bundle that use textures of the same other
                    // bundle add a single entry.
                    if (other is not null && other != bundle && !deps.Contains(other.Source.ManifestName))
                    {
                        deps.Add(other.Source.ManifestName);
                    }
                }
            }

            dependencies[bundle.Source.ManifestName] = deps;
        }

        return dependencies;
    }

    /// <summary>Compiles every script (a syntax error stops the build) and lists the literal names in them that this content lacks.</summary>
    /// <exception cref="ContentBuildException">A script cannot be read or does not compile.</exception>
    public IReadOnlyList<string> CheckScripts()
    {
        // Syntax comes first, so names are looked for only in scripts that compile.
        ScriptChecker.CheckSyntax(source, ReadFile);
        return ScriptChecker.MissingNames(
            source,
            ReadFile,
            (bundle, asset) => byRegistryName.TryGetValue(bundle, out var b) && b.Has(asset, typeof(Asset)),
            byRegistryName.ContainsKey);
    }

    /// <summary>
    /// Gives null for a bundle or asset that is not found and leaves the reaction to the decoder;
    /// TargetOf is where a missing target becomes a fault.
    /// </summary>
    Asset? IAssetResolver.Resolve(string bundle, string asset, Type assetType) =>
        byRegistryName.TryGetValue(BundleNames.Normalise(bundle), out var b) ? b.Load(asset, assetType) : null;

    /// <summary>
    /// Reads from disk on each call, with the path taken relative to the source folder, and reports
    /// a failure under that same relative path.
    /// </summary>
    internal byte[] ReadFile(string relative)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(source.Folder, relative));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(relative, $"cannot be read: {ex.Message}", ex);
        }
    }

    private IEnumerable<(SourceBundle? Bundle, JsonElement Reference)> ReferencesOf(SourceBundle bundle, SourceAsset asset)
    {
        switch (asset.Kind)
        {
            case AssetKind.Template or AssetKind.Scene:
                return CheckTemplate(bundle, asset, (Template)bundle.Decode(asset));
            case AssetKind.Material:
                // A material's asset references have to name textures. ToList runs the checks here
                // and not at some later enumeration.
                return AssetDecoder.References(asset.Kind, asset.Bytes)
                    .Where(r => TemplateValue.KindOf(r) == TemplateValueKind.AssetReference)
                    .Select(r => ((SourceBundle?)TargetOf(bundle, asset, r, typeof(Texture)), r)).ToList();
            default:
                return [];
        }
    }

    private List<(SourceBundle?, JsonElement)> CheckTemplate(SourceBundle bundle, SourceAsset asset, Template template)
    {
        var isScene = template is SceneTemplate;
        // A template is walked from an empty path, so its root is "", while each root of a scene
        // starts from its own name, which keeps several roots apart.
        var nodes = template.Roots.SelectMany(r => r.Walk(isScene ? r.Name : "")).ToList();
        var byPath = new Dictionary<string, TemplateNode>(StringComparer.Ordinal);
        foreach (var (path, node) in nodes)
        {
            // Objects may share a path; the first one keeps it, and references to that path are
            // checked against that object.
            byPath.TryAdd(path, node);
        }

        var found = new List<(SourceBundle?, JsonElement)>();
        foreach (var (path, node) in nodes)
        {
            foreach (var component in node.Components)
            {
                // The root of a template has an empty path, so messages use its name instead.
                var where = $"object '{(path.Length == 0 ? node.Name : path)}', {component.Type}";
                var type = ComponentTypes.Resolve(component.Type);
                var declared = source.Project.Components.GetValueOrDefault(component.Type);
                // One of the two is enough. Where both exist, the checks below go by the engine
                // type and do not consult the declaration.
                if (type is null && declared is null)
                {
                    throw Fault(asset, $"{where}: unknown component type '{component.Type}' (neither an engine type nor declared under \"components\" in {ContentProject.FileName}).");
                }

                foreach (var (field, value) in component.Fields)
                {
                    var member = type is null ? null : FieldBinder.FindMember(type, field);
                    // An engine type must really have the member; for a type known only by
                    // declaration, the field must be in the declared list, ignoring case.
                    if (type is not null ? member is null : !declared!.Contains(field, StringComparer.OrdinalIgnoreCase))
                    {
                        throw Fault(asset, $"{where}: no field '{field}'.");
                    }

                    var listeners = member is not null && FieldBinder.IsListenerList(member);
                    // Null for a declared type, whose field types are unknown. A listener list is
                    // treated as an array of actions, whatever type the member itself has.
                    var memberType = member is null ? null : listeners ? typeof(Action[]) : FieldBinder.MemberType(member);
                    var references = TemplateValue.References(value).ToList();
                    // A single value counts as a list of one, so one call and an array of calls
                    // both pass. In an array of a call and the number 5, the 5 is a plain value
                    // and raises the fault.
                    if (listeners && (value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : new[] { value }.AsEnumerable()).Any(v => TemplateValue.KindOf(v) != TemplateValueKind.Call))
                    {
                        throw Fault(asset, $"{where}.{field}: takes call bindings ({{\"call\": {{\"object\", \"component\", \"method\"}}}}) only.");
                    }

                    // Only values without references are test-converted, as the binder in
                    // CheckPlain cannot resolve any; a declared type offers no type to convert to.
                    if (references.Count == 0 && memberType is not null)
                    {
                        CheckPlain(asset, $"{where}.{field}", value, memberType);
                    }

                    foreach (var reference in references)
                    {
                        // A value that is itself a reference must suit the field's type, while
                        // references inside a plain value must suit its element type. An array of
                        // two sprite references for a List<Sprite> field is thus checked twice
                        // against Sprite.
                        var expected = TemplateValue.KindOf(value) != TemplateValueKind.Plain ? memberType : ElementType(memberType);
                        var target = CheckReference(bundle, asset, byPath, $"{where}.{field}", reference, expected);
                        found.Add((target, reference));
                    }
                }
            }
        }

        return found;
    }

    private SourceBundle? CheckReference(SourceBundle bundle, SourceAsset asset, Dictionary<string, TemplateNode> byPath, string where, JsonElement reference, Type? memberType)
    {
        switch (TemplateValue.KindOf(reference))
        {
            case TemplateValueKind.ObjectReference:
            {
                var (path, component) = TemplateValue.ObjectTarget(reference);
                var node = Node(asset, byPath, where, path);
                // A reference that names no component only needs the object to exist. Component
                // names are compared exactly, case included.
                if (component is not null && node.Components.All(c => c.Type != component))
                {
                    throw Fault(asset, $"{where}: object '{path}' has no {component}.");
                }

                // The target lies in the same template, so there is no bundle to depend on.
                return null;
            }

            case TemplateValueKind.Call:
            {
                var call = reference.GetProperty("call");
                // A missing property and one that is not a string both become null, so a single
                // fault below covers them.
                string? Text(string key) => call.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                var (path, component, method) = (Text("object"), Text("component"), Text("method"));
                if (path is null || component is null || method is null)
                {
                    throw Fault(asset, $"{where}: a call needs \"object\", \"component\" and \"method\".");
                }

                var node = Node(asset, byPath, where, path);
                if (node.Components.All(c => c.Type != component))
                {
                    throw Fault(asset, $"{where}: object '{path}' has no {component}.");
                }

                // The method must be public, non-static and take no parameters. Methods can be
                // looked up only on engine types; for a declared type the object and component
                // checks above are all there is.
                if (ComponentTypes.Resolve(component) is { } type && type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null)
                {
                    throw Fault(asset, $"{where}: {component} has no public method {method}().");
                }

                return null;
            }

            default:
                return TargetOf(bundle, asset, reference, memberType, where);
        }
    }

    private SourceBundle TargetOf(SourceBundle bundle, SourceAsset asset, JsonElement reference, Type? memberType, string? where = null)
    {
        var (bundleName, assetName) = TemplateValue.AssetTarget(reference);
        where ??= "reference";
        // A reference without a bundle name means the bundle that holds the referring asset.
        var target = bundleName is null ? bundle : byRegistryName.GetValueOrDefault(BundleNames.Normalise(bundleName))
            ?? throw Fault(asset, $"{where}: bundle '{bundleName}' is not part of this content.");
        // The field's type narrows the search only when it is an asset type: a Sprite field needs
        // a sprite, while an unknown or non-asset type accepts an asset of whatever kind has the
        // name.
        var wanted = memberType is not null && typeof(Asset).IsAssignableFrom(memberType) ? memberType : typeof(Asset);
        if (!target.Has(assetName, wanted))
        {
            throw Fault(asset, $"{where}: bundle '{target.Source.RegistryName}' has no {(wanted == typeof(Asset) ? "asset" : wanted.Name)} named '{assetName}'.");
        }

        return target;
    }

    /// <summary>
    /// Sprite[] and List&lt;Sprite&gt; both give Sprite. Other types give null, which TargetOf
    /// takes as no limit on the kind of asset.
    /// </summary>
    private static Type? ElementType(Type? collection) =>
        collection is null ? null
        : collection.IsArray ? collection.GetElementType()
        : collection.IsGenericType && collection.GetGenericTypeDefinition() == typeof(List<>) ? collection.GetGenericArguments()[0]
        : null;

    private static TemplateNode Node(SourceAsset asset, Dictionary<string, TemplateNode> byPath, string where, string path)
    {
        // Outer slashes do not matter, so "/Panel/Title/" is looked up as "Panel/Title"; ".", "/"
        // and the empty string all become the empty path of a template's root.
        var key = path.Trim('/') is "." ? "" : path.Trim('/');
        return byPath.GetValueOrDefault(key) ?? throw Fault(asset, $"{where}: no object at path '{path}' in this template.");
    }

    private static void CheckPlain(SourceAsset asset, string where, JsonElement value, Type memberType)
    {
        try
        {
            // A trial conversion whose result is dropped; only its exception matters. The two
            // resolvers can return null because the value holds no references.
            new FieldBinder(_ => null, (_, _, _) => null).Convert(value, memberType);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or ArgumentException or MissingMethodException)
        {
            throw Fault(asset, $"{where}: {ex.Message}");
        }
    }

    private static ContentBuildException Fault(SourceAsset asset, string problem) => new(asset.File, problem);

    /// <summary>One asset file of a bundle being built.</summary>
    private sealed record SourceAsset(string File, string Name, AssetKind Kind, byte[] Bytes);

    /// <summary>A bundle being built, decoded lazily so templates and materials can be resolved against it.</summary>
    private sealed class SourceBundle : IAssetSource
    {
        private readonly ContentChecker checker;
        /// <summary>
        /// Keyed by file path, which tells assets apart without regard to their names.
        /// </summary>
        private readonly Dictionary<string, Asset> decoded = new(StringComparer.Ordinal);

        public SourceBundle(ContentChecker checker, BundleSource source)
        {
            this.checker = checker;
            Source = source;
            var assets = new List<SourceAsset>();
            foreach (var file in source.Files)
            {
                var name = AssetKinds.AssetName(file);
                // Compared ignoring case, as Matches does for lookups; two names differing only in
                // case would make a reference ambiguous.
                var same = assets.FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
                if (same is not null)
                {
                    throw new ContentBuildException(file, $"duplicate asset name '{name}': {same.File} has the same name in this bundle.");
                }

                assets.Add(new SourceAsset(file, name, AssetKinds.FromFileName(file), checker.ReadFile(file)));
            }

            Assets = assets;
        }

        public BundleSource Source { get; }

        public IReadOnlyList<SourceAsset> Assets { get; }

        public Asset Decode(SourceAsset asset)
        {
            // An asset may be reached by the main loop and by several references, so it is decoded
            // once and the same object is handed out afterwards.
            if (decoded.TryGetValue(asset.File, out var done))
            {
                return done;
            }

            try
            {
                // Load finds assets by name in this bundle and the checker finds them in the
                // others. Either may call Decode for the target, so decoding one asset can decode
                // those it refers to first.
                var result = AssetDecoder.Decode(asset.Kind, asset.Bytes, asset.Name, Load, checker);
                decoded[asset.File] = result;
                return result;
            }
            catch (FormatException ex)
            {
                throw new ContentBuildException(asset.File, ex.Message, ex);
            }
        }

        public bool Has(string name, Type type)
        {
            // Tried first because it needs only names and kinds, without decoding anything.
            if (Assets.Any(a => Matches(a, name) && AssetKinds.Serves(a.Kind, type)))
            {
                return true;
            }

            // A sprite may exist only inside an atlas: "coin" passes when an atlas of this bundle
            // holds a sprite of that name, though no file is called that. This is asked only for
            // sprites or for assets in general, since it has to decode the atlases.
            return (type == typeof(Sprite) || type == typeof(Asset))
                && Assets.Where(a => a.Kind == AssetKind.Atlas).Any(a => Decode(a) is SpriteAtlas atlas && atlas.GetSprite(name) is not null);
        }

        public Asset? Load(string assetName, Type type)
        {
            var asset = Assets.FirstOrDefault(a => Matches(a, assetName) && AssetKinds.Serves(a.Kind, type));
            return asset is null ? null : Decode(asset);
        }

        /// <summary>
        /// A reference may give the asset's name or its file name with the extension, but not a
        /// folder.
        /// </summary>
        private static bool Matches(SourceAsset a, string name) =>
            string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(Path.GetFileName(a.File), name, StringComparison.OrdinalIgnoreCase);
    }
}
