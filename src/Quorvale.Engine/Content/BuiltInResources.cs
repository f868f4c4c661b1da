using Quorvale.Engine.Assets;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Content;

/// <summary>The resources shipped in a folder beside the program ("LoadPrefabs/UpdatePanel", "Lua/Logic/Game.lua"), read with the bundle decoders.</summary>
/// <remarks>
/// A path names a file below <see cref="Root"/> by its asset name (the file name without its kind's extension) or by
/// its full file name. Every <see cref="Load"/> decodes the file again, and callers release what they took; the
/// references of a template loaded here share what its folder decoded for it, each file once; a folder
/// <see cref="Prefetch"/>ed hands each file's asset, decoded ahead, to its first load.
/// </remarks>
public static class BuiltInResources
{
    /// <summary>The folder name beside the program.</summary>
    public const string FolderName = "Resources";

    /// <summary>The folder the current application reads the resources from; defaults to "Resources" beside the program.</summary>
    public static string Root
    {
        get => AppInstance.Current.ResourcesFolder ?? Path.Combine(AppContext.BaseDirectory, FolderName);
        set => AppInstance.Current.ResourcesFolder = value;
    }

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The resource at the path that can serve as <paramref name="type"/>; null (with no log line) when there is none.</summary>
    public static Asset? Load(string path, Type type) => FolderSource.For(Root, path).Load(Path.GetFileName(path.Replace('\\', '/')), type);

    /// <summary>True when a file for the path exists, whatever its kind.</summary>
    public static bool Exists(string path) => FolderSource.For(Root, path).Find(Path.GetFileName(path.Replace('\\', '/')), typeof(Asset)) is not null;

    /// <summary>Frees a resource taken with <see cref="Load"/>.</summary>
    public static void Unload(Asset? asset) => asset?.Unload();

    /// <summary>
    /// Decodes every resource of the folder on a worker thread now, so the first load of each file takes that asset
    /// instead of decoding it again (only what needs no window: pictures reach the GPU when they are first drawn).
    /// </summary>
    /// <returns>Dispose it once the first loads are done: it frees what no load took.</returns>
    public static IDisposable Prefetch(string folder)
    {
        var root = Root;
        var app = AppInstance.Current;
        var prefetched = new PrefetchedResources(app);
        app.Attach(prefetched);
        Task.Run(() => new FolderSource(Path.Combine(root, folder), prefetched: null).DecodeAll(prefetched));
        return prefetched;
    }

    /// <summary>One folder of loose asset files; atlases and materials find their textures beside them.</summary>
    /// <remarks>
    /// It decodes each file once and lists the folder once: a template keeps the source it came from, and its
    /// references (a font on every label, a sprite of the same atlas on every image) would otherwise decode the same
    /// file, and an atlas for every sprite looked up in it, again and again.
    /// </remarks>
    private sealed class FolderSource(string folder, PrefetchedResources? prefetched) : IAssetSource
    {
        private readonly Dictionary<string, Asset> decoded = new(StringComparer.Ordinal);
        private string[]? files;

        public static FolderSource For(string rootFolder, string path)
        {
            var relative = path.Replace('\\', '/').TrimStart('/');
            var slash = relative.LastIndexOf('/');
            return new FolderSource(slash < 0 ? rootFolder : Path.Combine(rootFolder, relative[..slash]), AppInstance.Current.FindService<PrefetchedResources>());
        }

        /// <summary>Decodes every file of the folder for <paramref name="into"/>; what cannot be read is left to its first load to report.</summary>
        public void DecodeAll(PrefetchedResources into)
        {
            try
            {
                foreach (var file in Files())
                {
                    // Each file decoded on its own: what is handed over must not share a texture with another file's asset.
                    if (DecodeFile(file) is { } asset)
                    {
                        if (asset is Font font)
                        {
                            // The text layout reads a font's tables on first use.
                            _ = FontMetrics.For(font);
                        }

                        into.Add(file, asset);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                EngineLog.Debug($"The built-in resources of '{folder}' were not decoded ahead: {ex.Message}");
            }
        }

        private Asset? Decode(string file)
        {
            if (decoded.TryGetValue(file, out var known))
            {
                return known;
            }

            var asset = prefetched?.Take(file) ?? DecodeFile(file);
            if (asset is not null)
            {
                decoded[file] = asset;
            }

            return asset;
        }

        private Asset? DecodeFile(string file) =>
            AssetDecoder.Decode(AssetKinds.FromFileName(file), File.ReadAllBytes(file), AssetKinds.AssetName(file), Load);

        private string[] Files() => files ??= Directory.Exists(folder) ? [.. Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal)] : [];

        public string? Find(string name, Type type)
        {
            if (name.Length == 0)
            {
                return null;
            }

            var wanted = type == typeof(object) ? typeof(Asset) : type;
            return Files().FirstOrDefault(f =>
                (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase) || string.Equals(AssetKinds.AssetName(f), name, StringComparison.OrdinalIgnoreCase))
                && AssetKinds.Serves(AssetKinds.FromFileName(f), wanted));
        }

        public Asset? Load(string assetName, Type type)
        {
            var file = Find(assetName, type);
            if (file is null)
            {
                return type == typeof(Sprite) ? SpriteOfAnAtlas(assetName) : null;
            }

            try
            {
                var asset = Decode(file);
                if (asset is Template template)
                {
                    template.Source = this;
                }

                if (type == typeof(Sprite) && asset is Texture t)
                {
                    return new Sprite(t, new Rect(0, 0, t.Width, t.Height)) { Name = t.Name };
                }

                return asset;
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Built-in resource '{file}' cannot be loaded: {ex.Message}");
                return null;
            }
        }

        private Sprite? SpriteOfAnAtlas(string spriteName)
        {
            foreach (var atlasFile in Files().Where(f => AssetKinds.FromFileName(f) == AssetKind.Atlas))
            {
                if (Load(Path.GetFileName(atlasFile), typeof(SpriteAtlas)) is SpriteAtlas atlas && atlas.GetSprite(spriteName) is { } sprite)
                {
                    return sprite;
                }
            }

            return null;
        }
    }
}
