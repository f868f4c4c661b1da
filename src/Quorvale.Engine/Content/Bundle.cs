using System.IO.Compression;
using System.Text.Json;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Content;

/// <summary>A content package: a zip container with an index entry and one entry per asset.</summary>
/// <remarks>
/// Opening never throws into the caller's frame: a file that is not a bundle gives null and one engine log line.
/// The bytes are read into memory at open, so the stream it was opened from (a descrambling one included) may be
/// closed right after. Each asset is decoded once and handed out again on later loads until the bundle is unloaded.
/// </remarks>
public sealed class Bundle : IAssetSource
{
    /// <summary>The zip entry that lists the bundle's assets.</summary>
    public const string IndexEntry = "bundle.json";

    private readonly object gate = new();
    private readonly ZipArchive archive;
    private readonly List<BundleEntry> entries;
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.OrdinalIgnoreCase);

    private readonly AppInstance owner;
    private readonly long budget;
    private readonly Dictionary<string, long> unpacked = new(StringComparer.Ordinal);
    private long decompressed;

    private readonly string source;

    private Bundle(string name, string source, ZipArchive archive, List<BundleEntry> entries, long budget, long decompressed)
    {
        owner = AppInstance.Current;
        Name = name;
        this.source = source;
        this.archive = archive;
        this.entries = entries;
        this.budget = budget;
        this.decompressed = decompressed;
    }

    /// <summary>The registry name written at build time ("lobby.lo").</summary>
    public string Name { get; }

    /// <summary>Every asset the bundle holds, in build order.</summary>
    public IReadOnlyList<BundleEntry> Entries => entries;

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle the current application opened and has not unloaded, oldest first.</summary>
    public static IReadOnlyList<Bundle> Loaded => AppInstance.Current.Bundles.Loaded;

    /// <summary>The current application's most recently opened bundle of that name, or null.</summary>
    public static Bundle? FindLoaded(string name) => AppInstance.Current.Bundles.Find(name);

    /// <summary>Opens a bundle file; null (with a log line) when it is missing or not a bundle.</summary>
    public static Bundle? OpenFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Bundle '{path}' cannot be read: {ex.Message}");
            return null;
        }

        return OpenMemory(bytes, path);
    }

    /// <summary>Opens a bundle from a stream, read from its start to its end; the caller keeps and closes the stream.</summary>
    public static Bundle? OpenStream(Stream stream, string? sourceName = null)
    {
        var source = sourceName ?? (stream as FileStream)?.Name ?? "stream";
        return TryReadAll(stream, source) is { } bytes ? OpenMemory(bytes, source) : null;
    }

    /// <summary>Opens a bundle held in memory; the array must not change afterwards.</summary>
    public static Bundle? OpenMemory(byte[] bytes, string? sourceName = null)
    {
        var source = sourceName ?? "memory";
        try
        {
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var index = archive.GetEntry(IndexEntry);
            if (index is null)
            {
                archive.Dispose();
                EngineLog.Error($"'{source}' is not a bundle: it has no {IndexEntry}.");
                DamagedFiles.Mark(source);
                return null;
            }

            var budget = ContentBudgets.Current.BundleMaxDecompressedBytes;
            long decompressed = 0;
            using var doc = JsonDocument.Parse(ReadEntry(index, ref decompressed, budget));
            var root = doc.RootElement;
            var name = root.GetProperty("name").GetString() ?? "";
            var list = root.GetProperty("assets").EnumerateArray().Select(a => new BundleEntry(
                a.GetProperty("name").GetString()!,
                a.GetProperty("file").GetString()!,
                Enum.Parse<AssetKind>(a.GetProperty("kind").GetString()!, ignoreCase: true),
                a.GetProperty("entry").GetString()!)).ToList();
            var missing = list.FirstOrDefault(e => archive.GetEntry(e.Entry) is null);
            if (missing is not null)
            {
                archive.Dispose();
                EngineLog.Error($"'{source}' is not a valid bundle: its index lists '{missing.Entry}', which it does not hold.");
                DamagedFiles.Mark(source);
                return null;
            }

            var bundle = new Bundle(name, source, archive, list, budget, decompressed);
            bundle.owner.Bundles.Add(bundle);

            return bundle;
        }
        catch (InvalidDataException ex)
        {
            // A scrambled bundle descrambled with another key is exactly this: bytes that are no archive at all.
            EngineLog.Error($"'{source}' is not a bundle: {ex.Message} If the content is scrambled, the key it is read with " +
                "(setting Quorvale:StreamEncryptionKey) may not be the one it was built with (\"encryptKey\" of the content project).");
            DamagedFiles.Mark(source);
            return null;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"'{source}' is not a bundle: {ex.Message}");
            DamagedFiles.Mark(source);
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker thread; the result (null when it is no bundle) is seen on the main thread.</summary>
    public static AsyncOperation<Bundle> OpenFileAsync(string path) => RunAsync<Bundle>(op =>
    {
        op.ReportProgress(0.1f);
        var bundle = OpenFile(path);
        op.ReportProgress(0.9f);
        return bundle;
    });

    /// <summary>
    /// Opens a scrambled bundle file in the background: reading, descrambling and opening all run on a worker thread,
    /// so the main thread only sees the completion.
    /// </summary>
    public static AsyncOperation<Bundle> OpenScrambledFileAsync(string path, uint key) => RunAsync<Bundle>(op =>
    {
        op.ReportProgress(0.1f);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Bundle '{path}' cannot be read: {ex.Message}");
            return null;
        }

        ContentScrambler.Scramble(bytes, key);
        op.ReportProgress(0.5f);
        return OpenMemory(bytes, path);
    });

    /// <summary>Reads the stream now (so it may be closed when this returns) and opens the bundle on a worker thread.</summary>
    public static AsyncOperation<Bundle> OpenStreamAsync(Stream stream, string? sourceName = null)
    {
        var source = sourceName ?? (stream as FileStream)?.Name ?? "stream";
        return TryReadAll(stream, source) is { } bytes ? OpenMemoryAsync(bytes, source) : RunAsync<Bundle>(_ => null);
    }

    public static AsyncOperation<Bundle> OpenMemoryAsync(byte[] bytes, string? sourceName = null) => RunAsync<Bundle>(op =>
    {
        op.ReportProgress(0.5f);
        return OpenMemory(bytes, sourceName);
    });

    /// <summary>True when an asset of that name (with or without its file extension) is in the bundle.</summary>
    public bool Contains(string assetName) => entries.Any(e => e.Matches(assetName));

    /// <summary>The names of every asset, as loads accept them.</summary>
    public string[] GetAllAssetNames() => entries.Select(e => e.Name).ToArray();

    public T? LoadAsset<T>(string assetName) where T : Asset => (T?)LoadAsset(assetName, typeof(T));

    /// <summary>The asset of that name that can serve as <paramref name="type"/> (any asset for <see cref="Asset"/> or object); null when none.</summary>
    /// <remarks>Sprites are also found by name inside the bundle's atlases, and a picture serves as a sprite of its whole size.</remarks>
    public Asset? LoadAsset(string assetName, Type type)
    {
        if (IsUnloaded)
        {
            EngineLog.Error($"Bundle '{Name}' was unloaded; cannot load '{assetName}'.");
            return null;
        }

        var wanted = type == typeof(object) ? typeof(Asset) : type;
        var entry = entries.FirstOrDefault(e => e.Matches(assetName) && AssetKinds.Serves(e.Kind, wanted));
        if (entry is not null)
        {
            return Load(entry, wanted);
        }

        if (wanted == typeof(Sprite))
        {
            foreach (var atlasEntry in entries.Where(e => e.Kind == AssetKind.Atlas))
            {
                if (Load(atlasEntry, typeof(SpriteAtlas)) is SpriteAtlas atlas && atlas.GetSprite(assetName) is { } sprite)
                {
                    return sprite;
                }
            }
        }

        return null;
    }

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset that can serve as <paramref name="type"/>, in build order (sprites of atlases included).</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        if (IsUnloaded)
        {
            EngineLog.Error($"Bundle '{Name}' was unloaded; cannot load its assets.");
            return [];
        }

        var wanted = type == typeof(object) ? typeof(Asset) : type;
        var result = new List<Asset>();
        foreach (var entry in entries)
        {
            if (AssetKinds.Serves(entry.Kind, wanted) && (wanted != typeof(Sprite) || entry.Kind != AssetKind.Texture))
            {
                if (Load(entry, wanted) is { } asset)
                {
                    result.Add(asset);
                }
            }
            else if (wanted == typeof(Sprite) && entry.Kind == AssetKind.Atlas && Load(entry, typeof(SpriteAtlas)) is SpriteAtlas atlas)
            {
                result.AddRange(atlas.Sprites);
            }
        }

        return result.ToArray();
    }

    /// <summary>Decodes the asset on a worker thread; the result (null when absent or broken) is seen on the main thread.</summary>
    public AsyncOperation<Asset> LoadAssetAsync(string assetName, Type type) => RunAsync<Asset>(_ => LoadAsset(assetName, type));

    public AsyncOperation<Asset> LoadAssetAsync<T>(string assetName) where T : Asset => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Asset[] assets;
        lock (gate)
        {
            if (IsUnloaded)
            {
                return;
            }

            IsUnloaded = true;
            archive.Dispose();
            owner.Bundles.Remove(this);

            assets = loaded.Values.ToArray();
            loaded.Clear();
        }

        if (!unloadAllLoadedObjects)
        {
            owner.LooseAssets.Add(assets);
        }
        else
        {
            foreach (var asset in assets)
            {
                if (asset is SpriteAtlas atlas)
                {
                    foreach (var sprite in atlas.Sprites)
                    {
                        sprite.Unload();
                    }
                }

                asset.Unload();
            }
        }
    }

    Asset? IAssetSource.Load(string assetName, Type type) => LoadAsset(assetName, type);

    public override string ToString() => $"Bundle '{Name}'";

    private Asset? Load(BundleEntry entry, Type wanted)
    {
        var asSprite = wanted == typeof(Sprite) && entry.Kind == AssetKind.Texture;
        var key = asSprite ? entry.Entry + "#sprite" : entry.Entry;
        byte[]? bytes = null;
        lock (gate)
        {
            if (IsUnloaded)
            {
                return null;
            }

            if (loaded.TryGetValue(key, out var cached))
            {
                return cached;
            }

            if (!asSprite)
            {
                // A damaged entry (bad compression data or method) is a broken asset, not an error of the caller.
                try
                {
                    // An entry read again after its asset was unloaded counts once.
                    unpacked.TryGetValue(entry.Entry, out var before);
                    var used = decompressed - before;
                    bytes = ReadEntry(archive.GetEntry(entry.Entry)!, ref used, budget);
                    decompressed = used;
                    unpacked[entry.Entry] = bytes.Length;
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException)
                {
                    EngineLog.Error($"Bundle '{Name}': entry '{entry.Entry}' cannot be read: {ex.Message}");
                    DamagedFiles.Mark(source);
                    return null;
                }
            }
        }

        Asset? asset;
        if (bytes is null)
        {
            asset = Load(entry, typeof(Texture)) is Texture t ? new Sprite(t, new Rect(0, 0, t.Width, t.Height)) { Name = entry.Name } : null;
        }
        else
        {
            try
            {
                asset = AssetDecoder.Decode(entry.Kind, bytes, entry.Name, (n, ty) => LoadAsset(n, ty));
            }
            catch (FormatException ex)
            {
                EngineLog.Error($"Bundle '{Name}': {ex.Message}");
                DamagedFiles.Mark(source);
                return null;
            }
        }

        if (asset is Template template)
        {
            template.Source = this;
        }

        lock (gate)
        {
            if (asset is null || IsUnloaded)
            {
                return asset;
            }

            // Two threads may decode the same entry at once; the first one stored wins so callers share one object.
            if (!loaded.TryAdd(key, asset))
            {
                return loaded[key];
            }
        }

        // An asset its user unloads is decoded afresh by the next load rather than handed out dead.
        asset.Unloaded += gone => Forget(key, gone);
        return asset;
    }

    private void Forget(string key, Asset asset)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(key, out var current) && ReferenceEquals(current, asset))
            {
                loaded.Remove(key);
            }
        }
    }

    /// <summary>The stream's bytes from its start; none (logged under <paramref name="source"/>) when it cannot be read.</summary>
    private static byte[]? TryReadAll(Stream stream, string source)
    {
        try
        {
            return ReadAll(stream);
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ObjectDisposedException)
        {
            EngineLog.Error($"Bundle '{source}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// An entry's bytes, counted against the bundle's budget as they decompress: the size an entry's header declares
    /// may be a lie, and deflate turns a few megabytes into gigabytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The bundle's entries decompress past the budget.</exception>
    private static byte[] ReadEntry(ZipArchiveEntry entry, ref long decompressed, long budget)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            decompressed += read;
            if (decompressed > budget)
            {
                throw new InvalidDataException($"its entries decompress to more than the budget of {budget / (1024 * 1024)} MB a bundle may unpack to (setting Engine:BundleMaxDecompressedMegabytes)");
            }

            copy.Write(buffer, 0, read);
        }

        return copy.ToArray();
    }

    private static byte[] ReadAll(Stream stream)
    {
        if (stream.CanSeek)
        {
            stream.Position = 0;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static AsyncOperation<T> RunAsync<T>(Func<AsyncOperation<T>, T?> work)
        where T : class
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            var op = new AsyncOperation<T>();
            op.Complete(work(op));
            return op;
        }

        return AsyncOperation<T>.Run(engine, o => work(o)!);
    }
}
