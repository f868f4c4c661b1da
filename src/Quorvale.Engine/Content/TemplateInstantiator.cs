/*
 * Builds the objects of a parsed template in passes over one shared list, which CreateTree fills
 * parent before child. The same walk records each object under its path, and FieldBinder later
 * uses those paths and FindAsset to turn references in field values into objects and assets.
 * Unknown component types and fields that fail to bind in an expected way are logged and skipped,
 * so the rest of the template still appears.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Content;

/// <summary>Creates live scene objects from a template.</summary>
/// <remarks>
/// Order: every object is created first (depth first, in template order), then every component is added
/// (same order, components in their listed order), then fields are set, so references to any object or
/// component of the template resolve. Creation calls run after that, in the same order, on active objects.
/// </remarks>
public static class TemplateInstantiator
{
    /// <summary>Used when a caller gives no resolver: the current application's <see cref="AppInstance.AssetResolver"/>, else its open bundles.</summary>
    public static IAssetResolver? DefaultResolver
    {
        // Setting null brings back the lookup in open bundles.
        get => AppInstance.Current.AssetResolver ?? LoadedBundlesResolver.Instance;
        set => AppInstance.Current.AssetResolver = value;
    }

    public static IReadOnlyList<SceneObject> Instantiate(Template template, Transform? parent, IAssetResolver? resolver)
    {
        // A parent decides the world, so the new objects join the one it lives in.
        var world = parent?.SceneObject.World ?? Engine.Current.World;
        resolver ??= DefaultResolver;
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var isScene = template is SceneTemplate;
        var created = new List<(TemplateNode Node, SceneObject Obj)>();
        var roots = new List<SceneObject>();

        // Creation calls are held back until this scope ends, so components do not start before
        // their fields are set and inactive nodes are switched off.
        using (world.DeferCreation())
        {
            foreach (var root in template.Roots)
            {
                // A template's root has the empty path, so its child is "Panel" and a grandchild
                // "Panel/Title". A scene has several roots, so there paths begin with the root's
                // name, as in "Hud/Panel".
                var rootObj = CreateTree(world, root, parent, isScene ? root.Name : "", byPath, created);
                roots.Add(rootObj);
            }

            // Outer slashes are dropped and "." means the empty path, the root of a plain
            // template; an unknown path gives null.
            var binder = new FieldBinder(
                path => byPath.GetValueOrDefault(path.Trim('/') is "." ? "" : path.Trim('/')),
                (bundle, asset, type) => FindAsset(template, resolver, bundle, asset, type));

            var withFields = new List<(Component Component, ComponentSpec Spec, string Where)>();
            foreach (var (node, obj) in created)
            {
                foreach (var spec in node.Components)
                {
                    var type = ComponentTypes.Resolve(spec.Type);
                    var where = $"template '{template.Name}', object '{obj.Transform.Path}'";
                    if (type is null)
                    {
                        EngineLog.Error($"{where}: unknown component type '{spec.Type}'; the component is skipped.");
                        continue;
                    }

                    // Fields wait in a list until all components exist, since a field may refer to
                    // a component added later.
                    withFields.Add((obj.AddComponent(type), spec, where));
                }
            }

            foreach (var (component, spec, where) in withFields)
            {
                foreach (var (field, value) in spec.Fields)
                {
                    // Each field is tried alone, so one bad value does not stop the others.
                    // Exceptions of other types leave the method.
                    try
                    {
                        binder.Set(component, field, value);
                    }
                    catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidCastException or System.Reflection.TargetInvocationException)
                    {
                        // A reflection call wraps the real error, so the inner message is
                        // preferred.
                        EngineLog.Error($"{where}: {spec.Type}.{field} not set: {ex.InnerException?.Message ?? ex.Message}");
                    }
                }
            }

            foreach (var (node, obj) in created)
            {
                if (!node.Active)
                {
                    obj.SetActive(false);
                }
            }
        }

        return roots;
    }

    private static SceneObject CreateTree(World world, TemplateNode node, Transform? parent, string path, Dictionary<string, SceneObject> byPath, List<(TemplateNode, SceneObject)> created)
    {
        var obj = new SceneObject(world, node.Name) { Layer = node.Layer, Tag = node.Tag };
        if (parent is not null)
        {
            obj.Transform.SetParent(parent);
        }

        // Set after the parent, so the node's values are what remains, relative to that parent.
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalEulerAngles = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        // When siblings share a name, the first keeps the path and later ones cannot be reached by
        // it.
        byPath.TryAdd(path, obj);
        created.Add((node, obj));
        foreach (var child in node.Children)
        {
            CreateTree(world, child, obj.Transform, path.Length == 0 ? child.Name : path + "/" + child.Name, byPath, created);
        }

        return obj;
    }

    private static Asset? FindAsset(Template template, IAssetResolver? resolver, string? bundle, string asset, Type type)
    {
        var own = template.Source;
        // A reference without a bundle, or one naming the template's own bundle, goes to the
        // template's source. Its answer is final: a null from there is not retried through the
        // resolver.
        if (own is not null && (bundle is null || (template.SourceBundle is { } b && BundleNames.Normalise(bundle) == BundleNames.Normalise(b.Name))))
        {
            return own.Load(asset, type);
        }

        if (bundle is null)
        {
            return null;
        }

        return (resolver ?? LoadedBundlesResolver.Instance).Resolve(bundle, asset, type);
    }
}
