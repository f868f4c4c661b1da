using System.IO.Compression;

namespace Quorvale.Lua;

/// <summary>A script package read from a zip archive whose entries are the text assets, by entry name.</summary>
public sealed class ZipScriptPackage : IScriptPackage
{
    private readonly Dictionary<string, byte[]> assets;

    private ZipScriptPackage(Dictionary<string, byte[]> assets)
    {
        this.assets = assets;
    }

    /// <summary>Reads every entry of the archive; a stream that is not a zip archive gives none.</summary>
    public static ZipScriptPackage? Open(Stream stream)
    {
        try
        {
            using var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                using var input = entry.Open();
                using var buffer = new MemoryStream();
                input.CopyTo(buffer);
                assets[entry.Name] = buffer.ToArray();
            }

            return new ZipScriptPackage(assets);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public byte[]? ReadText(string assetName) => assets.GetValueOrDefault(assetName);
}
