using System.IO.Compression;
using System.Text.Json;

namespace Quorvale.Engine.Content;

/// <summary>Writes bundles: the content tool's packing step, and fixtures in tests.</summary>
/// <remarks>The zip is deterministic (fixed entry times, build order), so an unchanged source gives the same bytes and digest.</remarks>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(BundleEntry Entry, byte[] Bytes)> assets = new();

    /// <param name="name">The bundle's registry name; ".lo" is appended when missing.</param>
    public BundleWriter(string name)
    {
        Name = BundleNames.Normalise(name);
    }

    public string Name { get; }

    /// <summary>Adds an asset whose kind and name follow from its file name ("Lobby.json" is the template "Lobby").</summary>
    /// <exception cref="ArgumentException">Another asset already has that name.</exception>
    public BundleWriter Add(string fileName, byte[] bytes) => Add(AssetKinds.AssetName(fileName), Path.GetFileName(fileName), AssetKinds.FromFileName(fileName), bytes);

    /// <exception cref="ArgumentException">Another asset already has that name.</exception>
    public BundleWriter Add(string assetName, string fileName, AssetKind kind, byte[] bytes)
    {
        if (assets.Any(a => a.Entry.Matches(assetName)))
        {
            throw new ArgumentException($"bundle '{Name}' already holds an asset named '{assetName}'.", nameof(assetName));
        }

        assets.Add((new BundleEntry(assetName, fileName, kind, $"assets/{assets.Count:D4}_{fileName}"), bytes));
        return this;
    }

    /// <summary>Adds the manifest under its fixed asset name.</summary>
    public BundleWriter AddManifest(BundleManifest manifest) =>
        Add(BundleManifest.AssetName, BundleManifest.AssetName + ".json", AssetKind.Manifest, manifest.ToJson());

    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new
            {
                name = Name,
                assets = assets.Select(a => new { name = a.Entry.Name, file = a.Entry.File, kind = a.Entry.Kind.ToString().ToLowerInvariant(), entry = a.Entry.Entry }),
            };
            Write(zip, Bundle.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, new JsonSerializerOptions { WriteIndented = true }));
            foreach (var (entry, bytes) in assets)
            {
                Write(zip, entry.Entry, bytes);
            }
        }

        return memory.ToArray();
    }

    public void WriteTo(string path) => File.WriteAllBytes(path, ToBytes());

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }
}
