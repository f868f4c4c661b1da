using Quorvale.Engine.Assets;

namespace Quorvale;

/// <summary>Serves sprites out of atlas bundles: indexes an atlas's sprites by name on first use, until it is unloaded.</summary>
public sealed class TPAtlasManager : Manager
{
    private readonly Dictionary<string, Dictionary<string, Sprite>> mAtlasMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> mTexMap = new(StringComparer.Ordinal);
    private readonly List<string> indexOrder = new();

    /// <summary>Names of the indexed atlases, in the order they were indexed.</summary>
    public IReadOnlyList<string> LoadedAtlases => indexOrder;

    public Sprite? GetSprite(string abname, string sprName)
    {
        var name = abname.ToLowerInvariant();
        var sprites = mAtlasMap.TryGetValue(name, out var indexed) ? indexed : LoadAtlas(name);
        if (sprites is null)
        {
            Util.LogError("can't load find atlas " + name);
            MissingAssets.Report("sprite", name, sprName, "the bundle holds no atlas");
            return null;
        }

        var sprite = sprites.GetValueOrDefault(sprName);
        if (sprite is null)
        {
            MissingAssets.Report("sprite", name, sprName, "its atlas has no sprite of that name");
        }

        return sprite;
    }

    public Sprite? SetSprite(string abname, string sprName) => GetSprite(abname, sprName);

    /// <summary>The atlas's sprites by index name, opening and indexing the bundle when needed; null when it holds none.</summary>
    public Dictionary<string, Sprite>? LoadAtlas(string abname)
    {
        var name = abname.ToLowerInvariant();
        if (mAtlasMap.TryGetValue(name, out var indexed))
        {
            return indexed;
        }

        var assets = BundleAssets.Current;
        assets.LoadAssetBundle(name);
        var sprites = assets.LoadAllAssets<Sprite>(name);
        if (sprites.Length == 0)
        {
            return null;
        }

        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        Texture? texture = null;
        foreach (var sprite in sprites)
        {
            texture = sprite.Texture;
            var key = IndexName(sprite.Name);
            if (!map.TryAdd(key, sprite))
            {
                Util.LogError("同名图片 : " + key);
            }
        }

        mAtlasMap[name] = map;
        indexOrder.Add(name);
        if (texture is not null)
        {
            mTexMap[name] = texture;
        }

        return map;
    }

    /// <summary>Forgets and releases an atlas by its exact (lower-case) bundle name and unloads its bundle.</summary>
    public void UnloadAtlas(string atlasPath)
    {
        if (!mAtlasMap.Remove(atlasPath, out var sprites))
        {
            Util.LogError("can not find " + atlasPath + " to be unload");
            return;
        }

        indexOrder.Remove(atlasPath);

        foreach (var sprite in sprites.Values)
        {
            sprite.Unload();
        }

        sprites.Clear();
        if (mTexMap.Remove(atlasPath, out var texture))
        {
            texture.Unload();
        }

        BundleAssets.Current.UnloadAssetBundle(atlasPath);
    }

    public void UnloadAllAtlas()
    {
        for (var i = indexOrder.Count - 1; i >= 0; i--)
        {
            UnloadAtlas(indexOrder[i]);
        }

        mAtlasMap.Clear();
        indexOrder.Clear();
    }

    /// <summary>A sprite's name cut before its last "." unless that "." is the first character.</summary>
    public static string IndexName(string spriteName)
    {
        var dot = spriteName.LastIndexOf('.');
        return dot > 0 ? spriteName[..dot] : spriteName;
    }
}
