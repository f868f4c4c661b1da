using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Content;

/// <summary>
/// Assets whose bundle was closed while they stayed in use. They live as long as something holds them; asking to
/// release unused assets unloads those no component of a world refers to any more.
/// </summary>
public sealed class LooseAssets
{
    private readonly object gate = new();
    private readonly List<WeakReference<Asset>> kept = new();
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The loose assets still alive and not unloaded.</summary>
    public IReadOnlyList<Asset> Alive
    {
        get
        {
            lock (gate)
            {
                kept.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsUnloaded);
                return kept.Select(w => w.TryGetTarget(out var a) ? a : null).OfType<Asset>().ToList();
            }
        }
    }

    /// <summary>Keeps track of assets that outlive their closed bundle.</summary>
    internal void Add(IEnumerable<Asset> assets)
    {
        lock (gate)
        {
            foreach (var asset in assets)
            {
                kept.Add(new WeakReference<Asset>(asset));
            }
        }
    }

    /// <summary>Unloads every loose asset that no component of the world refers to; gives how many went.</summary>
    public int UnloadUnused(World world)
    {
        var loose = Alive;
        if (loose.Count == 0)
        {
            return 0;
        }

        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var component in world.Components)
        {
            CollectFrom(component, used);
        }

        var released = 0;
        foreach (var asset in loose)
        {
            if (!used.Contains(asset))
            {
                asset.Unload();
                released++;
            }
        }

        return released;
    }

    // Fields only: property getters may make copies (a renderer's own material) as they are read.
    private static void CollectFrom(object holder, HashSet<Asset> used)
    {
        foreach (var field in FieldsOf(holder.GetType()))
        {
            switch (field.GetValue(holder))
            {
                case Asset asset:
                    Use(asset, used);
                    break;
                case IDictionary map:
                    foreach (var item in map.Values)
                    {
                        if (item is Asset inner)
                        {
                            Use(inner, used);
                        }
                    }

                    break;
                case IEnumerable many and not string:
                    foreach (var item in many)
                    {
                        if (item is Asset inner)
                        {
                            Use(inner, used);
                        }
                    }

                    break;
            }
        }
    }

    private static void Use(Asset asset, HashSet<Asset> used)
    {
        if (!used.Add(asset))
        {
            return;
        }

        switch (asset)
        {
            case Sprite sprite:
                Use(sprite.Texture, used);
                break;
            case SpriteAtlas atlas:
                foreach (var sprite in atlas.Sprites)
                {
                    Use(sprite, used);
                }

                break;
            case Material material:
                CollectFrom(material, used);
                break;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetValue(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(Asset).IsAssignableFrom(f.FieldType) || (typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string))));
        }

        return fields.ToArray();
    });
}
